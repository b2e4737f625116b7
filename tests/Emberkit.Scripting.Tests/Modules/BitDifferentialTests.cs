/*
 * Each script runs twice, once under LuaJIT with its built-in bit library and once in a Lua 5.4
 * state with the project's modules, and the printed lines must be equal. ModuleLua does both runs
 * and returns the output as an array of lines. The scripts print indexes beside the results, so a
 * mismatch can be traced to its input.
 */
namespace Emberkit.Scripting.Tests.Modules;

/// <summary>The same scripts through our "bit" and LuaJIT's built-in one, compared line by line.</summary>
public class BitDifferentialTests
{
    // Inputs LuaJIT and Lua 5.4 both read as the same number; results are printed, inputs never
    // (the two interpreters print floats differently).
    private const string Values = """
        local values = {
          0, 1, -1, 2, 7, 255, -256, 0x7fffffff, 0x80000000, 0xffffffff, 0x100000000, 0x100000005,
          2^31, 2^32, 2^32 + 5, -2^31, -2^31 - 1, -2^32, 2^40 + 3, -2^40 - 3, 2^51, 2^51 + 1, 2^52, 2^52 + 1,
          2^53, 2^53 + 2, 2^60 + 256, -2^60 - 256, 2^63, -2^63, 2^64, 1e15 + 0.5, 1e300, -1e300,
          0.5, 1.5, 2.5, 3.5, -0.5, -1.5, -2.5, 0.49999999999999994, 4294967295.5, 4294967296.5,
          3.9999999, -3.9999999, 123456.789, -98765.4321, 1/0, -1/0, 0/0,
          "0x10", "12", " 7 ", "-3", "1e3", "2.5",
        }
        """;

    /// <summary>
    /// The key becomes part of the script's file name. The blank line that opens a script keeps it
    /// on a new line after the closing brace of Values. In "errors" the result goes through a local
    /// first: a direct return would be a tail call, which drops the calling frame that the error
    /// message takes its position from.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "unary", Values + """

            for i, v in ipairs(values) do
              print(i, bit.tobit(v), bit.tohex(v), bit.bnot(v), bit.bswap(v))
            end
            """ },
        { "binary", Values + """

            local others = {0, 1, -1, 0x0f0f0f0f, 2^32 + 3, -2.5, 1e10}
            for i, v in ipairs(values) do
              for j, w in ipairs(others) do
                print(i, j, bit.band(v, w), bit.bor(v, w), bit.bxor(v, w))
              end
            end
            print(bit.band(0xff, 0x0f, 0x3), bit.bor(1, 2, 4, 8, 16), bit.bxor(1, 3, 7, 15), bit.band(5), bit.bor(-1.5))
            """ },
        { "shifts", Values + """

            local counts = {0, 1, 4, 31, 32, 33, 36, -1, -4, 64, 2^32 + 1, 1.5}
            for i, v in ipairs(values) do
              for j, n in ipairs(counts) do
                print(i, j, bit.lshift(v, n), bit.rshift(v, n), bit.arshift(v, n), bit.rol(v, n), bit.ror(v, n))
              end
            end
            """ },
        { "tohex", """
            for n = -300, 300 do
              print(n, bit.tohex(0x1234abcd, n), bit.tohex(-1, n), bit.tohex(0, n))
            end
            for _, n in ipairs({2^31, 2^31 - 1, -2^31, 2^32 + 3, 0.5, 1.5, "3", -0.5, 1e300}) do
              print(bit.tohex(0x1234abcd, n))
            end
            """ },
        { "errors", """
            local function try(f) local ok, e = pcall(f) print(ok, e) end
            try(function() local x = bit.band(1, "x") return x end)
            try(function() local x = bit.bor() return x end)
            try(function() local x = bit.bxor(1, 2, nil) return x end)
            try(function() local x = bit.tohex(1, nil) return x end)
            try(function() local x = bit.tohex({}) return x end)
            try(function() local x = bit.lshift(1) return x end)
            try(function() local x = bit.tobit(true) return x end)
            try(function() local x = bit.rol("a", 1) return x end)
            print(pcall(bit.tobit, 3))
            """ },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void MatchesLuaJit(string name, string script)
    {
        // Error messages start with the chunk name, so both runs must use the same one.
        string file = "bit_" + name + ".lua";
        // This needs a luajit program that can be started by name.
        var expected = ModuleLua.RunReference("luajit", script, file);
        var actual = ModuleLua.Run(script, file);
        // RunReference returns no lines when nothing was printed, and two empty outputs would
        // otherwise count as a match.
        Assert.NotEmpty(expected);
        // RunReference adds such a line when the interpreter exits with an error. Without this
        // check, a script that broke early on both sides in the same way would pass.
        Assert.DoesNotContain(expected, l => l.StartsWith("uncaught", StringComparison.Ordinal));
        Assert.Equal(expected, actual);
    }
}
