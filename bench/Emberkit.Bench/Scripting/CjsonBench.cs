/*
 * Runs one Lua script in two interpreters and leaves the comparison to PeerScript.Race. The script
 * builds its document from a fixed seed, so neither side needs an input file, and it does the
 * timing itself, which keeps interpreter start-up and document building out of the figures. Run
 * only reads the two counts and passes a way to start each side.
 */
using System.Globalization;

namespace Emberkit.Bench.Scripting;

/// <summary>
/// cjson.decode and cjson.encode of a 1 MB mixed document, our module in a KeraLua state against
/// Debian's lua5.4 with lua-cjson, both running the same Lua script in the same run.
/// </summary>
public sealed class CjsonBench : IBench
{
    public string Name => "cjson";
    public string Description => "cjson decode/encode of a 1 MB document vs lua5.4 + lua-cjson [RUNS=30] [ROUNDS=5]";

    // Builds the same document in both interpreters (a fixed pseudo-random sequence), then times
    // RUNS decodes and RUNS encodes after a warm-up; prints "bytes decode_ms encode_ms" (medians).
    private const string Script = """
        local cjson = require "cjson"
        local clock = wallclock or os.clock
        local runs = tonumber(RUNS or (arg and arg[1])) or 30
        local seed = 12345
        local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
        local words = {"alpha", "beta", "gamma", "delta", "epsilon", "zeta", "theta", "kappa", "lambda",
          "日本語", "Ümlaut", "quote\"d", "slash/ed", "tab\tbed", "line\nbreak", "emoji 😀"}
        local function str()
          local t = {}
          for i = 1, 1 + rnd(4) do t[i] = words[1 + rnd(#words)] end
          return table.concat(t, " ")
        end
        local function item(id)
          local inv = {}
          for i = 1, 1 + rnd(6) do inv[i] = {slot = i, kind = rnd(50), count = rnd(999), name = str()} end
          return {
            id = id, name = str(), score = rnd(1000000) / 100, level = rnd(100), active = rnd(2) == 1,
            tags = {str(), str(), str()}, pos = {x = rnd(100000) / 10, y = rnd(100000) / 10, z = -rnd(1000)},
            inventory = inv, note = rnd(5) == 0 and cjson.null or str(), ratio = rnd(1000) / 7,
          }
        end
        local doc = {version = 3, generated = "2026-12-23", players = {}, matrix = {}}
        for i = 1, 200 do local row = {} for j = 1, 20 do row[j] = rnd(1000) - 500 end doc.matrix[i] = row end
        local text = cjson.encode(doc)
        local n = 0
        while #text < 1000000 do
          n = n + 1
          doc.players[n] = item(100000 + n)
          if n % 100 == 0 then text = cjson.encode(doc) end
        end
        local function median(t) table.sort(t) return t[(#t + 1) // 2] end
        for i = 1, 5 do cjson.encode(cjson.decode(text)) end
        local dec, enc = {}, {}
        local value
        for i = 1, runs do
          local t0 = clock()
          value = cjson.decode(text)
          dec[i] = (clock() - t0) * 1000
        end
        for i = 1, runs do
          local t0 = clock()
          local s = cjson.encode(value)
          enc[i] = (clock() - t0) * 1000
        end
        print(#text, string.format("%.3f", median(dec)), string.format("%.3f", median(enc)))
        """;

    /// <summary>
    /// The script adds players until the encoded text reaches 1,000,000 bytes, but encodes again
    /// only after each 100 of them, so the final size lies somewhat above that. Its median is the
    /// element at (n + 1) // 2 of the sorted times: with 30 runs the 15th, the lower of the two
    /// middle ones.
    /// </summary>
    public int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        // Text form for the command line of lua5.4. The script looks for a global RUNS first, then
        // for its first argument, and falls back to 30.
        string count = runs.ToString(CultureInfo.InvariantCulture);
        // The two last labels follow the order in which the script prints its medians, decode
        // before encode. Swapping either would mislabel the results.
        PeerScript.Race(rounds, runs,
            () => PeerScript.RunOurs(Script, runs),
            () => PeerScript.RunLua54(Script, [], [count], "lua5.4 failed (is lua-cjson installed?)"),
            "document", "lua5.4 + lua-cjson", "Emberkit cjson", "decode", "encode");
        return 0;
    }
}
