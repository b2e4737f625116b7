using System.Diagnostics;
using System.Text;
using Emberkit.Scripting;
using Emberkit.Scripting.Modules;
using KeraLua;

namespace Emberkit.Fuzz.Targets;

/// <summary>
/// pb against the upstream C module (lua5.4 with ../shared/peers/lua-protobuf/pb.so): each input becomes a
/// random schema and message (<see cref="PbReferenceCase"/>); both sides encode the message, each decodes
/// its own bytes and the other's, and everything must agree: the encodings byte for byte once put in
/// field-number order (the one documented difference), the decoded tables of the same bytes as printed, and
/// an encode error (both or neither, with the same text when the message holds one bad value). A disagreement is a finding. The reference runs in one lua5.4
/// process per worker, fed one case per line.
/// </summary>
public sealed class PbReferenceTarget : FuzzTarget
{
    public override string Name => "pb-reference";

    public override IReadOnlyList<byte[]> Seeds()
    {
        var random = new Random(7);
        return [.. Enumerable.Range(0, 16).Select(i => { var b = new byte[64 + i * 16]; random.NextBytes(b); return b; })];
    }

    public override string? Open => ReferencePeer.Missing();

    public override long AllocationBound(int inputLength) => (16L << 20) + 256L * inputLength;

    public override FuzzWorker CreateWorker() => new Worker();

    // Run by both sides: handle(schema, type, literal, other) gives, hex-encoded, the encoding of the
    // literal (or "error: ..."), the decode of that encoding and the decode of the other side's bytes
    // (other is "x" and their hex, or empty for none).
    internal const string Driver = """
        local pb = require "pb"
        local function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
        local function unhex(h) return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end
        local function less(a, b)
          if type(a) == type(b) and (type(a) == "number" or type(a) == "string") then return a < b end
          return type(a) < type(b)
        end
        local function show(v)
          local t = type(v)
          if t == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, less)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = show(k) .. "=" .. show(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
          elseif t == "string" then return string.format("%q", v)
          elseif t == "number" then return math.type(v) == "float" and string.format("%.17g", v) .. "f" or tostring(v)
          end
          return tostring(v)
        end
        local function decoded(name, bytes)
          local ok, t = pcall(pb.decode, name, bytes)
          return ok and show(t) or "error: " .. tostring(t)
        end
        function handle(schema, name, literal, other)
          pb.state(nil)
          assert(pb.load(unhex(schema)))
          local value = assert(load("return " .. literal))()
          local ok, bytes = pcall(pb.encode, name, value)
          local enc = ok and bytes or "error: " .. tostring(bytes)
          local own = ok and decoded(name, bytes) or "-"
          local theirs = other ~= "" and decoded(name, unhex(other:sub(2))) or "-"
          return hex(enc), hex(own), hex(theirs)
        end
        """;

    internal const string ChildLoop = """
        for line in io.lines() do
          local schema, name, literal, other = line:match("^([^\t]*)\t([^\t]*)\t([^\t]*)\t([^\t]*)$")
          local a, b, c = handle(schema, name, literal, other)
          io.write(a, "\t", b, "\t", c, "\n")
          io.flush()
        end
        """;

    private sealed class Worker : FuzzWorker
    {
        private readonly Lua _lua;
        private readonly Process _peer;
        private readonly string _folder;

        public Worker()
        {
            _lua = new Lua { Encoding = Encoding.Latin1 };
            _lua.OpenLibs();
            ScriptModules.OpenAll(_lua);
            if (_lua.DoString(Driver)) throw new InvalidOperationException("pb-reference driver: " + _lua.ToString(-1));
            _folder = Directory.CreateTempSubdirectory("ek-pbref-").FullName;
            string script = Path.Combine(_folder, "driver.lua");
            File.WriteAllText(script, Driver + "\n" + ChildLoop);
            var psi = new ProcessStartInfo("lua5.4")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.Latin1,
            };
            psi.ArgumentList.Add("-e");
            psi.ArgumentList.Add($"package.cpath = \"{ReferencePeer.Folder}/?.so;\" .. package.cpath");
            psi.ArgumentList.Add(script);
            _peer = Process.Start(psi) ?? throw new InvalidOperationException("lua5.4 did not start");
        }

