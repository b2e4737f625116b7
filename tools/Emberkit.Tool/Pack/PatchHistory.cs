using System.Security.Cryptography;
using Emberkit.Shell.Common;

namespace Emberkit.Tool.Pack;

/// <summary>
/// Each output's recent contents that devices may hold, so a server pack can make patches from them, and the
/// frames made from them, kept in the output folder's <see cref="PackState.HistoryFolder"/>.
/// <para>
/// A content joins a file's history when a pack with a server layout begins (what the output folder holds
/// then is what the last pack wrote, and so what a package built from it since carries) and when that pack
/// publishes it. Its bytes are kept only once it is about to be replaced. Packs without a server layout add
/// nothing, so local packs while a game is being made do not push out what devices really have.
/// </para>
/// <para>
/// <see cref="Depth"/> earlier contents get a patch: a device that updates now and then holds one of them,
/// and one that fell further behind gets the whole file (compressed), which is cheaper than every pack
/// making, and every server folder keeping, ever more patches per changed file.
/// </para>
/// </summary>
internal sealed class PatchHistory
{
    /// <summary>How many earlier contents of a file get a patch.</summary>
    public const int Depth = 3;

    private const string ContentFolder = "files";

    private readonly string _root;
    private readonly SortedDictionary<string, List<string>> _history;

    public PatchHistory(string outputFolder, PackState previous, bool publishing)
    {
        _root = Path.Combine(outputFolder, PackState.HistoryFolder);
        _history = new(previous.History.ToDictionary(h => h.Key, h => h.Value.ToList()), StringComparer.Ordinal);
        if (publishing)
            foreach (var (name, output) in previous.Outputs) Push(name, output.Md5);
    }

    /// <summary>The history as the pack state keeps it.</summary>
    public SortedDictionary<string, List<string>> Entries => _history;

    /// <summary>The contents of <paramref name="name"/> a patch is made from: up to <see cref="Depth"/> that are not <paramref name="current"/>.</summary>
    public IEnumerable<string> BasesOf(string name, string current) =>
        _history.TryGetValue(name, out var list) ? list.Where(m => m != current).Take(Depth) : [];

    /// <summary>Makes <paramref name="md5"/> the most recent content of <paramref name="name"/>.</summary>
    public void Push(string name, string md5)
    {
        if (!_history.TryGetValue(name, out var list)) _history[name] = list = [];
        list.Remove(md5);
        list.Insert(0, md5);
        // The current content and Depth earlier ones.
        if (list.Count > Depth + 1) list.RemoveRange(Depth + 1, list.Count - Depth - 1);
    }

    /// <summary>Before an output's file is replaced: keeps its bytes when they are a content of its history.</summary>
    public void BeforeReplace(string name, string path)
    {
        if (!_history.TryGetValue(name, out var list) || list.Count == 0 || !File.Exists(path)) return;
        var bytes = File.ReadAllBytes(path);
        string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        string kept = ContentPath(md5);
        if (list.Contains(md5) && !File.Exists(kept)) AtomicFile.WriteAllBytes(kept, bytes);
    }

    /// <summary>The bytes of an earlier content, or null when they are not kept (or not intact).</summary>
    public byte[]? Content(string md5)
    {
        string path = ContentPath(md5);
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        return Convert.ToHexStringLower(MD5.HashData(bytes)) == md5 ? bytes : null;
    }

    /// <summary>
    /// After the outputs are written: drops the histories of names no longer packed and the contents whose
    /// bytes are lost, then deletes kept contents nothing refers to.
    /// </summary>
    public void Settle(IReadOnlyDictionary<string, PackedOutput> outputs)
    {
        foreach (var name in _history.Keys.ToList())
        {
            if (!outputs.TryGetValue(name, out var output))
            {
                _history.Remove(name);
                continue;
            }
            _history[name].RemoveAll(m => m != output.Md5 && !File.Exists(ContentPath(m)));
            if (_history[name].Count == 0) _history.Remove(name);
        }
        var referenced = _history.Values.SelectMany(l => l).ToHashSet(StringComparer.Ordinal);
        string folder = Path.Combine(_root, ContentFolder);
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder))
            if (!referenced.Contains(Path.GetFileName(file))) File.Delete(file);
    }

    /// <summary>
    /// The frame kept under <paramref name="fileName"/> (a delta folder's content-named path), made with
    /// <paramref name="make"/> when it is not kept yet. Safe to call from several threads for different names.
    /// </summary>
    public byte[] Frame(string fileName, Func<byte[]> make)
    {
        string path = Path.Combine(_root, fileName);
        if (File.Exists(path)) return File.ReadAllBytes(path);
        var frame = make();
        AtomicFile.WriteAllBytes(path, frame);
        return frame;
    }

    /// <summary>Deletes kept frames that the last server pack did not make or use.</summary>
    public void PruneFrames(IReadOnlySet<string> used)
    {
        if (!Directory.Exists(_root)) return;
        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(_root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!relative.StartsWith(ContentFolder + "/", StringComparison.Ordinal) && !used.Contains(relative)) File.Delete(file);
        }
    }

    private string ContentPath(string md5) => Path.Combine(_root, ContentFolder, md5);
}
