/*
 * Scans the repository's text files for names that the table in docs/names.md has retired.
 * OldNames reads the table's first column, OldNamePattern turns those names into one regular
 * expression, Files chooses what to scan and Hits reports each match as file:line: name. The first
 * test runs that chain over the real tree, the second over six made-up lines, and the theory
 * checks the table reader alone. The two full tests need the real docs/names.md under
 * Repository.Root.
 */
using System.Text.RegularExpressions;

namespace Emberkit.Engine.Tests;

/// <summary>
/// docs/names.md lists the names the code no longer uses. New code that brings one back (often by habit)
/// fails here, with the file and line, so the vocabulary stays one.
/// </summary>
public class NameMapTests
{
    /// <summary>
    /// The docs folder is left out because docs/names.md itself holds the old names and would
    /// report itself. Files adds the root README.md separately.
    /// </summary>
    private static readonly string[] Folders = ["src", "tests", "tools", "bench", "samples"];
    private static readonly string[] Extensions = [".cs", ".json", ".lua", ".md", ".txt", ".props", ".csproj"];

    [Fact]
    public void No_file_outside_the_name_map_uses_an_old_name()
    {
        string root = Repository.Root;
        var pattern = OldNamePattern(File.ReadAllText(Path.Combine(root, "docs", "names.md")));
        var hits = Files(root).SelectMany(file => Hits(pattern, Path.GetRelativePath(root, file), File.ReadAllLines(file))).ToList();
        Assert.True(hits.Count == 0, "old names (see docs/names.md for the new ones):\n" + string.Join("\n", hits.Take(40)));
    }

    [Fact]
    public void A_retired_name_in_code_a_script_or_a_template_field_is_reported_with_its_line()
    {
        var pattern = OldNamePattern(File.ReadAllText(Path.Combine(Repository.Root, "docs", "names.md")));
        // The retired names are put together from halves so that this file does not trip the guard itself.
        string subscribe = "Add" + "Listener", fill = "fill" + "Method", teardown = "On" + "Destroy",
            aspect = "_preserve" + "Aspect", below = "GetComp" + "onentInChildren";
        string[] lines =
        [
            "var image = panel.AttachComponent<Image>();",   // the new names pass
            $"button.OnClick:{subscribe}(function() end)",
            $"{{\"type\": \"Image\", \"fields\": {{\"{fill}\": \"Horizontal\"}}}}",
            $"protected override void {teardown}() {{ }}",
            $"private bool {aspect};",
            $"obj:{below}(\"Label\")",
        ];
        Assert.Equal(
            [$"x.lua:2: {subscribe}", $"x.lua:3: {fill}", $"x.lua:4: {teardown}", $"x.lua:5: {aspect}", $"x.lua:6: {below}"],
            Hits(pattern, "x.lua", lines));
    }

    private static Regex OldNamePattern(string map)
    {
        var oldNames = OldNames(map);
        // If the table changed format, OldNames would find few rows or none, and the scan would no
        // longer mean anything; this floor makes that a failure.
        Assert.True(oldNames.Count > 50, "the name map's table was not found in docs/names.md");
        // An old member name also lives on in template fields, locals and private fields ("name", "_name").
        var forms = oldNames.Concat(oldNames.Where(IsMemberName).Select(n => char.ToLowerInvariant(n[0]) + n[1..]));
        // Longest names come first because a dot may follow a match: with `Mode` tried before
        // `Mode.OldMember`, just the shorter one would be reported. The lookarounds demand whole
        // words, so `OldThing` is found in `x.OldThing(` and `_oldThing` but not in `OldThings` or
        // `m_oldThing`.
        return new Regex(
            "(?<![A-Za-z0-9_])_?(?:" + string.Join("|", forms.OrderByDescending(n => n.Length).Select(Regex.Escape)) + ")(?![A-Za-z0-9_])",
            RegexOptions.CultureInvariant);
    }

    private static IEnumerable<string> Hits(Regex pattern, string name, string[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
            foreach (Match m in pattern.Matches(lines[i]))
                yield return $"{name}:{i + 1}: {m.Value}";
    }

    [Theory]
    [InlineData("| `OldThing` | `NewThing` |", "OldThing")]
    [InlineData("| `Mode.OldMember` | `Mode.NewMember` |", "Mode.OldMember")]
    [InlineData("| `\"_OldProperty\"` | `\"_NewProperty\"` |", "\"_OldProperty\"")]
    public void The_old_column_of_each_table_row_is_read(string row, string expected) =>
        Assert.Equal([expected], OldNames("| old | new |\n| --- | --- |\n" + row + "\n"));

    /// <summary>The first column of every table row ("| `old` | `new` |").</summary>
    internal static List<string> OldNames(string map) =>
        Regex.Matches(map, @"^\|\s*`([^`]+)`\s*\|\s*`[^`]+`\s*\|\s*$", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value)
            .Distinct()
            .ToList();

    /// <summary>
    /// Decides which names also get a lower-case form: `OldThing` adds `oldThing`, while names with
    /// a dot, quotes or two leading capitals stay as written.
    /// </summary>
    private static bool IsMemberName(string name) => Regex.IsMatch(name, "^[A-Z][a-z][A-Za-z0-9]*$");

    private static IEnumerable<string> Files(string root)
    {
        yield return Path.Combine(root, "README.md");
        foreach (string folder in Folders)
        {
            string dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                // Forward slashes let the bin and obj checks below work on Windows as well.
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (relative.Contains("/bin/") || relative.Contains("/obj/")) continue;
                // The comparison is case-sensitive, so a file ending in `.CS` is passed over.
                if (Extensions.Contains(Path.GetExtension(file))) yield return file;
            }
        }
    }
}
