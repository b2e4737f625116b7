/*
 * Checks the script API page from outside and inside: the committed docs/script-api.md must equal
 * what a child process of the built tool prints, and the page from ApiCommand.Page() must hold
 * known engine summaries. The command-line tests call ToolCommands.Run in process with their own
 * writers, which lets them read exit codes, messages and the printed page.
 */
using Emberkit.Scripting.Binding;

namespace Emberkit.Tool.Tests;

/// <summary>The committed script API reference is the page `emberkit api` writes now.</summary>
public sealed class ApiPageTests
{
    /// <summary>
    /// Climbs from the test assembly's folder to the nearest one holding Emberkit.slnx, so the
    /// current folder does not matter. Parent is null at the file system's root, which ends the
    /// loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Emberkit.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Emberkit.slnx) was not found above the test folder");
    }

    [Fact]
    public void The_committed_reference_page_is_current()
    {
        var (code, page, err) = RunnerTests.Exec("dotnet", Path.Combine(AppContext.BaseDirectory, "emberkit.dll"), "api");
        // The error output serves as the failure message, so a crash is not mistaken for an
        // outdated page.
        Assert.True(code == 0, err);
        string committed = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "script-api.md"));
        Assert.True(committed == page,
            $"docs/script-api.md differs from what `emberkit api` writes now (script-visible members changed). " +
            $"From the repository root run\n    {ScriptApiPage.RegenerateCommand}\nand commit docs/script-api.md.");
    }

    [Fact]
    public void Engine_types_carry_the_summaries_of_their_documentation_file()
    {
        // Summaries the generator cannot read (the type lives in another assembly) come from Emberkit.Engine.xml:
        // a type's own, a member's, one inherited from a base type, and a reference read as its last name.
        string page = Emberkit.Tool.Commands.ApiCommand.Page();
        Assert.Contains("| `obj.TimeScale: number` | Speed of every track; default 1. |", page);
        // The line breaks at both ends make this match a whole line, not part of a table row.
        Assert.Contains("\nAn interactive control that raises OnClick on a left click or a submit while interactable.\n", page);
        Assert.Contains("| `obj.IsEnabledInTree: boolean (read-only)` | True while the behaviour is enabled and its object is active in the hierarchy. |", page);
    }

    /// <summary>
    /// An option without its value and an unknown option give 2; a target in a folder that does not
    /// exist gives 1.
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
        // The file exists beforehand, so equality below also proves that its old text is gone.
        File.WriteAllText(file, "old");
        Assert.Equal(0, ToolCommands.Run(["api", "--output", file], TextWriter.Null, TextWriter.Null));
        var printed = new StringWriter();
        ToolCommands.Run(["api"], printed, TextWriter.Null);
        Assert.Equal(printed.ToString(), File.ReadAllText(file));
        Assert.Contains("\n## LuaHelper\n", printed.ToString());
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }
}
