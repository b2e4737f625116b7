using System.Diagnostics;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Tool.Cli;
using Emberkit.Tool.Pack;
using Emberkit.Tool.Run;

namespace Emberkit.Tool.Commands;

/// <summary>
/// emberkit publish DIR OUT -r RID [--aot] [--self-contained] [--build-data FILE]: the game's app package,
/// ready to ship: the app published for RID, the shell's resources with the game's settings record (and
/// build data), and the packed game as its built-in data.
/// </summary>
public static class PublishCommand
{
    /// <summary>The command line as the overview of <c>emberkit --help</c> shows it.</summary>
    public const string Synopsis = "publish DIR OUT -r RID [--aot] [--self-contained] [--build-data FILE]";
    /// <summary>The one-line description under the synopsis in the overview.</summary>
    public const string Summary = "publish the game's app package for a system (linux-x64, win-x64, osx-arm64, ...)";

    /// <summary>The text of <c>emberkit publish --help</c>.</summary>
    public const string Help = """
        usage: emberkit publish DIR OUT -r RID [--aot] [--self-contained] [--build-data FILE]

        Makes the game's app package in OUT: the app published for the system RID (dotnet publish of
        src/Emberkit.App, precompiled), its executable named after the game's AppName, the shell's
        resources in OUT/Resources with the game's settings record, and the game packed into OUT/data.
        Copy OUT to a machine and start the executable; docs/guide-release.md says what a release sets.
        It needs the Emberkit source tree this tool was built in.

        options:
          -r, --runtime RID    the system to publish for: linux-x64, linux-arm64, win-x64, osx-arm64, ...
          --aot                publish as one native program (NativeAOT; needs the platform's C toolchain)
          --self-contained     carry the .NET runtime, so the machine needs none
          --build-data FILE    the release's build data (gate table, keys, tokens) instead of the shell's
                               shipped one; its script scrambler key is the one the pack uses
          -h, --help           show this text

        exit codes: 0 published, 1 the game cannot be packed or the app cannot be published, 2 a usage error
        """;

