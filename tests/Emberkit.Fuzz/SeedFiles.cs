using System.Text;

namespace Emberkit.Fuzz;

/// <summary>The seed files carried in this assembly (the repository's fixtures and a few made for fuzzing).</summary>
public static class SeedFiles
{
    public static byte[] Read(string name)
    {
        using var stream = typeof(SeedFiles).Assembly.GetManifestResourceStream("seed/" + name)
            ?? throw new FileNotFoundException($"no seed file '{name}' in the fuzz assembly");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[][] Utf8(params string[] texts) => [.. texts.Select(Utf8)];

    /// <summary>Input bytes as the shell's web requests and file reads turn them into text.</summary>
    public static string Text(byte[] input) => Encoding.UTF8.GetString(input);
}
