using System.Reflection;

namespace Emberkit.Engine.UI.Text;

/// <summary>
/// Finds font files: the engine's built-in face, and faces installed on the system (searched by file
/// name in the usual font folders of Linux, macOS and Windows). It also knows which installed fonts
/// cover Chinese, Japanese and Korean text, for the fallback chain of every font.
/// </summary>
public static class FontLibrary
{
    /// <summary>Name of the engine assembly's resource that holds the built-in face.</summary>
    public const string BuiltInResourceName = "Emberkit.Engine.Fonts.DejaVuSans.ttf";

    /// <summary>Installed fonts that cover CJK text, most preferred first.</summary>
    public static IReadOnlyList<string> CjkFallbackFiles { get; } =
    [
        "wqy-microhei.ttc", "wqy-zenhei.ttc", "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf",
        "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc",
        "PingFang.ttc", "Hiragino Sans GB.ttc", "STHeiti Light.ttc", "Arial Unicode.ttf",
    ];

    private static readonly Lazy<Dictionary<string, string>> Index = new(BuildIndex);
    private static readonly Lazy<byte[]> BuiltIn = new(ReadBuiltIn);

    /// <summary>Folders searched for installed fonts, in order.</summary>
    public static IEnumerable<string> SystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, ".local", "share", "fonts");
        }
    }

    /// <summary>The bytes of the engine's built-in font.</summary>
    public static byte[] BuiltInFontData => BuiltIn.Value;

    /// <summary>Full path of an installed font file by file name or name without extension (case-insensitive), or null.</summary>
    public static string? FindSystemFontFile(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        var key = name.Trim().ToLowerInvariant();
        var index = Index.Value;
        if (index.TryGetValue(key, out var path)) return path;
        foreach (var ext in new[] { ".ttf", ".ttc", ".otf" })
            if (index.TryGetValue(key + ext, out path)) return path;
        return null;
    }

    /// <summary>The first installed CJK font in <see cref="CjkFallbackFiles"/> order, or null.</summary>
    public static string? FindCjkFallbackFile()
    {
        foreach (var file in CjkFallbackFiles)
            if (FindSystemFontFile(file) is { } path) return path;
        return null;
    }

    private static Dictionary<string, string> BuildIndex()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in SystemFontFolders())
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files)
            {
                var ext = Path.GetExtension(file).ToLowerInvariant();
                if (ext is not (".ttf" or ".ttc" or ".otf")) continue;
                index.TryAdd(Path.GetFileName(file).ToLowerInvariant(), file);
            }
        }
        return index;
    }

    private static byte[] ReadBuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(BuiltInResourceName)
            ?? throw new InvalidOperationException($"the built-in font resource {BuiltInResourceName} is missing from the engine");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
