/*
 * Tests the script API reference at three levels: the committed docs/script-api.md against a run
 * of the built tool, lines of the page from ApiCommand.Page(), and the summary lookup by itself.
 * The lookup test reads Documented, a lazily built list of hand-written entries for the fixture
 * types, which DocumentationSummaries.Fill completes. The command-line tests call ToolCommands.Run
 * with their own writers, so exit codes and output can be checked without starting a process.
 */
using Emberkit.Scripting.Binding;

namespace Emberkit.Tool.Tests;

/// <summary>The committed script API reference is the page `emberkit api` writes now.</summary>
public sealed class ApiPageTests
{
    [Fact]
    public void The_committed_reference_page_is_current()
    {
        // Runs the emberkit.dll beside the test assembly, so the page passes through a real
        // process and its standard output.
        var (code, page, err) = RunnerTests.Exec("dotnet", Path.Combine(AppContext.BaseDirectory, "emberkit.dll"), "api");
        // Checked first so that a tool that failed shows its error output and not a misleading
        // page difference.
        Assert.True(code == 0, err);
        string committed = File.ReadAllText(Path.Combine(Repository.Root, "docs", "script-api.md"));
        // The comparison is exact, white space and line ends included; Assert.True is used because
        // it can carry the command to run.
        Assert.True(committed == page,
            $"docs/script-api.md differs from what `emberkit api` writes now (script-visible members changed). " +
            $"From the repository root run\n    {ScriptApiPage.RegenerateCommand}\nand commit docs/script-api.md.");
    }

    /// <summary>
    /// A row without a summary ends in two spaces between its last bars. The check needs bare \n
    /// line ends on the page, since a row ending in \r would not match EndsWith.
    /// </summary>
    [Fact]
    public void Every_member_on_the_page_says_what_it_does()
    {
        // Each member row ends in its description; an empty last cell means a script-visible member without a summary.
        var empty = Emberkit.Tool.Commands.ApiCommand.Page().Split('\n')
            .Where(line => line.StartsWith("| `", StringComparison.Ordinal) && line.EndsWith("|  |", StringComparison.Ordinal))
            .ToList();
        Assert.True(empty.Count == 0, "members without a description (give them a <summary>):\n" + string.Join("\n", empty));
    }

    /// <summary>
    /// The expected rows quote engine summaries word for word, so rewording one of those summaries
    /// means changing it here as well.
    /// </summary>
    [Fact]
    public void Engine_types_carry_the_summaries_of_their_documentation_file()
    {
        // Summaries the generator cannot read (the type lives in another assembly) come from the engine assemblies' XML files:
        // a type's own, a member's, one inherited from a base type, and a reference read as its last name.
        string page = Emberkit.Tool.Commands.ApiCommand.Page();
        Assert.Contains("| `obj.TimeScale: number` | Speed of every track; default 1. |", page);
        Assert.Contains("\nAn interactive control that raises OnClick on a left click or a submit while interactable.\n", page);
        Assert.Contains("| `obj.IsEnabledInTree: boolean (read-only)` | True while the behaviour is enabled and its object is active in the hierarchy. |", page);
    }

    /// <summary>
    /// A documentation file lists members under the open generic type, whereas UIEvent inherits
    /// from the closed UIEventBase&lt;Action&gt;; the lookup has to get from one to the other.
    /// </summary>
    [Fact]
    public void Members_inherited_from_a_generic_base_carry_its_summaries()
    {
        // UIEvent's listener members are declared on UIEventBase<Action>.
        string page = Emberkit.Tool.Commands.ApiCommand.Page();
        Assert.Contains("| `obj:UnsubscribeAll()` | Removes every listener, releasing those that hold script functions. |", page);
        Assert.Contains("| `obj.ListenerCount: integer (read-only)` | The number of listeners. |", page);
    }

    /// <summary>
    /// Without generic arguments both AddOptions rows would read IEnumerable and could not be told
    /// apart. The expected text stops after the signature, so a change to these summaries does not
    /// break the test.
    /// </summary>
    [Fact]
    public void Types_keep_their_generic_arguments_so_overloads_read_apart()
    {
        string page = Emberkit.Tool.Commands.ApiCommand.Page();
        Assert.Contains("| `obj:AddOptions(options: IEnumerable<string>)` |", page);
        Assert.Contains("| `obj:AddOptions(options: IEnumerable<Option>)` |", page);
        Assert.Contains("| `obj:GetMesh() → (MeshVertex[] Vertices, int[] Indices)` |", page);
    }

