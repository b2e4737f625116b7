namespace Emberkit.Scripting.Files;

/// <summary>
/// What the loader sees of a script file, as the standalone interpreter reads files: a UTF-8 byte-order
/// mark is dropped, and a first line starting with "#" (a "#!" line, say) is skipped while its newline
/// stays, so line numbers in messages still match the file. A compiled chunk after such a line loads too.
/// Chunks given as strings (load, DoString) are not files and keep every byte.
/// </summary>
public static class FileChunk
{
    /// <summary>
    /// The part of <paramref name="file"/> the loader compiles: without a UTF-8 byte-order mark and with a first "#"
    /// line emptied (its newline kept); empty for a file that is only such a line.
    /// </summary>
    public static ReadOnlySpan<byte> Of(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) file = file[3..];
        if (file.IsEmpty || file[0] != (byte)'#') return file;
        int newline = file.IndexOf((byte)'\n');
        if (newline < 0) return default;
        // Keep the newline unless a compiled chunk follows, whose signature must come first.
        var rest = file[newline..];
        return rest.Length > 1 && rest[1] == 0x1B ? rest[1..] : rest;
    }
}
