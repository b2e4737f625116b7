using System.Diagnostics.CodeAnalysis;
using System.Text;
using Emberkit.Engine.Assets;

namespace Emberkit.Engine.Resources;

/// <summary>
/// Read-only files shipped in the application package folder:
/// <list type="bullet">
/// <item>built-in resources, loaded by name from "Resources" under the package folder (the language list,
/// language texts, templates, images). A name without its extension finds "name.txt", "name.json",
/// "name.bytes", "name.png", "name.jpg" (tried in that order), then any other "name.*" in ordinal order.
/// Text loads skip images (png, jpg): an image is not text.</item>
/// <item>the built-in data folder, "data" under the package folder (resource list, version stamp,
/// bundles, scripts): files read by their relative path, as the hot update unpacks them.</item>
/// </list>
/// Names and paths use "/" and can never reach outside their folder: rooted names, backslashes and "." or
/// ".." parts are refused (the Load/Read members throw <see cref="ArgumentException"/>, the Try members and
/// Exists answer false).
/// </summary>
public sealed class BuiltInResources
{
    /// <summary>Name of the built-in resources folder under the package folder.</summary>
    public const string ResourcesFolderName = "Resources";
    /// <summary>Name of the built-in data folder under the package folder.</summary>
    public const string DataFolderName = "data";

    /// <summary>Extensions tried, in order, for a name given without one.</summary>
    public static IReadOnlyList<string> Extensions { get; } = [".txt", ".json", ".bytes", ".png", ".jpg"];

