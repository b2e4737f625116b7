using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Emberkit.App.Tests.Build;

/// <summary>
/// Every command of the README and docs/ runs as written, one after the other, in a fresh copy of the
/// repository (its tracked files only: no build output, no out/ folder), in one bash session, as a reader
/// would paste them. Commands that keep running (servers, windows, watching runs) run in the background
/// until they show that they work; servers stay up for the rest of their page.
/// </summary>
[Collection(DocsCommandsCollection.Name)]
public sealed partial class DocsCommandsTests(AppDisplay display)
{
    /// <summary>The pages in reading order: the README's set-up first, then the guide's tutorial.</summary>
    private static readonly string[] Pages =
        ["README.md", "docs/guide.md", "docs/guide-release.md", "docs/guide-device.md", "docs/pack.md", "docs/serving.md", "docs/scripts.md"];

    /// <summary>Words a command line starts with; indented lines that start otherwise are code or output.</summary>
    private static readonly string[] Programs = ["dotnet", "emberkit", "cp", "sed", "mkdir", "rm", "alias", "cd", "out/"];

    /// <summary>Commands that keep running: what shows that they work, and whether they stay up (servers).</summary>
    private static readonly (Regex Command, string Ready, bool Stays)[] LongRunning =
    [
        (Pattern(@"^dotnet test$"), "", false),
        (Pattern(@"serve "), "Ctrl\\+C stops", true),
        (Pattern(@"^dotnet run --project samples/match3-server$"), "listening", true),
        (Pattern(@"^emberkit run \S+( --watch)?$"), "^Hello", false),
        (Pattern(@"^dotnet run --project src/Emberkit.App( -- --settings \S+)?$"), "match3: panel LoginPanel open", false),
        (Pattern(@"--device-scenario"), "match3: panel LoginPanel open", false),
    ];

    private static Regex Pattern(string p) => new(p, RegexOptions.CultureInvariant);

    /// <summary>The command lines of one page: 4-space indented lines outside fenced blocks that start with a program.</summary>
    public static List<string> Commands(string markdown)
    {
        var commands = new List<string>();
        bool fenced = false;
        foreach (var raw in markdown.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.TrimStart().StartsWith("```", StringComparison.Ordinal)) { fenced = !fenced; continue; }
            if (fenced || !line.StartsWith("    ", StringComparison.Ordinal) || line.StartsWith("     ", StringComparison.Ordinal)) continue;
            string command = line[4..];
            if (Programs.Any(p => command.StartsWith(p + (p.EndsWith('/') ? "" : " "), StringComparison.Ordinal) || command == p)) commands.Add(command);
        }
        return commands;
    }

    [Fact]
    public void Every_command_of_the_readme_and_the_guides_runs_as_written_on_a_fresh_copy()
    {
        string repo = Repository.Root;
        using var scratch = new ScratchFolder();
        string fresh = scratch["emberkit"];
        FileTree.CopyTracked(repo, fresh);

        var script = new StringBuilder("""
            set -uo pipefail
            shopt -s expand_aliases
            set -m
            stays=()
            fail() { echo "FAILED: $1" >&2; for p in "${stays[@]}"; do kill -INT -- -"$p" 2>/dev/null; done; exit 1; }
            ready() { # pid pattern log
              for i in $(seq 1 1800); do
                if grep -qE "$2" "$3"; then return 0; fi
                if ! kill -0 "$1" 2>/dev/null; then echo "--- it ended early:" >&2; cat "$3" >&2; return 1; fi
                sleep 0.2
              done
              echo "--- it never showed /$2/:" >&2; tail -40 "$3" >&2; return 1
            }
            stop() { kill -INT -- -"$1" 2>/dev/null; for i in $(seq 1 100); do kill -0 "$1" 2>/dev/null || return 0; sleep 0.1; done; kill -KILL -- -"$1" 2>/dev/null; }

            """);
        int n = 0;
        var ran = new List<string>();
        foreach (var page in Pages)
        {
            foreach (var command in Commands(File.ReadAllText(Path.Combine(fresh, page))))
            {
                n++;
                string where = $"{page}: {command}".Replace("'", "'\\''", StringComparison.Ordinal);
                script.AppendLine($"echo '+ {where}' >&2");
                var longRunning = LongRunning.FirstOrDefault(l => l.Command.IsMatch(command));
                if (longRunning.Command is null)
                {
                    script.AppendLine($"{command} || fail '{where}'");
                    ran.Add(command);
                    continue;
                }
                if (longRunning.Ready.Length == 0) continue; // the test suite itself
                string log = $"\"$PWD/.doc-command-{n}.log\"";
                script.AppendLine($"( {command} ) > {log} 2>&1 &");
                script.AppendLine($"pid=$!; ready $pid '{longRunning.Ready}' {log} || fail '{where}'");
                script.AppendLine(longRunning.Stays ? "stays+=($pid)" : "stop $pid");
                ran.Add(command);
            }
            // A page's servers stop with the page: the next one may listen on the same port.
            script.AppendLine("for p in \"${stays[@]}\"; do stop \"$p\"; done; stays=()");
        }
        script.AppendLine("echo ALL-RAN");
        File.WriteAllText(Path.Combine(scratch.Path, "commands.sh"), script.ToString());

        var info = new ProcessStartInfo("bash") { WorkingDirectory = fresh };
        info.ArgumentList.Add(Path.Combine(scratch.Path, "commands.sh"));
        info.OnDisplay(display.Display);
        // The runs' persistent folders, and the tool's and the app's defaults, stay inside the scratch folder.
        info.Environment["XDG_DATA_HOME"] = scratch["data-home"];
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        var r = ChildProcess.Run(info, TimeSpan.FromMinutes(25));
        Assert.True(r.ExitCode == 0 && r.Stdout.Contains("ALL-RAN", StringComparison.Ordinal),
            $"exit {r.ExitCode}; the commands' trail and errors:\n{Tail(r.Stderr, 8000)}");
        Assert.True(ran.Count > 20, "the pages hold their commands as 4-space indented lines: " + string.Join(" | ", ran));
    }

    [Fact]
    public void Commands_are_found_in_indented_blocks_and_nowhere_else()
    {
        const string page = """
            Text with `emberkit pack` in it.

                emberkit pack my-game out/device
                local x = 1
                [Device] call bridge.login(1)

            ```json
                dotnet nothing
            ```

                out/my-game/MyGame --headless
            """;
        Assert.Equal(["emberkit pack my-game out/device", "out/my-game/MyGame --headless"], Commands(page));
    }

    private static string Tail(string text, int chars) => text.Length <= chars ? text : "..." + text[^chars..];
}
