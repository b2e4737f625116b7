/*
 * These tests pin down cjson results that have no reference to compare with, so the expected lines
 * are written out in full. Two of them run one script through ModuleLua.Run, which opens a new
 * state and returns the printed lines. The last one runs 16 states at once with cjson, pb and bit
 * together, to show that settings and results stay within their own state.
 */
namespace Emberkit.Scripting.Tests.Modules;

/// <summary>cjson behaviour beyond the reference library: exact integers, hostile input, many states at once.</summary>
public class CjsonTests
{
    [Fact]
    public void IntegersStayExact()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so any detour through floating
        // point would turn it into ...992. Number precision applies to floats only: at 3 digits
        // 1234567.0 becomes 1.23e+06 while the integer 1234567 keeps all its digits.
        var lines = ModuleLua.Run("""
            local cjson = require "cjson"
            print(cjson.encode({math.maxinteger, math.mininteger, 9007199254740993, 123456789012345}))
            local t = cjson.decode('[9007199254740993, 5, 5.0, 1e2, -0, 12345678901234567890, -9223372036854775808, 0.5]')
            local parts = {}
            for i = 1, #t do parts[i] = math.type(t[i]) .. " " .. tostring(t[i]) .. ";" end
            print(table.concat(parts))
            print(cjson.decode("9007199254740993") + 1, cjson.encode(cjson.decode('{"id":9007199254740993}')))
            print(cjson.encode({[9007199254740993] = "x"}), cjson.encode({[3] = 1, [1] = 2, [2] = 3}))
            print(cjson.encode(5 // 1), cjson.encode(10 / 2), cjson.encode(2^63))
            cjson.encode_number_precision(3)
            print(cjson.encode({1234567, 1234567.0}))
            """);
        // Only plain integer text that fits 64 bits decodes to an integer. 5.0, 1e2 and -0 stay
        // floats, and 12345678901234567890 is too large and becomes one.
        Assert.Equal(
        [
            "[9223372036854775807,-9223372036854775808,9007199254740993,123456789012345]",
            "integer 9007199254740993;integer 5;float 5.0;float 100.0;float -0.0;float 1.2345678901235e+19;integer -9223372036854775808;float 0.5;",
            "9007199254740994\t{\"id\":9007199254740993}",
            "{\"9007199254740993\":\"x\"}\t[2,3,1]",
            "5\t5\t9.2233720368548e+18",
            "[1234567,1.23e+06]",
        ], lines);
    }

    [Fact]
    public void HostileInputRaisesErrorsAndLeavesTheStateHealthy()
    {
        // The depth and position at which nesting fails are replaced by N, so the test does not
        // depend on the exact limit. The random texts come from a fixed seed and are the same on
        // each run; odd counts errors that start with none of the known prefixes.
        var lines = ModuleLua.Run("""
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            -- Deep nesting beyond what the Lua stack can hold, with the depth limit lifted.
            cjson.decode_max_depth(2^31 - 1)
            local ok, e = pcall(cjson.decode, string.rep("[", 1100000))
            print(ok, (e:gsub("%(%d+%)", "(N)"):gsub("character %d+", "character N")))
            print(#cjson.decode(string.rep("[", 100000) .. string.rep("]", 100000)))
            cjson.encode_max_depth(2^31 - 1)
            local cyclic = {} cyclic[1] = cyclic
            ok, e = pcall(cjson.encode, cyclic)
            print(ok, (e:gsub("%(%d+%)", "(N)")))
            -- Many failures in a row, then ordinary use.
            local failures = 0
            for i = 1, 10000 do
              if not pcall(cjson.decode, "[1,2,{\"a\":") then failures = failures + 1 end
              if safe.decode("{]") == nil then failures = failures + 1 end
            end
            print(failures, cjson.encode(cjson.decode('{"fine":[true]}')))
            -- Random text drawn from JSON's own characters.
            local seed = 7
            local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
            local alphabet = '{}[],:"\\/-+.0123456789eEtrufalsnINxu \n\0\255'
            local odd = 0
            for i = 1, 20000 do
              local t = {}
              for k = 1, 1 + rnd(30) do local c = 1 + rnd(#alphabet) t[k] = alphabet:sub(c, c) end
              local ok2, r = pcall(cjson.decode, table.concat(t))
              if not ok2 and not (r:find("^Expected") or r:find("^Found") or r:find("^JSON parser")) then odd = odd + 1 end
            end
            print(odd)
            """);
        // 20000 is two failures in each of 10000 rounds, so no bad input was accepted. The 1 is
        // the length of the outermost of 100000 nested arrays.
        Assert.Equal(
        [
            "false\tFound too many nested data structures (N) at character N",
            "1",
            "false\tCannot serialise, excessive nesting (N)",
            "20000\t{\"fine\":[true]}",
            "0",
        ], lines);
    }

    [Fact]
    public void ManyStatesWorkInParallel()
    {
        var results = new string[16];
        // Each iteration creates its own state and writes only its own slot, so no lock is needed.
        Parallel.For(0, results.Length, i =>
        {
            using var pb = new PbLua();
            // Three dollar signs make only triple braces interpolate, which leaves Lua's own
            // double braces alone. Precision runs from 1 to 14, so a setting shared between states
            // would show up in the last printed value.
            var lines = pb.Run($$$"""
                local cjson = require "cjson"
                cjson.encode_number_precision({{{1 + i % 14}}})
                local sum = 0
                for k = 1, 2000 do
                  local t = cjson.decode(cjson.encode({id = k, v = {k, k * 2}}))
                  local m = pb.decode("emberkit.test.Scalars", pb.encode("emberkit.test.Scalars", {i64 = t.id, s = tostring(t.v[2])}))
                  sum = sum + m.i64 + tonumber(m.s) + bit.band(k, 0xff)
                end
                print(sum, cjson.encode_number_precision())
                """);
            results[i] = string.Join("|", lines);
        });
        // The sum adds k, 2k and the low byte of k for k from 1 to 2000: 3 * 2001000 + 250216 =
        // 6253216.
        for (int i = 0; i < results.Length; i++)
            Assert.Equal($"6253216\t{1 + i % 14}", results[i]);
    }
}
