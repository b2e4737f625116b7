using System.ComponentModel;
using System.Diagnostics;
using Emberkit.Engine.Logging;
using Emberkit.Engine.Platform;

namespace Emberkit.App;

/// <summary>
/// Starts this app again as a new process with the same arguments (through the dotnet host when the app
/// runs as a library under it). The new process gets its own console streams; the caller ends this run.
/// </summary>
public sealed class ProcessRestart(IReadOnlyList<string> arguments, EngineLog log) : IAppRestart
{
    /// <summary>
    /// The start of <paramref name="program"/> with <paramref name="arguments"/>; under the dotnet host the
    /// app's own assembly <paramref name="appAssembly"/> goes first.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, string appAssembly, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(program).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(appAssembly);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>The app's own assembly beside the program (a native build has none and never needs it).</summary>
    private static string AppAssemblyPath => Path.Combine(AppContext.BaseDirectory, typeof(ProcessRestart).Assembly.GetName().Name + ".dll");

    /// <inheritdoc/>
    public bool StartAgain()
    {
        try
        {
            string program = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
            using var process = Process.Start(StartInfo(program, AppAssemblyPath, arguments));
            if (process is null) { log.Error("restart: the new process did not start"); return false; }
            log.Info("restart: started process " + process.Id);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            log.Error("restart: the application could not be started again: " + ex.Message);
            return false;
        }
    }
}
