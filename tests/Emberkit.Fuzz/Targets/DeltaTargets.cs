using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;
using static Emberkit.Fuzz.SeedFiles;

namespace Emberkit.Fuzz.Targets;

/// <summary>The side list "delta.txt" that names a server folder's patches and compressed files.</summary>
public sealed class DeltaListTarget : FuzzTarget
{
    public override string Name => "delta-list";

    public override IReadOnlyList<byte[]> Seeds() =>
    [
        Utf8(DeltaList.Header + "\nart.pakra|0cc175b9c0f1b6a831c399e269772661|92eb5ffee6ae2fec3ad71c777531578f|1016|10000250\n"
            + "art.pakra|-|92eb5ffee6ae2fec3ad71c777531578f|2400|10000250\r\nlua/lua_app.pakra|-|0cc175b9c0f1b6a831c399e269772661|74|18890"),
        Utf8(DeltaList.Header + "\n"),
    ];

    public override IReadOnlyList<byte[]> Tokens => Utf8("|", "-", "\n", "\r\n", "..", "/", "0", "-1", "9223372036854775808", DeltaList.Header, "\0", "%2e%2e");

    public override FuzzWorker CreateWorker() => new FuncWorker(input => DeltaList.Read(Text(input)).IsUsable);
}

/// <summary>
/// A downloaded patch (or compressed file) applied by <see cref="PatchApplier"/> to a fixed reference with a
/// fixed listed size, as the update does: fed in two pieces, refused as <see cref="InvalidDataException"/>.
/// Its native memory (the reference, zstd's decoder and window) counts towards the input's bound.
/// </summary>
public sealed class PatchTarget : FuzzTarget
{
    private static readonly byte[] Reference = Content(1);
    private static readonly byte[] Result = Changed(Reference);

    public override string Name => "patch";

    public override IReadOnlyList<byte[]> Seeds()
    {
        using var patcher = new ZstdSharp.Compressor(19);
        patcher.LoadDictionary(Reference);
        using var compressor = new ZstdSharp.Compressor(19);
        return [patcher.Wrap(Result).ToArray(), compressor.Wrap(Result).ToArray()];
    }

    // zstd's frame and skippable-frame magic numbers, and header bytes that declare sizes and windows.
    public override IReadOnlyList<byte[]> Tokens => [[0x28, 0xB5, 0x2F, 0xFD], [0x50, 0x2A, 0x4D, 0x18], [0x20], [0x40], [0x88], [0xE0], [0xFF, 0xFF, 0xFF, 0x7F]];

    public override FuzzWorker CreateWorker() => new Worker();

    private static byte[] Content(int seed)
    {
        var bytes = new byte[64 * 1024];
        var random = new Random(seed);
        random.NextBytes(bytes.AsSpan(0, bytes.Length / 2));
        for (int i = bytes.Length / 2; i < bytes.Length; i++) bytes[i] = (byte)"tile gem level 0123\n"[random.Next(20)];
        return bytes;
    }

    private static byte[] Changed(byte[] reference)
    {
        var bytes = (byte[])reference.Clone();
        for (int i = 20_000; i < 20_100; i++) bytes[i] ^= 0x5a;
        return [.. bytes, .. "appended"u8];
    }

    private sealed class Worker : FuzzWorker
    {
        private long _native;

        public override long NativeAllocated => _native;

        public override bool Run(byte[] input)
        {
            _native = 0;
            // Both ways the update applies a frame: with the installed file as reference, and alone.
            bool accepted = Apply(input, Reference);
            accepted |= Apply(input, null);
            return accepted;
        }

        private bool Apply(byte[] input, byte[]? reference)
        {
            PatchApplier? applier = null;
            try
            {
                applier = reference is null
                    ? PatchApplier.Create(Result.Length)
                    : PatchApplier.Create(Result.Length, reference.Length, buffer => reference.CopyTo(buffer));
                int half = input.Length / 2;
                PatchOutput sink = _ => { };
                applier.Write(input.AsSpan(0, half), sink);
                _native = Math.Max(_native, applier.MemoryInUse);
                applier.Write(input.AsSpan(half), sink);
                _native = Math.Max(_native, applier.MemoryInUse);
                applier.Finish(sink);
                return true;
            }
            catch (InvalidDataException)
            {
                return false;
            }
            finally
            {
                applier?.Dispose();
            }
        }
    }
}