        public override bool Run(byte[] input)
        {
            var c = new PbReferenceCase(input);
            string schema = Convert.ToHexString(c.Schema);
            var ours = Ours(schema, c.Literal, "");
            var theirs = Theirs(schema, c.Literal, ours.Encoded.StartsWith("error", StringComparison.Ordinal) ? "" : Other(ours.Encoded));
            var oursOfTheirs = theirs.Encoded.StartsWith("error", StringComparison.Ordinal) ? ours : Ours(schema, c.Literal, Other(theirs.Encoded));

            bool ourError = ours.Encoded.StartsWith("error", StringComparison.Ordinal), theirError = theirs.Encoded.StartsWith("error", StringComparison.Ordinal);
            if (ourError || theirError)
            {
                // With one bad value both must refuse it in the same words; with more, each names the first it
                // meets, and the order in which the two visit a table differs (see the README).
                if (ourError != theirError || (c.WrongValues == 1 && ours.Encoded != theirs.Encoded))
                    Differ("the encode", c, ours.Encoded, theirs.Encoded);
                return false;
            }
            string canonicalOurs, canonicalTheirs;
            try
            {
                canonicalOurs = c.Canonical(Encoding.Latin1.GetBytes(ours.Encoded));
                canonicalTheirs = c.Canonical(Encoding.Latin1.GetBytes(theirs.Encoded));
            }
            catch (InvalidDataException e)
            {
                throw new InvalidOperationException($"{e.Message}: ours {Printable(ours.Encoded)}, reference {Printable(theirs.Encoded)} for {c.Literal} (schema {Convert.ToHexString(c.Schema)})", e);
            }
            if (canonicalOurs != canonicalTheirs)
                Differ("the encodings", c, ours.Encoded, theirs.Encoded);
            // Each side's decode of its own bytes may differ where the bytes do (a oneof names the member read
            // last); the same bytes must decode the same on both sides.
            if (theirs.Other != ours.Own) Differ("the reference's decode of our bytes", c, ours.Own, theirs.Other);
            if (oursOfTheirs.Other != theirs.Own) Differ("our decode of the reference's bytes", c, oursOfTheirs.Other, theirs.Own);
            return true;
        }

        private static string Other(string bytes) => "x" + Convert.ToHexString(Encoding.Latin1.GetBytes(bytes));

        private static void Differ(string what, PbReferenceCase c, string ours, string theirs) =>
            throw new InvalidOperationException($"{what} differ for {c.Literal} (schema {Convert.ToHexString(c.Schema)}):\n  ours:      {Printable(ours)}\n  reference: {Printable(theirs)}");

        private static string Printable(string s) => s.Any(ch => ch < ' ' || ch > '~') ? Convert.ToHexString(Encoding.Latin1.GetBytes(s)) : s;

        private readonly record struct Answer(string Encoded, string Own, string Other);

        private Answer Ours(string schema, string literal, string other)
        {
            _lua.SetTop(0);
            _lua.GetGlobal("handle");
            _lua.PushString(schema);
            _lua.PushString(PbReferenceCase.RootType);
            _lua.PushString(literal);
            _lua.PushString(other);
            if (_lua.PCall(4, 3, 0) != LuaStatus.OK)
                throw new InvalidOperationException("our side failed: " + _lua.ToString(-1));
            var answer = new Answer(Text(1), Text(2), Text(3));
            _lua.SetTop(0);
            return answer;
        }

        private string Text(int idx) => Encoding.Latin1.GetString(Convert.FromHexString(_lua.ToString(idx)));

        private Answer Theirs(string schema, string literal, string other)
        {
            _peer.StandardInput.Write($"{schema}\t{PbReferenceCase.RootType}\t{literal}\t{other}\n");
            _peer.StandardInput.Flush();
            string? line = _peer.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the reference process ended");
            var parts = line.Split('\t');
            if (parts.Length != 3) throw new InvalidOperationException("the reference answered: " + line);
            string T(string h) => Encoding.Latin1.GetString(Convert.FromHexString(h));
            return new Answer(T(parts[0]), T(parts[1]), T(parts[2]));
        }

        public override void Dispose()
        {
            try { _peer.StandardInput.Close(); _peer.WaitForExit(5000); } catch (InvalidOperationException) { }
            if (!_peer.HasExited) _peer.Kill();
            _peer.Dispose();
            _lua.Dispose();
            Directory.Delete(_folder, true);
            base.Dispose();
        }
    }
}

/// <summary>Where the reference pb module lives: ../shared/peers/lua-protobuf beside the repository.</summary>
internal static class ReferencePeer
{
    public static string Folder => Emberkit.Testing.Repository.Peer("lua-protobuf");

    /// <summary>Why the reference cannot run here, or null.</summary>
    public static string? Missing()
    {
        if (!File.Exists(Path.Combine(Folder, "pb.so")))
            return $"the reference pb module is absent ({Folder}/pb.so, see shared/peers/README.md)";
        bool lua = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "lua5.4")));
        return lua ? null : "lua5.4 is not installed (apt-get install lua5.4)";
    }
}
