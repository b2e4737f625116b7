using System.Collections.Concurrent;
using System.Text;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Resources;
using Emberkit.Shell.Common;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;

namespace Emberkit.Tool.Pack;

/// <summary>What a server folder's delta folder offers: patches and compressed whole files, and their bytes.</summary>
public sealed record DeltaSummary(int Patches, long PatchBytes, int Compressed, long CompressedBytes);

/// <summary>
/// Writes a server folder's delta folder (<see cref="DeltaList.FolderOf"/>): for every output, the whole file
/// compressed where that saves at least a tenth, and a patch from each earlier content its history keeps
/// (<see cref="PatchHistory"/>) where the patch is smaller than the whole file would be; then the side list
/// "delta.txt" and, when signing, its signature. Frames are made once and kept in the history folder.
/// </summary>
internal static class DeltaWriter
{
    /// <summary>A compressed whole file is offered only when it saves at least this share of the bytes.</summary>
    public const double LeastSaving = 0.1;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static DeltaSummary Write(string deltaFolder, string outputFolder, PackState state, PatchHistory history,
        byte[] resourceList, string? signingKeyPem)
    {
        var outputs = state.Outputs.ToList();
        var offers = new ConcurrentDictionary<string, List<(DeltaEntry Entry, byte[] Frame)>>(StringComparer.Ordinal);
        var made = new ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        Parallel.ForEach(outputs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, pair =>
        {
            var (name, output) = pair;
            var found = new List<(DeltaEntry, byte[])>();
            byte[]? bytes = null;
            byte[] Current() => bytes ??= File.ReadAllBytes(PackageName.Resolve(outputFolder, name, "output"));

            long whole = output.Size;
            var z = new DeltaEntry(name, null, output.Md5, 0, output.Size);
            made[z.FileName] = true;
            var compressed = history.Frame(z.FileName, () => PatchMaker.Compress(Current()));
            if (compressed.Length <= output.Size * (1 - LeastSaving))
            {
                found.Add((z with { Size = compressed.Length }, compressed));
                whole = compressed.Length;
            }
            foreach (var baseMd5 in history.BasesOf(name, output.Md5))
            {
                var reference = history.Content(baseMd5);
                if (reference is null || reference.Length + output.Size > PatchApplier.MaxPatchBytes) continue;
                var p = new DeltaEntry(name, baseMd5, output.Md5, 0, output.Size);
                made[p.FileName] = true;
                var patch = history.Frame(p.FileName, () => PatchMaker.Patch(reference, Current()));
                if (patch.Length < whole) found.Add((p with { Size = patch.Length }, patch));
            }
            offers[name] = found;
        });

        var entries = outputs.SelectMany(o => offers[o.Key]).ToList();
        Directory.CreateDirectory(deltaFolder);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (entry, frame) in entries)
        {
            if (!used.Add(entry.FileName)) continue;
            string path = Path.Combine(deltaFolder, entry.FileName);
            if (File.Exists(path) && new FileInfo(path).Length == frame.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(frame)) continue;
            AtomicFile.WriteAllBytes(path, frame);
        }

        byte[] list = Utf8.GetBytes(DeltaList.Format(entries.Select(e => e.Entry)));
        WriteIfDifferent(Path.Combine(deltaFolder, DeltaList.FileName), list);
        string signature = Path.Combine(deltaFolder, DeltaList.SignatureFileName);
        if (signingKeyPem is not null) WriteIfDifferent(signature, Utf8.GetBytes(DeltaSignature.Sign(signingKeyPem, resourceList, list)));
        else if (File.Exists(signature)) File.Delete(signature);

        // Frames of an earlier pack into the same folder that this one does not offer.
        foreach (var file in Directory.EnumerateFiles(deltaFolder, "*.zst", SearchOption.AllDirectories))
            if (!used.Contains(Path.GetRelativePath(deltaFolder, file).Replace(Path.DirectorySeparatorChar, '/'))) File.Delete(file);
        history.PruneFrames(made.Keys.ToHashSet(StringComparer.Ordinal));

        var patches = entries.Where(e => e.Entry.IsPatch).ToList();
        var whole = entries.Where(e => !e.Entry.IsPatch).ToList();
        return new DeltaSummary(patches.Count, patches.Sum(e => e.Entry.Size), whole.Count, whole.Sum(e => e.Entry.Size));
    }

    private static void WriteIfDifferent(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
