using System.Diagnostics;

namespace Emberkit.Tool.Run;

/// <summary>How to start the app: the program and the words that come before the app's own arguments.</summary>
public sealed record AppLaunch(string Program, IReadOnlyList<string> Prefix, string Folder)
{
    /// <summary>A start of the app with <paramref name="args"/>.</summary>
    public ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        foreach (var a in Prefix) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}

/// <summary>
/// Finds the app that emberkit run starts, in this order: --app, the EMBERKIT_APP environment variable,
/// an app beside this tool (a folder that holds both), and the Emberkit source tree this tool was built
/// in, whose app is built first when it is missing or older than its sources.
/// </summary>
public static class AppLocator
{
    /// <summary>The environment variable that names the app when --app is not given.</summary>
    public const string EnvironmentVariable = "EMBERKIT_APP";
    /// <summary>The file name of the app's assembly.</summary>
    public const string AppAssembly = "Emberkit.App.dll";
    /// <summary>The app's project, relative to the root of the Emberkit source tree.</summary>
    public const string AppProject = "src/Emberkit.App/Emberkit.App.csproj";

    /// <summary>The app to start, or null with the reason in <paramref name="problem"/>.</summary>
    public static AppLaunch? Find(string? given, TextWriter status, out string? problem)
    {
        problem = null;
        string? path = given ?? (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env ? env : null);
        if (path is not null)
        {
            var launch = FromPath(Path.GetFullPath(path));
            if (launch is null) problem = $"{path} is neither {AppAssembly} nor the app's executable";
            return launch;
        }
        if (FromPath(Path.Combine(AppContext.BaseDirectory, AppAssembly)) is { } beside) return beside;
        if (SourceTree() is not { } root)
        {
            problem = $"no app found: give --app PATH (or {EnvironmentVariable}) with the path of {AppAssembly} or of a published app";
            return null;
        }
        return BuildFromSource(root, status, out problem);
    }

    /// <summary>The Emberkit repository this tool was built in, or null.</summary>
    public static string? SourceTree()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, AppProject))) return dir.FullName;
        return null;
    }

    private static AppLaunch? FromPath(string path)
    {
        if (Directory.Exists(path)) path = Path.Combine(path, AppAssembly);
        if (!File.Exists(path)) return null;
        string folder = Path.GetDirectoryName(path)!;
        if (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return new AppLaunch(DotnetHost(), ["exec", path], folder);
        return new AppLaunch(path, [], folder);
    }

    /// <summary>The dotnet host running this tool, so the app runs on the same runtime.</summary>
    public static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host) return host;
        string? process = Environment.ProcessPath;
        return process is not null && Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? process : "dotnet";
    }

    /// <summary>The build configuration of this tool (Debug or Release), read from its output folder.</summary>
    public static string Configuration()
    {
        var dir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        string? name = dir.Parent?.Name;
        return name is "Release" ? "Release" : "Debug";
    }

    private static AppLaunch? BuildFromSource(string root, TextWriter status, out string? problem)
    {
        problem = null;
        string config = Configuration();
        string project = Path.Combine(root, AppProject);
        string output = Path.Combine(root, "src", "Emberkit.App", "bin", config, "net10.0");
        string dll = Path.Combine(output, AppAssembly);
        string stamp = Path.Combine(root, "src", "Emberkit.App", "obj", "emberkit-run.stamp");
        if (!File.Exists(dll) || NewestSource(root) > LastBuild(dll, stamp))
        {
            status.WriteLine($"emberkit run: building the app ({AppProject}, {config}) ...");
            var info = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "build", project, "-c", config, "--nologo", "-v", "q", "-clp:ErrorsOnly" }) info.ArgumentList.Add(a);
            using var build = Process.Start(info)!;
            var errors = build.StandardError.ReadToEndAsync();
            string text = build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            if (build.ExitCode != 0)
            {
                problem = "the app did not build:" + Environment.NewLine + text.Trim() + errors.Result.Trim();
                return null;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(stamp)!);
            File.WriteAllText(stamp, "");
        }
        return FromPath(dll);
    }

    private static DateTime LastBuild(string dll, string stamp)
    {
        var built = File.GetLastWriteTimeUtc(dll);
        return File.Exists(stamp) && File.GetLastWriteTimeUtc(stamp) > built ? File.GetLastWriteTimeUtc(stamp) : built;
    }

    /// <summary>The newest change among the sources the app is built from (src/ without bin/ and obj/, and the build files at the top).</summary>
    private static DateTime NewestSource(string root)
    {
        var newest = DateTime.MinValue;
        foreach (var file in Directory.EnumerateFiles(root, "Directory.*.props").Append(Path.Combine(root, "global.json")))
            if (File.Exists(file)) newest = Max(newest, File.GetLastWriteTimeUtc(file));
        foreach (var project in Directory.EnumerateDirectories(Path.Combine(root, "src")))
            newest = Max(newest, NewestIn(project));
        return newest;

        static DateTime NewestIn(string dir)
        {
            var newest = DateTime.MinValue;
            foreach (var file in Directory.EnumerateFiles(dir)) newest = Max(newest, File.GetLastWriteTimeUtc(file));
            foreach (var sub in Directory.EnumerateDirectories(dir))
                if (Path.GetFileName(sub) is not ("bin" or "obj")) newest = Max(newest, NewestIn(sub));
            return newest;
        }

        static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;
    }
}