    /// <summary>
    /// Entries start with an empty summary, the last argument, for Fill to supply. Signatures use
    /// the page's notation, so matching must go back to the C# types: "item: function" is the
    /// Action that DocumentedBase&lt;Action&gt; puts in for TItem, and "size" is the Size property
    /// through its ScriptName. Missing names no member of the fixture and stays blank. The Lazy
    /// runs Fill once, and if that throws, later cases get the same exception.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<ScriptApiClass>> Documented = new(() => Emberkit.Tool.Commands.DocumentationSummaries.Fill(
        [new ScriptApiClass("DocumentedFixture", typeof(ApiPage.DocumentedFixture).FullName!, "class", "", [
            new("constructor", "DocumentedFixture", "DocumentedFixture()", ""),
            new("constructor", "DocumentedFixture", "DocumentedFixture(size: integer)", ""),
            new("value", "Count", "obj.Count: integer (read-only)", ""),
            new("method", "Add", "obj:Add(item: function)", ""),
            new("method", "Add", "obj:Add(count: integer, label: string)", ""),
            new("value", "Label", "obj.Label: string (read-only)", ""),
            new("value", "Area", "obj.Area: number (read-only)", ""),
            new("value", "size", "obj.size: integer", ""),
            new("event", "Resized", "obj.Resized (+ or - a function)", ""),
            new("method", "Describe", "obj:Describe(format: string)", ""),
            new("method", "Describe", "obj:Describe(format: string, width: integer)", ""),
            new("function", "Tally", "DocumentedFixture.Tally(lists: {{string}}, ...: integer) → integer", ""),
            new("method", "Explain", "obj:Explain(format: string) → string", ""),
            new("function", "Live", "DocumentedFixture.Live(f: function?) → boolean", ""),
            new("method", "Pick", "obj:Pick(item: UndeclaredConstructor)", ""),
            new("method", "Pick", "obj:Pick(item: string)", ""),
            new("method", "Missing", "obj:Missing()", ""),
        ]),
        new ScriptApiClass("UndeclaredConstructor", typeof(ApiPage.UndeclaredConstructor).FullName!, "class", "", [
            new("constructor", "UndeclaredConstructor", "UndeclaredConstructor()", ""),
        ])],
        [typeof(ApiPage.DocumentedFixture).Assembly]));

    /// <summary>
    /// Tally shows the choice between overloads: its signature ends in "...: integer", so it takes
    /// the text of the overload with params int[] and not "Counts the lists." from the shorter one.
    /// </summary>
    [Theory]
    [InlineData("DocumentedFixture()", "An empty fixture.")]
    [InlineData("DocumentedFixture(size: integer)", "A fixture of a size.")]
    [InlineData("obj.Count: integer (read-only)", "Items held by the base.")]
    [InlineData("obj:Add(item: function)", "Adds an item to the base.")]
    [InlineData("obj:Add(count: integer, label: string)", "")]
    [InlineData("obj.Label: string (read-only)", "The label of the base.")]
    [InlineData("obj.Area: number (read-only)", "Area in square pixels.")]
    [InlineData("obj.size: integer", "The size in pixels.")]
    [InlineData("obj.Resized (+ or - a function)", "Raised after the size changed.")]
    [InlineData("obj:Describe(format: string)", "The text form.")]
    [InlineData("obj:Describe(format: string, width: integer)", "The text form padded to a width.")]
    [InlineData("DocumentedFixture.Tally(lists: {{string}}, ...: integer) → integer", "Counts the lists and the extra numbers.")]
    [InlineData("obj:Explain(format: string) → string", "The text form.")]
    [InlineData("DocumentedFixture.Live(f: function?) → boolean", "True when the slot holds a live function (the test every host caller makes first).")]
    [InlineData("obj:Pick(item: UndeclaredConstructor)", "Picks an object.")]
    [InlineData("obj:Pick(item: string)", "Picks by name.")]
    [InlineData("obj:Missing()", "")]
    [InlineData("UndeclaredConstructor()", "")]
    public void A_member_with_a_summary_gets_it_wherever_the_documentation_file_keeps_it(string signature, string summary)
    {
        // Overloads by their parameters' names and types, members of a generic base and of interfaces, <inheritdoc/> with and
        // without cref (also naming a member of another assembly), and a member scripts know by another name.
        // A member declared without a summary does not take a base member's of the same name (an override
        // does), and a class without a constructor of its own does not show its base's.
        Assert.Equal("The documented fixture.", Documented.Value[0].Summary);
        // Single fails when a signature is absent or appears twice, so the strings in the cases
        // must match Documented letter for letter and stay unique across both classes.
        Assert.Equal(summary, Assert.Single(Documented.Value.SelectMany(c => c.Members), m => m.Signature == signature).Summary);
    }

    /// <summary>
    /// Exit code 2 is expected for bad usage (an option without its value, an unknown option) and 1
    /// for a file that cannot be written. The last case relies on there being no missing-folder
    /// below the current folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--output" }, 2)]
    [InlineData(new[] { "--pages" }, 2)]
    [InlineData(new[] { "--output", "missing-folder/x/page.md" }, 1)]
    public void Bad_arguments_and_unwritable_files_fail_with_a_message(string[] args, int expected)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(expected, ToolCommands.Run(["api", .. args], stdout, stderr));
        Assert.StartsWith("emberkit api: ", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void The_output_option_writes_the_page_that_is_printed()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("ek-api-").FullName, "page.md");
        // Old content makes the test show that the option replaces an existing file and does not
        // append to it.
        File.WriteAllText(file, "old");
        Assert.Equal(0, ToolCommands.Run(["api", "--output", file], TextWriter.Null, TextWriter.Null));
        var printed = new StringWriter();
        ToolCommands.Run(["api"], printed, TextWriter.Null);
        Assert.Equal(printed.ToString(), File.ReadAllText(file));
        // Keeps two equally empty results from passing the comparison above.
        Assert.Contains("\n## LuaHelper\n", printed.ToString());
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }
}