    private static readonly string[] ImageExtensions = [".png", ".jpg"];
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The built-in files of the package folder at <paramref name="packagePath"/> (made absolute); nothing is read until asked for.</summary>
    /// <exception cref="ArgumentNullException">When <paramref name="packagePath"/> is null.</exception>
    public BuiltInResources(string packagePath)
    {
        ArgumentNullException.ThrowIfNull(packagePath);
        PackagePath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(packagePath));
        ResourcesPath = Path.Combine(PackagePath, ResourcesFolderName);
        DataPath = Path.Combine(PackagePath, DataFolderName);
    }

    /// <summary>The application package folder.</summary>
    public string PackagePath { get; }

    /// <summary>Folder of the built-in resources: package folder + "/Resources".</summary>
    public string ResourcesPath { get; }

    /// <summary>The built-in data folder: package folder + "/data".</summary>
    public string DataPath { get; }

    /// <summary>Whether a resource of this name exists (any kind).</summary>
    public bool Exists(string name) => Find(name, textOnly: false) is not null;

    /// <summary>The file a name resolves to, or null when there is none or the name is not allowed.</summary>
    public string? FindFile(string name) => Find(name, textOnly: false);

    /// <summary>The resource as UTF-8 text (a byte-order mark is dropped).</summary>
    /// <exception cref="FileNotFoundException">No text resource of that name.</exception>
    /// <exception cref="ArgumentException">The name is not allowed.</exception>
    public string LoadText(string name) => Decode(File.ReadAllBytes(Require(name, textOnly: true)));

    /// <summary>The resource's bytes.</summary>
    /// <exception cref="FileNotFoundException">No resource of that name.</exception>
    /// <exception cref="ArgumentException">The name is not allowed.</exception>
    public byte[] LoadBytes(string name) => File.ReadAllBytes(Require(name, textOnly: false));

    /// <summary>The resource as UTF-8 text, as <see cref="LoadText"/> reads it; false (never an exception) when there is none, the name is not allowed or the file cannot be read.</summary>
    public bool TryLoadText(string name, [NotNullWhen(true)] out string? text)
    {
        text = TryRead(Find(name, textOnly: true)) is { } bytes ? Decode(bytes) : null;
        return text is not null;
    }

    /// <summary>The resource's bytes; false (never an exception) when there is none, the name is not allowed or the file cannot be read.</summary>
    public bool TryLoadBytes(string name, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = TryRead(Find(name, textOnly: false));
        return bytes is not null;
    }

    /// <summary>Full path of a file in the built-in data folder (whether or not it exists).</summary>
    /// <exception cref="ArgumentException">The path is not allowed.</exception>
    public string GetDataFilePath(string relativePath) => PackageName.Resolve(DataPath, relativePath, "built-in data file");

    /// <summary>Whether the built-in data folder holds that file; false for a path that is not allowed.</summary>
    public bool DataFileExists(string relativePath) =>
        PackageName.TryResolve(DataPath, relativePath) is { } path && File.Exists(path);

    /// <summary>The bytes of a file of the built-in data folder.</summary>
    /// <exception cref="FileNotFoundException">No such file in the built-in data folder.</exception>
    /// <exception cref="ArgumentException">The path is not allowed.</exception>
    public byte[] ReadDataFile(string relativePath) => File.ReadAllBytes(GetDataFilePath(relativePath));

    /// <summary>A file of the built-in data folder as UTF-8 text (a byte-order mark is dropped).</summary>
    /// <exception cref="FileNotFoundException">No such file in the built-in data folder.</exception>
    /// <exception cref="ArgumentException">The path is not allowed.</exception>
    public string ReadDataText(string relativePath) => Decode(ReadDataFile(relativePath));

    /// <summary>Opens a file of the built-in data folder for reading (for large files: bundles, archives).</summary>
    /// <exception cref="FileNotFoundException">No such file in the built-in data folder.</exception>
    /// <exception cref="ArgumentException">The path is not allowed.</exception>
    public Stream OpenDataFile(string relativePath) =>
        new FileStream(GetDataFilePath(relativePath), FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>The bytes of a file of the built-in data folder; false (never an exception) when there is none, the path is not allowed or the file cannot be read.</summary>
    public bool TryReadDataFile(string relativePath, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = TryRead(PackageName.TryResolve(DataPath, relativePath));
        return bytes is not null;
    }

    /// <summary>
    /// The resource <paramref name="name"/> read through the asset-reader registry as a
    /// <paramref name="type"/> (a picture as a texture or sprite, a JSON file as a template ...), or null
    /// when there is none. Templates read here leave their resource references to the host's resolver.
    /// </summary>
    /// <exception cref="InvalidDataException">The resource cannot be decoded.</exception>
    public object? LoadAsset(string name, Type type, Assets.AssetReaders? readers = null)
    {
        var folder = readers is null || readers == Assets.AssetReaders.Default
            ? _assets ??= new Assets.LooseFolder(Assets.AssetReaders.Default, ResourcesPath, find: FindFile, ownReferences: false)
            : new Assets.LooseFolder(readers, ResourcesPath, find: FindFile, ownReferences: false);
        return folder.Load(name, type);
    }

    /// <inheritdoc cref="LoadAsset(string, Type, Assets.AssetReaders)"/>
    public T? LoadAsset<T>(string name, Assets.AssetReaders? readers = null) where T : class => LoadAsset(name, typeof(T), readers) as T;

    private Assets.LooseFolder? _assets;

    private string Require(string name, bool textOnly)
    {
        PackageName.Resolve(ResourcesPath, name, "built-in resource"); // throws for a name that is not allowed
        return Find(name, textOnly)
            ?? throw new FileNotFoundException(
                $"built-in {(textOnly ? "text " : "")}resource \"{name}\" not found in \"{ResourcesPath}\"", name);
    }

    private string? Find(string name, bool textOnly)
    {
        if (PackageName.TryResolve(ResourcesPath, name) is not { } path) return null;
        if (File.Exists(path) && !(textOnly && IsImage(path))) return path;

        foreach (var extension in Extensions)
        {
            if (textOnly && ImageExtensions.Contains(extension)) continue;
            if (File.Exists(path + extension)) return path + extension;
        }

        string? folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return null;
        string stem = Path.GetFileName(path);
        return Directory.EnumerateFiles(folder, stem + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem && !(textOnly && IsImage(f)))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static bool IsImage(string path) =>
        ImageExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    private static byte[]? TryRead(string? path)
    {
        if (path is null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string Decode(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Utf8.GetString(bytes, start, bytes.Length - start);
    }
}
