using System.Diagnostics;
using System.Text;
using Emberkit.Engine.Logging;
using Emberkit.Scripting.Files;

namespace Emberkit.Scripting.Tests.Support;

/// <summary>
/// A temporary folder of script files run two ways: by our VM (its finder searching the folder) and by
/// Debian's lua5.4 started in the folder. Both give what the scripts printed, one entry per line, and a
/// last "uncaught: message" line when the main script ended with an error.
/// </summary>
internal sealed class ScriptFolder : IDisposable
{
    public ScriptFolder() => Path = Directory.CreateTempSubdirectory("ek-scripts-").FullName;

    public string Path { get; }

    public ScriptFolder Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    public ScriptFolder Add(string name, byte[] bytes)
    {
        File.WriteAllBytes(System.IO.Path.Combine(Path, name), bytes);
        return this;
    }

    public string[] RunOurs(string main = "main.lua")
    {
        var log = new EngineLog();
        var lines = new List<string>();
        log.Written += e => lines.AddRange(e.Text.Split('\n'));
        var finder = new ScriptFileFinder([Path.Replace('\\', '/') + "/?.lua"]);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = log, FileFinder = finder });
        try { vm.RunMain(File.ReadAllBytes(System.IO.Path.Combine(Path, main)), main, []); }
        catch (ScriptException e) { lines.Add("uncaught: " + e.Message); }
        return [.. lines];
    }

    public string[] RunReference(string main = "main.lua")
    {
        var result = ChildProcess.Run(new ProcessStartInfo("lua5.4", main) { WorkingDirectory = Path }, TimeSpan.FromSeconds(30));
        string stdout = result.Stdout;
        // lua5.4 names required files "./mod.lua" where our finder says "mod.lua".
        var lines = stdout.Length == 0 ? [] : stdout.TrimEnd('\n').Replace("./", "").Split('\n').ToList();
        if (result.ExitCode != 0)
            lines.Add("uncaught: " + result.Stderr.Split('\n')[0].Replace("lua5.4: ", "").Replace("./", ""));
        return [.. lines];
    }

    public void Dispose() => Directory.Delete(Path, true);
}
