using System.Globalization;
using System.Text;
using Emberkit.Shell.Update.Files;

namespace Emberkit.Shell.Update.Delta;

/// <summary>
/// One way to get a listed file other than its plain bytes: a patch from the file's earlier content
/// <see cref="BaseMd5"/>, or (base null) the whole file compressed. <see cref="Size"/> is what is sent,
/// <see cref="ResultSize"/> what it decodes to; the decoded bytes must have <see cref="ResultMd5"/>.
/// </summary>
public sealed record DeltaEntry(string Name, string? BaseMd5, string ResultMd5, long Size, long ResultSize)
{
    /// <summary>True for a patch over earlier content, false for the whole file compressed.</summary>
    public bool IsPatch => BaseMd5 is not null;

    /// <summary>The file's path in the delta folder; named by content, so it never depends on the resource's name.</summary>
    public string FileName => IsPatch ? "p/" + BaseMd5 + "-" + ResultMd5 + ".zst" : "z/" + ResultMd5 + ".zst";
}

/// <summary>
/// The side list "delta.txt" of a server folder. It and the files it names live in the folder's sibling
/// "&lt;folder&gt;.delta/" (for "vR1/r7/", "vR1/r7.delta/"), so nothing a resource list names can reach them
/// and a client or server that knows nothing of them sees the folder exactly as before.
/// <para>
/// Format: UTF-8, LF-separated; the first line is <see cref="Header"/>; then one entry per line:
/// name "|" base MD5 (or "-" for the whole file compressed) "|" result MD5 "|" size sent "|" result size.
/// MD5s are 32 lower-case hexadecimal digits. Like the resource list, the side list is usable only as a
/// whole: a bad line makes all of it unusable (the update then fetches plain files).
/// </para>
/// </summary>
public static class DeltaList
{
    /// <summary>The side list's file name inside the delta folder.</summary>
    public const string FileName = "delta.txt";
    /// <summary>The side list's signature file name inside the delta folder (see <see cref="DeltaSignature"/>).</summary>
    public const string SignatureFileName = "delta.txt.sig";
    /// <summary>What the delta folder's name adds to the server folder's name.</summary>
    public const string FolderSuffix = ".delta";
    /// <summary>The first line of every side list; another first line makes the list unusable.</summary>
    public const string Header = "emberkit delta 1";

    /// <summary>The delta folder beside a server folder ("vR1/r7/" gives "vR1/r7.delta/").</summary>
    public static string FolderOf(string serverResourceDir) => serverResourceDir.TrimEnd('/') + FolderSuffix + "/";

    /// <summary>The result of reading a side list: its entries, or why it is unusable.</summary>
    public sealed record ReadResult(IReadOnlyList<DeltaEntry>? Entries, string? Problem)
    {
        /// <summary>True when the side list could be read as a whole; <see cref="Problem"/> says why not otherwise.</summary>
        public bool IsUsable => Entries is not null;
    }

    /// <summary>The side list text of <paramref name="entries"/>: the header, then one line per entry, no final line end.</summary>
    public static string Format(IEnumerable<DeltaEntry> entries)
    {
        var text = new StringBuilder(Header);
        foreach (var e in entries)
            text.Append('\n').Append(e.Name).Append('|').Append(e.BaseMd5 ?? "-").Append('|').Append(e.ResultMd5)
                .Append('|').Append(e.Size.ToString(CultureInfo.InvariantCulture))
                .Append('|').Append(e.ResultSize.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>
    /// Reads a side list; CRs before the LFs and empty lines are ignored. A wrong header, a line without
    /// five fields, a bad name, MD5 or size, or a repeated (name, base) pair makes the whole list unusable,
    /// with the line number in <see cref="ReadResult.Problem"/>.
    /// </summary>
    public static ReadResult Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != Header) return new(null, "line 1 is not \"" + Header + "\"");
        var entries = new List<DeltaEntry>();
        var seen = new HashSet<(string, string?)>();
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('|');
            if (f.Length != 5) return Unusable(i, $"has {f.Length} fields, not 5");
            if (ResourceList.NameProblem(f[0]) is { } problem) return Unusable(i, problem);
            string? baseMd5 = f[1] == "-" ? null : f[1];
            if ((baseMd5 is not null && !IsMd5(baseMd5)) || !IsMd5(f[2])) return Unusable(i, "has an MD5 that is not 32 lower-case hexadecimal digits");
            if (!long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out long size) || size == 0
                || !long.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out long resultSize))
                return Unusable(i, "has a size that is not a whole number (or a sent size of 0)");
            if (!seen.Add((f[0], baseMd5))) return Unusable(i, $"repeats the entry for \"{f[0]}\" from {f[1]}");
            entries.Add(new DeltaEntry(f[0], baseMd5, f[2], size, resultSize));
        }
        return new(entries, null);
    }

    private static bool IsMd5(string text) => text.Length == 32 && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private static ReadResult Unusable(int index, string problem) => new(null, $"line {index + 1} {problem}");
}
