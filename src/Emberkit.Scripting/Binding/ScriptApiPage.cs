using System.Text;

namespace Emberkit.Scripting.Binding;

/// <summary>
/// Writes the script API reference (markdown) from the catalogue's descriptions: one section per global
/// name, sorted, with its members in a table. The text depends only on the descriptions, so the committed
/// page can be compared with a fresh one.
/// </summary>
public static class ScriptApiPage
{
    /// <summary>The command that rewrites the committed page, run from the repository root.</summary>
    public const string RegenerateCommand = "dotnet run --project tools/Emberkit.Tool -- api --output docs/script-api.md";

    private static readonly string[] KindOrder = ["constructor", "static value", "function", "static event", "value", "method", "event"];

    /// <summary>
    /// The page for <paramref name="classes"/>: classes of the same global name are merged (extensions join the class),
    /// sections sorted by name, members by kind and then name.
    /// </summary>
    public static string Write(IEnumerable<ScriptApiClass> classes)
    {
        var merged = classes
            .GroupBy(c => c.Name, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();
        var sb = new StringBuilder();
        sb.Append("# Script API reference\n\n");
        sb.Append("Every class, enum and member the shell offers to a game's Lua scripts, as the binding catalogue\n");
        sb.Append("registers them. Static members are called as `Class.Name(...)`, members of an object as\n");
        sb.Append("`obj:Name(...)` and read or set as `obj.Name`; `[x: T]` is an optional argument, `T?` may be nil,\n");
        sb.Append("`{T}` is a list and `bytes` a Lua string of raw bytes.\n\n");
        sb.Append("This page is generated; do not edit it. After changing script-visible code run\n`").Append(RegenerateCommand).Append("`.\n\n");
        sb.Append("Contents: ").Append(string.Join(" · ", merged.Select(g => $"[{g.Key}](#{Anchor(g.Key)})"))).Append('\n');
        foreach (var group in merged)
        {
            var main = group.FirstOrDefault(c => c.Kind != "extension") ?? group.First();
            sb.Append("\n## ").Append(group.Key).Append("\n\n");
            sb.Append(main.Kind).Append(" `").Append(main.HostType).Append('`');
            foreach (var extra in group.Where(c => !ReferenceEquals(c, main))) sb.Append(", with `").Append(extra.HostType).Append('`');
            sb.Append("\n\n");
            if (main.Summary.Length > 0) sb.Append(main.Summary).Append("\n\n");
            var members = group.SelectMany(c => c.Members)
                .OrderBy(m => Array.IndexOf(KindOrder, m.Kind) is var i && i < 0 ? KindOrder.Length : i)
                .ThenBy(m => m.Name, StringComparer.Ordinal)
                .ThenBy(m => m.Signature, StringComparer.Ordinal)
                .ToList();
            if (members.Count == 0)
            {
                sb.Append("No members.\n");
                continue;
            }
            sb.Append("| member | what it does |\n| --- | --- |\n");
            foreach (var m in members)
                sb.Append("| `").Append(Cell(m.Signature)).Append("` | ").Append(Cell(m.Summary)).Append(" |\n");
        }
        return sb.ToString();
    }

    // Table cells keep to one line and cannot end the cell early.
    private static string Cell(string text) => text.Replace("\r", " ").Replace("\n", " ").Replace("|", "\\|");

    // The anchor a markdown viewer gives a heading: lower case, spaces as dashes, other punctuation dropped.
    private static string Anchor(string heading) =>
        new(heading.ToLowerInvariant().Where(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_').ToArray());
}
