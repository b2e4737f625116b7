using Emberkit.Shell.Tests.Common;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;

namespace Emberkit.Shell.Tests.Update;

/// <summary>The bounded applier against frames made by Debian's zstd (the reference encoder), whole and damaged.</summary>
public sealed class PatchApplierTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private static byte[] Bundle(int seed, int size)
    {
        var bytes = new byte[size];
        var random = new Random(seed);
        random.NextBytes(bytes.AsSpan(0, size / 2));
        for (int i = size / 2; i < size; i++) bytes[i] = (byte)"sprite frame text \n"[random.Next(19)];
        return bytes;
    }

    /// <summary>zstd --patch-from (or plain zstd with no reference) on the result; returns the frame.</summary>
    private byte[] Zstd(byte[]? reference, byte[] result, params string[] more)
    {
        string resultFile = _scratch.Write("result-" + Guid.NewGuid().ToString("N"), result);
        var args = new List<string> { "-q", "-f", "-19" };
        if (reference is not null) args.Add("--patch-from=" + _scratch.Write("ref-" + Guid.NewGuid().ToString("N"), reference));
        args.AddRange(more);
        args.AddRange([resultFile, "-o", resultFile + ".zst"]);
        SystemTools.Run(_scratch.Path, "zstd", [.. args]);
        return File.ReadAllBytes(resultFile + ".zst");
    }

    [Fact]
    public void Patches_and_compressed_files_from_the_zstd_tool_apply_whole_and_in_small_pieces()
    {
        var before = Bundle(1, 300_000);
        var after = (byte[])before.Clone();
        for (int i = 0; i < 100; i++) after[200_000 + i] ^= 0x5a;
        byte[] patch = Zstd(before, after);
        Assert.True(patch.Length < after.Length / 100);
        Assert.Equal(after, PatchApplier.Apply(before, patch, after.Length));
        Assert.Equal(after, PatchApplier.Apply([], Zstd(null, after), after.Length));

        // Fed a few bytes at a time, as a slow network delivers them (the header arrives in pieces too).
        using var applier = PatchApplier.Create(after.Length, before.Length, buffer => before.CopyTo(buffer));
        var output = new MemoryStream();
        PatchOutput sink = bytes => output.Write(bytes);
        for (int at = 0; at < patch.Length; at += 7) applier.Write(patch.AsSpan(at, Math.Min(7, patch.Length - at)), sink);
        applier.Finish(sink);
        Assert.Equal(after, output.ToArray());
    }

    [Fact]
    public void Frames_that_are_damaged_cut_short_followed_by_bytes_or_past_their_bounds_are_refused()
    {
        var before = Bundle(2, 50_000);
        var after = Bundle(3, 50_000);
        byte[] patch = Zstd(before, after);
        byte[] noSize = Zstd(null, after, "--no-content-size");
        byte[] damaged = (byte[])patch.Clone();
        for (int i = patch.Length / 2; i < patch.Length / 2 + 16; i++) damaged[i] ^= 0xff;
        // A hand-made header: declares 300 bytes but asks for a 128 MiB window.
        byte[] bigWindow = [0x28, 0xB5, 0x2F, 0xFD, 0x40, 17 << 3, 300 - 256, 0];

        var cases = new (string What, byte[] Frame, long Size, string Says)[]
        {
            ("cut short", patch[..(patch.Length - 10)], after.Length, "ends early"),
            ("cut inside its header", patch[..3], after.Length, "header"),
            ("empty", [], after.Length, "empty"),
            ("followed by more bytes", [.. patch, 1, 2, 3], after.Length, "follow"),
            ("listed smaller than it expands to", patch, after.Length - 1, "declares"),
            ("listed larger", patch, after.Length + 1, "declares"),
            ("without a declared size", noSize, after.Length, "does not declare"),
            ("asking for a window past the bound", bigWindow, 300, "window"),
            ("not zstd at all", "not a zstd frame at all, just text"u8.ToArray(), after.Length, "zstd"),
        };
        foreach (var (what, frame, size, says) in cases)
        {
            var error = Assert.Throws<InvalidDataException>(() => PatchApplier.Apply(before, frame, size));
            Assert.True(error.Message.Contains(says, StringComparison.Ordinal), $"{what}: {error.Message}");
        }
        // Damage inside the blocks either fails to decode or decodes to other bytes (the MD5 check catches those).
        try { Assert.NotEqual(after, PatchApplier.Apply(before, damaged, after.Length)); }
        catch (InvalidDataException) { }
        // Applied to another reference, a patch gives other bytes.
        try { Assert.NotEqual(after, PatchApplier.Apply(Bundle(4, 50_000), patch, after.Length)); }
        catch (InvalidDataException) { }
    }

    [Fact]
    public void A_reference_and_result_past_the_patch_bound_are_refused_before_any_memory_is_taken()
    {
        var error = Assert.Throws<InvalidDataException>(() => PatchApplier.Create(PatchApplier.MaxPatchBytes, 1, _ => Assert.Fail("filled")));
        Assert.Contains("bound", error.Message);
        using var compressed = PatchApplier.Create(PatchApplier.MaxPatchBytes * 4); // a compressed file has no reference: only the window bounds it
    }
}
