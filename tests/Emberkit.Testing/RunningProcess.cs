using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Emberkit.Testing;

/// <summary>
/// A child process whose output is read as it comes: both streams are drained all the time (a child
/// whose error stream fills its pipe would stop), and the standard output's lines are kept for the caller.
/// Disposing kills it with SIGKILL if it still runs.
/// </summary>
public sealed class RunningProcess : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly Task _readErrors;

    /// <summary>
    /// Starts the child (all three streams redirected, its input closed at once); <paramref name="readLine"/>
    /// turns each output line into the one kept (the text of a trace line, say).
    /// </summary>
    public RunningProcess(ProcessStartInfo info, Func<string, string>? readLine = null)
    {
        _process = ChildProcess.Start(info);
        _process.StandardInput.Close();
        _ = Task.Run(() =>
        {
            for (string? line; (line = _process.StandardOutput.ReadLine()) is not null;) _stdout.Add(readLine is null ? line : readLine(line));
            _stdout.CompleteAdding();
        });
        _readErrors = Task.Run(() =>
        {
            for (string? line; (line = _process.StandardError.ReadLine()) is not null;)
                lock (_stderr) if (_stderr.Length < 1 << 16) _stderr.AppendLine(line);
        });
    }

    /// <summary>The child's process id (its /proc entry while it runs).</summary>
    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>The lines read so far by <see cref="WaitFor"/>, oldest first.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>Reads lines until one matches and returns it.</summary>
    /// <exception cref="TimeoutException">No such line came within <paramref name="timeout"/> (default 60 s) or the output ended first; the message holds the last lines and the error output.</exception>
    public string WaitFor(Func<string, bool> wanted, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_stdout.TryTake(out var line, left))
            {
                string errors;
                lock (_stderr) errors = _stderr.ToString();
                throw new TimeoutException($"the child did not print {what}; its last lines:{Environment.NewLine}"
                    + string.Join(Environment.NewLine, Lines.TakeLast(20)) + Environment.NewLine + "its errors: " + errors[..Math.Min(errors.Length, 2000)]);
            }
            Lines.Add(line);
            if (wanted(line)) return line;
        }
    }

    /// <summary>
    /// SIGKILL to the child itself: it gets no chance to clean up anything. The signal goes at once
    /// (finding a process tree first walks every process of the machine, which on a busy one takes long
    /// enough to miss the moment wanted). Returns once it has gone.
    /// </summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _readErrors.Wait(TimeSpan.FromSeconds(5));
        _process.Dispose();
    }
}
