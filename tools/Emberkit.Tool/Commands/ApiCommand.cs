using System.Text;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit api [--output FILE]: prints the script API reference (markdown) of every script-visible
/// class and member of the shell, or writes it to FILE (replaced whole, never half-written).
/// </summary>
public static class ApiCommand
{
    /// <summary>The command line as the overview of <c>emberkit --help</c> shows it.</summary>
    public const string Synopsis = "api [--output FILE]";
    /// <summary>The one-line description under the synopsis in the overview.</summary>
    public const string Summary = "print the script API reference (markdown)";

    /// <summary>The text of <c>emberkit api --help</c>.</summary>
    public const string Help = """
        usage: emberkit api [--output FILE]

        Prints the reference of every class and member a game's scripts can reach (docs/script-api.md is
        this page), or writes it to FILE, replaced whole.

        options:
          --output FILE   write the page to FILE instead of standard output
          -h, --help      show this text

        exit codes: 0 done, 1 FILE cannot be written, 2 a usage error
        """;

    /// <summary>The assemblies whose script classes a game's scripts see.</summary>
    public static readonly System.Reflection.Assembly[] Assemblies =
        [typeof(ScriptVM).Assembly, typeof(Emberkit.Shell.Framework.Config.AppConst).Assembly];

    /// <summary>The page as the command writes it.</summary>
    public static string Page() =>
        ScriptApiPage.Write(DocumentationSummaries.Fill(ScriptBindingCatalog.Describe(Assemblies), Assemblies));

    /// <summary>
    /// Writes the page to standard output or to the --output file; returns 0, 1 when the file cannot be written, 2 for
    /// a usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--output" && i + 1 < args.Length && args[i + 1].Length > 0) output = args[++i];
            else if (args[i].StartsWith("--output=", StringComparison.Ordinal) && args[i].Length > 9) output = args[i][9..];
            else if (args[i] == "--output" || args[i] == "--output=")
                return Cli.UsageError.Report(stderr, "api", Synopsis, "option --output needs a file name");
            else return Cli.UsageError.Report(stderr, "api", Synopsis, $"unexpected argument '{args[i]}'");
        }
        string page = Page();
        if (output is null)
        {
            stdout.Write(page);
            return 0;
        }
        try
        {
            string full = Path.GetFullPath(output);
            string temp = full + ".tmp";
            File.WriteAllText(temp, page, new UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"emberkit api: cannot write {output}: {e.Message}");
            return 1;
        }
    }
}