    /// <summary>
    /// Packs the game and publishes the app package for the given system; returns 0, 1 when either step fails, 2 for a
    /// usage error.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var positional = new List<string>();
        string? rid = null, buildData = null;
        bool aot = false, selfContained = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "-r" or "--runtime" or "--build-data":
                    if (i + 1 >= args.Length || args[i + 1].Length == 0) return Bad(stderr, $"option {a} needs a value");
                    if (a == "--build-data") buildData = args[++i];
                    else rid = args[++i];
                    break;
                case "--aot": aot = true; break;
                case "--self-contained": selfContained = true; break;
                default:
                    if (a.StartsWith('-')) return Bad(stderr, $"unknown option '{a}'");
                    positional.Add(a);
                    break;
            }
        }
        if (positional.Count == 0) return Bad(stderr, "DIR and OUT are missing");
        if (positional.Count == 1) return Bad(stderr, "OUT is missing");
        if (positional.Count > 2) return Bad(stderr, $"unexpected argument '{positional[2]}'");
        if (rid is null) return Bad(stderr, "-r RID is missing: the system to publish for (linux-x64, win-x64, osx-arm64, ...)");

        var game = new DevPackage(positional[0]);
        string output = Path.GetFullPath(positional[1]);
        if (game.Problem() is { } problem) return Fail(stderr, problem);
        if (Path.GetFullPath(output).StartsWith(game.Game + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            && !output.StartsWith(game.Work + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return Fail(stderr, $"OUT {output} lies inside the game's folder, whose files are the game's sources; choose a folder outside it");
        if (AppLocator.SourceTree() is not { } root) return Fail(stderr, $"publish needs the Emberkit source tree ({AppLocator.AppProject}); this tool runs outside one");
        string shellResources = Path.Combine(root, "src", "Emberkit.Shell", "package", Engine.Resources.BuiltInResources.ResourcesFolderName);

        // The pack goes to the game's work folder first (so the next publish packs only what changed), with
        // the scrambler key of the build data the package will carry.
        string stagedResources = Path.Combine(game.Work, "publish", Engine.Resources.BuiltInResources.ResourcesFolderName);
        string stagedData = Path.Combine(game.Work, "publish", Engine.Resources.BuiltInResources.DataFolderName);
        LuaGameSettingsCo settings;
        try
        {
            DevPackage.CopyResources(shellResources, stagedResources, game.SettingsRecord);
            if (buildData is not null)
            {
                BuildData.LoadFile(buildData);
                File.Copy(buildData, Path.Combine(stagedResources, BuildData.ResourceName + ".json"), overwrite: true);
            }
            settings = LuaGameSettingsCo.LoadFile(game.SettingsRecord);
            var packed = DevPackage.PackWith(game.Game, stagedData, Path.Combine(stagedResources, BuildData.ResourceName + ".json"));
            stderr.WriteLine("emberkit publish: packed " + DevPackage.Describe(packed));
        }
        catch (PackException ex) { return Fail(stderr, ex.Message); }
        catch (ShellConfigurationException ex) { return Fail(stderr, ex.Message); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Fail(stderr, ex.Message); }

        stderr.WriteLine($"emberkit publish: publishing the app for {rid}{(aot ? " (NativeAOT)" : "")} ...");
        var publish = new ProcessStartInfo(AppLocator.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(root, AppLocator.AppProject), "-c", "Release", "-r", rid, "-o", output, "--nologo", "-v", "q", "-clp:ErrorsOnly" })
            publish.ArgumentList.Add(a);
        publish.ArgumentList.Add(selfContained || aot ? "--self-contained" : "--no-self-contained");
        if (aot) publish.ArgumentList.Add("-p:PublishAot=true");
        // Intermediate files of their own per kind of publish: a plain and a native publish of the same
        // project differ in settings the build does not see change (a stale runtime configuration).
        publish.ArgumentList.Add($"-p:IntermediateOutputPath=obj/emberkit-publish/{rid}{(aot ? "-aot" : selfContained ? "-self-contained" : "")}/");
        using (var process = Process.Start(publish)!)
        {
            var errors = process.StandardError.ReadToEndAsync();
            string said = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                stderr.WriteLine("emberkit publish: dotnet publish failed; what it said:");
                stderr.WriteLine((said + errors.Result).Trim());
                return ExitCodes.Failed;
            }
        }

        try
        {
            // The app's own build puts its sample game into the package; the game replaces it.
            string data = Path.Combine(output, Engine.Resources.BuiltInResources.DataFolderName);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            CopyFolder(stagedData, data, skip: PackState.FileName);
            CopyFolder(stagedResources, Path.Combine(output, Engine.Resources.BuiltInResources.ResourcesFolderName), skip: null);
            string executable = RenameExecutable(output, rid, settings.AppName!);
            stdout.WriteLine($"published {settings.AppName} for {rid} in {output}");
            stdout.WriteLine($"start it:  {executable}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, ex.Message);
        }
        return ExitCodes.Done;
    }

    /// <summary>The app's executable, named after the game (the program finds its assembly by the name built into it).</summary>
    private static string RenameExecutable(string output, string rid, string appName)
    {
        string suffix = rid.StartsWith("win", StringComparison.OrdinalIgnoreCase) ? ".exe" : "";
        string from = Path.Combine(output, "Emberkit.App" + suffix);
        string to = Path.Combine(output, appName + suffix);
        if (!File.Exists(from) || from == to) return from;
        File.Move(from, to, overwrite: true);
        return to;
    }

    private static void CopyFolder(string from, string to, string? skip)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (relative == skip) continue;
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static int Bad(TextWriter stderr, string problem) => UsageError.Report(stderr, "publish", Synopsis, problem);

    private static int Fail(TextWriter stderr, string problem)
    {
        stderr.WriteLine("emberkit publish: " + problem);
        return ExitCodes.Failed;
    }
}
