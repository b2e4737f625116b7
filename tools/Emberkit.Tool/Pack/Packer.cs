using System.Security.Cryptography;
using System.Text;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Audio;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Resources;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;
using Emberkit.Shell.Update;
using Emberkit.Shell.Update.Delta;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Tool.Pack;

/// <summary>What happened to one output since the last pack into the same folder.</summary>
public enum PackChange
{
    /// <summary>The output has the same bytes as after the last pack (not built again, or built to the same bytes).</summary>
    Unchanged,

    /// <summary>The last pack into the folder did not make this output.</summary>
    New,

    /// <summary>The output was built again with other bytes.</summary>
    Changed,

    /// <summary>The output was there before but the source no longer makes it; it was deleted.</summary>
    Removed,
}

/// <summary>One line of the pack summary.</summary>
public sealed record PackedFile(string Name, string Group, long Size, PackChange Change);

/// <summary>The outcome of a pack: every output (and every removed one), the version stamp written and, with a server layout, what its delta folder offers.</summary>
public sealed record PackResult(IReadOnlyList<PackedFile> Files, int Stamp, DeltaSummary? Delta = null);

/// <summary>
/// Turns a game's source folder (<see cref="PackSource"/>) into a device copy: the bundles and the
/// manifest bundle, the scripts (script bundles in bundle mode, else loose files, scrambled unless byte
/// or debug mode), the loose files, "files.txt" and "versiontime.txt"; optionally also the resource
/// server's layout, with patches from the outputs' earlier contents beside it (<see cref="DeltaWriter"/>). Outputs are written atomically and only when their inputs changed; the same source
/// gives the same bytes. Every asset is decoded once after packing, so a pack that succeeds loads.
/// </summary>
public sealed class Packer
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly PackSource _source;
    private readonly string _out;
    private readonly char[] _scramblerKey;
    private readonly Action<int, int, string>? _progress;

    /// <summary>
    /// A packer of <paramref name="source"/> into <paramref name="outputFolder"/>, scrambling scripts with
    /// <paramref name="scramblerKey"/>; <paramref name="progress"/> is told (step, steps, output name) before each
    /// output is built.
    /// </summary>
    public Packer(PackSource source, string outputFolder, char[] scramblerKey, Action<int, int, string>? progress = null)
    {
        _source = source;
        _out = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder));
        _scramblerKey = scramblerKey;
        _progress = progress;
    }

    /// <summary>
    /// A P-256 private key in PEM form; when set, the server layout gets "files.txt.sig", the list's
    /// signature over its stamp and its exact bytes, which clients with the matching public key require.
    /// </summary>
    public string? SigningKeyPem { get; init; }

    /// <exception cref="PackException">The source cannot be packed.</exception>
    public PackResult Run(string? serverFolder = null)
    {
        var settings = _source.Settings;
        CheckOutsideSource(_out);
        if (serverFolder is not null) CheckOutsideSource(Path.TrimEndingDirectorySeparator(Path.GetFullPath(serverFolder)));
        ScriptSyntax.Check(_source.Scripts);
        var dependencies = Dependencies();
        var planned = new List<Planned>();
        foreach (var bundle in _source.Bundles) planned.Add(PlanBundle(bundle));
        planned.AddRange(PlanScripts(settings));
        foreach (var file in _source.Files)
            planned.Add(new Planned(file.Name, "file", Fingerprint("file", [file]), () => File.ReadAllBytes(file.Path), null, file.Path));
        CheckNames(planned);

        Directory.CreateDirectory(_out);
        var state = PackState.Load(_out);
        // Outputs the source no longer makes go first, so a file that became a folder (or the reverse) finds
        // its place free.
        var plannedNames = planned.Select(p => p.Name).Append(AppConst.AssetDir).ToHashSet(StringComparer.Ordinal);
        RemoveStale(state.Outputs.Keys.Where(n => !plannedNames.Contains(n)));
        var history = new PatchHistory(_out, state, publishing: serverFolder is not null);
        var next = new PackState();
        var rows = new List<PackedFile>();
        var hashes = new Dictionary<string, BundleHash>(StringComparer.Ordinal);
        int step = 0, steps = planned.Count + 1;

        foreach (var item in planned)
        {
            _progress?.Invoke(++step, steps, item.Name);
            var (output, change) = Produce(item, state, history);
            next.Outputs[item.Name] = output;
            rows.Add(new PackedFile(item.Name, item.Group, output.Size, change));
            if (item.Group == "bundle") hashes[item.Name] = BundleHash.TryParse(output.Md5, out var h) ? h : default;
        }

        var manifest = new BundleManifest();
        foreach (var bundle in _source.Bundles) manifest.Add(bundle.Name, hashes[bundle.Name], dependencies[bundle.Name]);
        var manifestBytes = BundleFormat.Write([new BundleAsset(BundleManifest.AssetName, AssetKinds.Manifest, manifest.ToBytes())]);
        _progress?.Invoke(++step, steps, AppConst.AssetDir);
        var (manifestOut, manifestChange) = Produce(new Planned(AppConst.AssetDir, "manifest", Md5Hex(manifestBytes), () => manifestBytes, null, _source.Root), state, history);
        next.Outputs[AppConst.AssetDir] = manifestOut;
        rows.Add(new PackedFile(AppConst.AssetDir, "manifest", manifestOut.Size, manifestChange));

        foreach (var (name, old) in state.Outputs)
        {
            if (next.Outputs.ContainsKey(name)) continue;
            rows.Add(new PackedFile(name, "removed", old.Size, PackChange.Removed));
        }

        bool changed = rows.Any(r => r.Change != PackChange.Unchanged) || state.Stamp == 0;
        next.Stamp = changed ? Math.Max(state.Stamp, 0) + 1 : state.Stamp;
        string list = string.Join("\n", next.Outputs.Select(o => $"{o.Key}|{o.Value.Md5}|{o.Value.Size}"));
        WriteIfDifferent(Path.Combine(_out, ResourceList.FileName), Utf8.GetBytes(list));
        WriteIfDifferent(Path.Combine(_out, VersionStamp.FileName), Utf8.GetBytes(VersionStamp.Format(next.Stamp)));
        // What a server pack publishes is what devices will hold next.
        if (serverFolder is not null)
            foreach (var (name, output) in next.Outputs) history.Push(name, output.Md5);
        history.Settle(next.Outputs);
        next.History = history.Entries;
        AtomicFile.WriteAllBytes(Path.Combine(_out, PackState.FileName), next.ToBytes());

        DeltaSummary? delta = serverFolder is not null ? WriteServer(serverFolder, next, settings.ResVersion, history) : null;
        rows.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new PackResult(rows, next.Stamp, delta);
    }

    /// <summary>One output to make: its name, group, input fingerprint, how to build and check it, and the source it comes from (named in errors).</summary>
    private sealed record Planned(string Name, string Group, string Inputs, Func<byte[]> Build, Action<byte[]>? Check, string Source);

    private (PackedOutput Output, PackChange Change) Produce(Planned item, PackState state, PatchHistory history)
    {
        string path = PackageName.TryResolve(_out, item.Name) ?? throw new PackException(item.Source, "the name leaves the output folder");
        if (state.Outputs.TryGetValue(item.Name, out var old) && old.Inputs == item.Inputs && File.Exists(path)
            && new FileInfo(path).Length == old.Size && Md5Hex(File.ReadAllBytes(path)) == old.Md5)
            return (old, PackChange.Unchanged);
        byte[] bytes;
        try
        {
            bytes = item.Build();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            throw new PackException(item.Source, "cannot be read: " + ex.Message);
        }
        item.Check?.Invoke(bytes);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            history.BeforeReplace(item.Name, path);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException(item.Source, $"cannot be written to {path}: {ex.Message}");
        }
        var output = new PackedOutput(item.Inputs, Md5Hex(bytes), bytes.Length);
        return (output, old is null ? PackChange.New : old.Md5 == output.Md5 ? PackChange.Unchanged : PackChange.Changed);
    }

    private Planned PlanBundle(SourceBundle bundle)
    {
        // The first asset is the bundle's main one (what a load without an asset name gets): templates
        // first, then atlases, then the rest, each group by name.
        var ordered = bundle.Assets
            .OrderBy(a => AssetNames.KindOf(a.Name) switch { AssetKinds.Template => 0, AssetKinds.Atlas => 1, _ => 2 })
            .ThenBy(a => a.Name, StringComparer.Ordinal)
            .ToList();
        return new Planned(bundle.Name, "bundle", Fingerprint("bundle", ordered),
            () => BundleFormat.Write([.. ordered.Select(a => new BundleAsset(a.Name, AssetNames.KindOf(a.Name), File.ReadAllBytes(a.Path)))]),
            bytes => CheckBundle(bundle, bytes), bundle.Folder);
    }

    // What the standard readers decode (WAVE and Ogg): a sound of another format is left to the platform that registers it.
    private static readonly AudioClipLoader StandardAudio = new();

    /// <summary>Decodes every asset of the packed bundle as its own kind, so references and bad files are caught here, not on a device.</summary>
    private static void CheckBundle(SourceBundle source, byte[] bytes)
    {
        using var bundle = ResourceBundle.Open(bytes, source.Name);
        foreach (var entry in bundle.Entries)
        {
            string file = Path.Combine(source.Folder, entry.Name);
            if (entry.Kind == AssetKinds.Audio && !StandardAudio.CanDecode(Path.GetExtension(entry.Name))) continue;
            var type = AssetReaders.Default.Find(entry.Kind)?.AssetType ?? typeof(object);
            try
            {
                if (bundle.Load(entry.Name, type) is null) throw new PackException(file, "cannot be decoded as a " + entry.Kind);
            }
            catch (InvalidDataException ex)
            {
                string reason = ex.Message.Replace($"bundle \"{source.Name}\": ", "");
                throw new PackException(file, (reason.Contains("refers to", StringComparison.Ordinal) ? "a referenced asset is missing: " : "cannot be decoded: ") + reason);
            }
        }
    }

    private IEnumerable<Planned> PlanScripts(LuaGameSettingsCo settings)
    {
        foreach (var script in _source.Scripts)
            if (!script.Name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                throw new PackException(script.Path, "is not a script; files under \"lua/\" must end in \".lua\"");
        string mode = $"bundle={settings.LuaBundleMode} raw={settings.LuaByteMode || settings.DebugMode} key={new string(_scramblerKey)}";
        if (settings.LuaBundleMode)
        {
            // Module path a/b/c is the asset "c.lua.bytes" of the script bundle "lua/lua_a_b" + extension.
            foreach (var group in _source.Scripts.GroupBy(s => ScriptBundleKey(s.Name)).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var scripts = group.ToList();
                string name = "lua/" + group.Key + AppConst.ExtName;
                yield return new Planned(name, "script", Fingerprint("scripts " + mode, scripts),
                    () => BundleFormat.Write([.. scripts.Select(s => new BundleAsset(Path.GetFileName(s.Name) + ".bytes", AssetKinds.Data, File.ReadAllBytes(s.Path)))]),
                    null, scripts[0].Path);
            }
            yield break;
        }
        bool raw = settings.LuaByteMode || settings.DebugMode;
        foreach (var script in _source.Scripts)
            yield return new Planned("lua/" + script.Name, "script", Fingerprint("script " + mode, [script]), () =>
            {
                var bytes = File.ReadAllBytes(script.Path);
                if (raw) return bytes;
                string text;
                try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
                catch (DecoderFallbackException) { throw new PackException(script.Path, "cannot be decoded: a loose script must be UTF-8 text to be scrambled"); }
                return Utf8.GetBytes(MD5Tools.Transform(text, _scramblerKey));
            }, null, script.Path);
    }

    /// <summary>
    /// Names the bundle after the script's folder: "UI/menu/main.lua" gives "lua_ui_menu", and
    /// "hello.lua", which has no folder, gives "lua".
    /// </summary>
    internal static string ScriptBundleKey(string scriptName)
    {
        int slash = scriptName.LastIndexOf('/');
        return slash < 0 ? "lua" : "lua_" + scriptName[..slash].ToLowerInvariant().Replace('/', '_');
    }

    /// <summary>Every bundle's full dependency list (deepest first, each once), from its templates' "bundle:asset" references.</summary>
    private Dictionary<string, string[]> Dependencies()
    {
        var byName = _source.Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        // Per bundle, the bundles it names itself, each with the first template that does so; the
        // file is kept for the cycle message.
        var direct = new Dictionary<string, List<(string Bundle, string File)>>(StringComparer.Ordinal);
        foreach (var bundle in _source.Bundles)
        {
            var list = direct[bundle.Name] = [];
            foreach (var asset in bundle.Assets.Where(a => AssetNames.KindOf(a.Name) == AssetKinds.Template))
                foreach (var (target, assetName) in BundleReferences.Of(File.ReadAllBytes(asset.Path), asset.Path))
                {
                    if (PackageName.Problem(target) is { } problem)
                        throw new PackException(asset.Path, $"the reference \"{target}:{assetName}\" leaves the bundle folder: {problem}");
                    // Drops a part after "#" before the lookup: "sheet.png#idle" looks for
                    // "sheet.png". A "#" in first place is left in.
                    string wanted = assetName.IndexOf('#') is var hash and > 0 ? assetName[..hash] : assetName;
                    if (!byName.TryGetValue(target, out var other))
                        throw new PackException(asset.Path, $"a referenced asset is missing: there is no bundle \"{target}\" (for \"{target}:{assetName}\")");
                    if (!other.Assets.Any(a => a.Name.Equals(wanted, StringComparison.OrdinalIgnoreCase) || AssetNames.Stem(a.Name).Equals(wanted, StringComparison.OrdinalIgnoreCase)))
                        throw new PackException(asset.Path, $"a referenced asset is missing: bundle \"{target}\" holds no \"{wanted}\"");
                    // A reference into the bundle itself is checked like the others but is no
                    // dependency.
                    if (target != bundle.Name && !list.Any(d => d.Bundle == target)) list.Add((target, asset.Path));
                }
        }

        var full = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var bundle in _source.Bundles)
        {
            var order = new List<string>();
            Visit(bundle.Name, [bundle.Name], order);
            order.Remove(bundle.Name);
            full[bundle.Name] = [.. order];
        }
        return full;

        void Visit(string name, List<string> path, List<string> order)
        {
            foreach (var (dependency, file) in direct[name])
            {
                // path holds the chain being followed, from the starting bundle. For a -> b -> c
                // -> b, the names before b are skipped and the message reads "b -> c -> b".
                if (path.Contains(dependency))
                    throw new PackException(file, $"a dependency cycle: {string.Join(" -> ", path.SkipWhile(p => p != dependency))} -> {dependency}");
                // Reached earlier by another route: if a needs b and c, and both need d, d is
                // visited once and a's list is d, b, c.
                if (order.Contains(dependency)) continue;
                path.Add(dependency);
                Visit(dependency, path, order);
                path.RemoveAt(path.Count - 1);
                // Added only after its own dependencies, which puts the deepest first.
                order.Add(dependency);
            }
        }
    }

    private static void CheckNames(List<Planned> planned)
    {
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [AppConst.AssetDir] = "the manifest",
            [ResourceList.FileName] = "the resource list",
            [VersionStamp.FileName] = "the version stamp",
            [PackState.FileName] = "the pack state",
        };
        foreach (var item in planned)
        {
            if (ResourceList.NameProblem(item.Name) is { } problem) throw new PackException(item.Source, $"the output \"{item.Name}\" {problem}");
            // "|" separates a list line's fields and "%" would be decoded by a server: no client could fetch it.
            if (item.Name.IndexOfAny(['|', '%']) >= 0)
                throw new PackException(item.Source, $"the output \"{item.Name}\" has \"|\" or \"%\", which a list line or an address cannot carry");
            if (item.Name.Split('/')[0].Equals(PackState.HistoryFolder, StringComparison.OrdinalIgnoreCase))
                throw new PackException(item.Source, $"the output \"{item.Name}\" falls in the pack history folder \"{PackState.HistoryFolder}\"");
            if (!seen.TryAdd(item.Name, item.Group))
                throw new PackException(item.Source, $"the output name \"{item.Name}\" collides with {seen[item.Name]} once lower-cased");
        }
        // A name that is also another one's folder ("a" and "a/b") cannot be laid out, nor listed.
        var byName = planned.ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);
        foreach (var item in planned)
            for (int slash = item.Name.IndexOf('/'); slash > 0; slash = item.Name.IndexOf('/', slash + 1))
                if (byName.TryGetValue(item.Name[..slash], out var other))
                    throw new PackException(item.Source, $"the output \"{item.Name}\" needs the folder \"{other.Name}\", which {other.Source} makes as a file");
    }

    /// <summary>
    /// The output (or server) folder may not mix with the source: the source folder itself (its outputs
    /// "lua/..." would overwrite the scripts) or a folder inside its bundles, scripts or loose files (the next
    /// pack would read its own output). Elsewhere inside the source (a build folder of its own) is fine.
    /// </summary>
    private void CheckOutsideSource(string folder)
    {
        string root = _source.Root;
        bool mixes = folder == root || new[] { PackSource.BundlesFolder, PackSource.ScriptsFolder, PackSource.FilesFolder }
            .Select(f => Path.Combine(root, f))
            .Any(input => folder == input || folder.StartsWith(input + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        if (mixes)
            throw new PackException(folder, $"the output folder would mix with the source {root}: it is the source folder or lies inside its bundles, lua or files folder; choose another");
    }

    /// <summary>Deletes earlier outputs the source no longer makes, and the folders they leave empty.</summary>
    private void RemoveStale(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            if (PackageName.TryResolve(_out, name) is not { } stale || !File.Exists(stale)) continue;
            try
            {
                File.Delete(stale);
                for (var folder = Path.GetDirectoryName(stale); folder is not null && folder.Length > _out.Length
                    && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any(); folder = Path.GetDirectoryName(folder))
                    Directory.Delete(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new PackException(stale, "an earlier output the source no longer makes cannot be removed: " + ex.Message);
            }
        }
    }

    /// <summary>
    /// Hashes names and contents, not file times. The order counts, so callers pass a fixed one;
    /// the line break ends a name and the MD5 that follows has a fixed 16 bytes.
    /// </summary>
    private static string Fingerprint(string what, IEnumerable<SourceFile> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Utf8.GetBytes(what + "\n"));
        foreach (var f in files)
        {
            sha.AppendData(Utf8.GetBytes(f.Name + "\n"));
            sha.AppendData(MD5.HashData(File.ReadAllBytes(f.Path)));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Leaves the file untouched, times included, when its bytes are already right.
    /// </summary>
    private static void WriteIfDifferent(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The resource server's layout: "android/serverresourcedir.txt" maps "v" + ResVersion to the folder
    /// "r" + stamp (other versions' entries are kept), and "android/v&lt;ResVersion&gt;/r&lt;stamp&gt;/" holds the
    /// list, the stamp and every file; "android/v&lt;ResVersion&gt;/r&lt;stamp&gt;.delta/" the patches and compressed files.
    /// </summary>
    private DeltaSummary WriteServer(string serverFolder, PackState state, string? resVersion, PatchHistory history)
    {
        if (string.IsNullOrEmpty(resVersion)) throw new PackException(Path.Combine(_source.Root, PackSource.SettingsFile), "--server needs a ResVersion in the settings record");
        string? problem = PackageName.Problem(resVersion) ?? (resVersion.Contains(':') || resVersion.Contains('#') || resVersion.Contains('/') ? "it holds \":\", \"#\" or \"/\"" : null);
        if (problem is not null)
            throw new PackException(Path.Combine(_source.Root, PackSource.SettingsFile), $"ResVersion \"{resVersion}\" cannot name a server folder: {problem}");
        string platform = Path.Combine(Path.GetFullPath(serverFolder), Util.PlatformFolder.TrimEnd('/'));
        string folder = "r" + state.Stamp;
        string target = Path.Combine(platform, DirectoryText.KeyFor(resVersion), folder);
        Directory.CreateDirectory(target);
        foreach (var name in state.Outputs.Keys.Append(ResourceList.FileName).Append(VersionStamp.FileName))
        {
            string to = PackageName.Resolve(target, name, "output");
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            WriteIfDifferent(to, File.ReadAllBytes(PackageName.Resolve(_out, name, "output")));
        }
        // The signatures and the delta folder are in place before the directory text names the folder, so no
        // client sees it unsigned or half patched.
        if (SigningKeyPem is not null)
        {
            byte[] list = File.ReadAllBytes(Path.Combine(target, ResourceList.FileName));
            WriteIfDifferent(Path.Combine(target, UpdateSignature.FileName), Utf8.GetBytes(UpdateSignature.Sign(SigningKeyPem, new UpdateSignature.Scope(_source.Settings.AppName ?? "", resVersion, state.Stamp), list)));
        }

        var delta = DeltaWriter.Write(Path.Combine(platform, DirectoryText.KeyFor(resVersion), folder + DeltaList.FolderSuffix), _out, state, history,
            File.ReadAllBytes(Path.Combine(target, ResourceList.FileName)), SigningKeyPem);

        string directoryFile = Path.Combine(platform, DirectoryText.FileName);
        string key = DirectoryText.KeyFor(resVersion);
        var entries = File.Exists(directoryFile)
            ? File.ReadAllText(directoryFile).Split('#', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList()
            : [];
        int at = entries.FindIndex(e => e.Split(':')[0] == key);
        if (at >= 0) entries[at] = key + ":" + folder;
        else entries.Add(key + ":" + folder);
        WriteIfDifferent(directoryFile, Utf8.GetBytes(string.Join("#", entries)));
        return delta;
    }
}
