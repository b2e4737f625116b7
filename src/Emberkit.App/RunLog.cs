using Emberkit.Engine.Logging;

namespace Emberkit.App;

/// <summary>
/// Where a run's log lines go. The console carries the game's own lines (its print output) on standard
/// output and every warning and error on standard error; the shell's informational lines go only to the
/// log file. With --trace every line goes to standard output in the trace form instead. The log file gets
/// every line in the trace form; the previous run's file is kept beside it as ".old".
/// </summary>
public sealed class RunLog : IDisposable
{
    /// <summary>
    /// Name of the log file in the persistent folder's root; the previous run's copy gets ".old" appended.
    /// </summary>
    public const string FileName = "emberkit.log";

    private readonly object _gate = new();
    private readonly EngineLog _log;
    private readonly bool _trace;
    private readonly TextWriter _stdout, _stderr;
    private StreamWriter? _file;

    private RunLog(EngineLog log, bool trace, TextWriter stdout, TextWriter stderr)
    {
        _log = log;
        _trace = trace;
        _stdout = stdout;
        _stderr = stderr;
    }

    /// <summary>The log file, or null when it could not be opened (the run goes on without one).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Starts writing <paramref name="log"/>'s lines; <paramref name="fileFolder"/> null for no log file.</summary>
    public static RunLog Attach(EngineLog log, bool trace, TextWriter stdout, TextWriter stderr, string? fileFolder)
    {
        var run = new RunLog(log, trace, stdout, stderr);
        if (fileFolder is not null) run.OpenFile(Path.Combine(fileFolder, FileName));
        log.Written += run.Write;
        return run;
    }

    private void OpenFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"warning: no log file ({path}: {ex.Message}); the shell's lines show with --trace");
        }
    }

    private void Write(LogEntry e)
    {
        lock (_gate)
        {
            try { _file?.WriteLine(EngineLog.FormatTrace(e)); }
            catch (IOException) { _file = null; }
            if (_trace) _stdout.WriteLine(EngineLog.FormatTrace(e));
            else if (e.Level != LogLevel.Info) _stderr.WriteLine($"{e.LevelName}: {e.Text}");
            else if (e.Source == LogSource.Script) _stdout.WriteLine(e.Text);
        }
    }

    /// <summary>Stops following the log and closes the log file.</summary>
    public void Dispose()
    {
        _log.Written -= Write;
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
