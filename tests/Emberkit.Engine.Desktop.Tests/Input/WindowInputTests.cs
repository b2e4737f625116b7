using Emberkit.Testing;
using System.Collections.Concurrent;
using System.Diagnostics;
using Emberkit.Engine.Desktop.Tests.Support;

namespace Emberkit.Engine.Desktop.Tests.Input;

/// <summary>
/// Real X input events (sent with xdotool) reach the host's input state the way game code expects:
/// pointer with the origin at the bottom-left, buttons, keys with Escape as Back, text, wheel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(XvfbDisplay display)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void Pointer_buttons_keys_text_wheel_and_window_size_reach_the_host_and_q_quits()
    {
        using var child = HelperProcess.StartOnDisplay(display.Display, WindowHelper.InputMode);
        using var lines = new ChildLines(child);
        var seen = lines.Seen;
        void Expect(string expected) => lines.Expect(expected);

        try
        {
            Expect("ready");
            string window = Xdo("search", "--sync", "--name", WindowHelper.InputWindowTitle).Split('\n')[0].Trim();

            Xdo("mousemove", "--window", window, "100", "50");
            Expect($"pointer 100 {TestScenes.Height - 50}");
            Xdo("mousedown", "1");
            Expect("button 0 down");
            Xdo("mouseup", "1");
            Expect("button 0 up");
            Xdo("mousedown", "3");
            Expect("button 1 down");
            Xdo("mouseup", "3");
            Expect("button 1 up");

            // Escape is the game's Back key: a quick tap is seen, and the window stays open.
            Xdo("key", "Escape");
            Expect("key Escape down");
            Expect("key Escape up");

            Xdo("type", "hi");
            Expect("key H down");
            Xdo("click", "4");
            Expect("scroll 1");

            // A resized window resizes the host's screen, and the pointer's origin moves with its bottom edge.
            Xdo("windowsize", window, "800", "600");
            Expect("screen 800x600");
            Xdo("mousemove", "--window", window, "100", "50");
            Expect("pointer 100 550");

            Xdo("key", "q");
            Expect("key Q down");
            Expect("quit");
            Assert.True(child.WaitForExit(30_000), "the window did not close after Q");
            Assert.Equal(0, child.ExitCode);
            Assert.Equal("hiq", string.Concat(seen.Where(l => l.StartsWith("text ")).Select(l => l[5..])));
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    [Fact]
    public void Quick_clicks_within_one_frame_each_click_the_button_once()
    {
        using var child = HelperProcess.StartOnDisplay(display.Display, WindowHelper.ClickMode);
        var lines = new ChildLines(child);
        try
        {
            lines.Expect("ready");
            string window = Xdo("search", "--sync", "--name", WindowHelper.ClickWindowTitle).Split('\n')[0].Trim();
            Xdo("mousemove", "--window", window, "100", "50");
            // xdotool lets go of the button 12 ms after pressing it, well within one of the window's
            // 250 ms frames; the second pair of clicks is 20 ms apart.
            Xdo("click", "1");
            lines.Expect("click 1");
            Xdo("click", "--repeat", "2", "--delay", "20", "1");
            lines.Expect("click 2");
            lines.Expect("click 3");
            Xdo("key", "q");
            lines.Expect("quit");
            Assert.True(child.WaitForExit(30_000), "the window did not close after Q");
            Assert.Equal(0, child.ExitCode);
            Assert.DoesNotContain("click 4", lines.Seen);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    [Fact]
    public void Losing_the_focus_pauses_the_host_and_getting_it_back_resumes_it()
    {
        using var child = HelperProcess.StartOnDisplay(display.Display, WindowHelper.InputMode);
        using var lines = new ChildLines(child);
        try
        {
            lines.Expect("ready");
            ulong window = Xdotool.FindWindow(display.Display, WindowHelper.InputWindowTitle);
            // Minimising needs a window manager, which the test display lacks: WindowActivityTests covers
            // it through the window's state. Each trip to the background is one pause and one resume.
            X11Window.Focus(display.Display, window);
            for (int trip = 0; trip < 2; trip++)
            {
                X11Window.Focus(display.Display, 0);
                lines.Expect("paused");
                X11Window.Focus(display.Display, window);
                lines.Expect("resumed");
            }

            X11Window.Close(display.Display, window);
            lines.Expect("quit");
            Assert.True(child.WaitForExit(30_000), "the window did not close");
            Assert.Equal(0, child.ExitCode);
            Assert.Equal(2, lines.Seen.Count(l => l == "paused"));
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    [Fact]
    public async Task The_close_button_ends_the_run_with_quit_notifications_and_exit_code_0()
    {
        using var child = HelperProcess.StartOnDisplay(display.Display, WindowHelper.InputMode);
        var errors = child.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        var ready = new TaskCompletionSource();
        var reading = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) is not null)
            {
                lock (output) output.AppendLine(line);
                if (line == "ready") ready.TrySetResult();
            }
        });
        try
        {
            // The output ending without "ready" means the helper died: fail with how, not with a bare time-out.
            await Task.WhenAny(ready.Task, reading).WaitAsync(Patience);
            if (!ready.Task.IsCompleted)
                Assert.Fail($"the helper ended before \"ready\" with exit code {(child.WaitForExit(5000) ? child.ExitCode : -1)}; errors: {await errors}");
            ulong window = Xdotool.FindWindow(display.Display, WindowHelper.InputWindowTitle);
            X11Window.Close(display.Display, window);
            using var timeout = new CancellationTokenSource(Patience);
            await child.WaitForExitAsync(timeout.Token);
            await reading.WaitAsync(Patience);
            Assert.True(child.ExitCode == 0, await errors);
            lock (output) Assert.Contains("quit", output.ToString().Split('\n', StringSplitOptions.TrimEntries));
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    private string Xdo(params string[] args) => Xdotool.Run(display.Display, args);

    /// <summary>The helper's output lines as they come, for waiting on one line after the other.</summary>
    private sealed class ChildLines : IDisposable
    {
        private readonly BlockingCollection<string> _lines = new();
        private readonly Process _child;
        private readonly Task<string> _errors;

        public ChildLines(Process child)
        {
            _child = child;
            _errors = child.StandardError.ReadToEndAsync();
            _ = Task.Run(() =>
            {
                string? line;
                try
                {
                    while ((line = child.StandardOutput.ReadLine()) is not null) _lines.Add(line);
                    _lines.CompleteAdding();
                }
                catch (ObjectDisposedException) { } // the test finished before the child's output did
            });
        }

        /// <summary>Every line read so far.</summary>
        public List<string> Seen { get; } = new();

        public void Dispose() => _lines.Dispose();

        /// <summary>Reads lines until one equals <paramref name="expected"/>; fails with what was seen otherwise.</summary>
        public void Expect(string expected)
        {
            while (true)
            {
                if (!_lines.TryTake(out var line, Patience))
                {
                    string ended = _child.HasExited ? $"it ended with exit code {_child.ExitCode}" : "it was still running";
                    if (!_child.HasExited) _child.Kill();
                    Assert.Fail($"never saw \"{expected}\" ({ended}); saw: {string.Join(" | ", Seen)}; errors: {_errors.Result}");
                }
                Seen.Add(line!);
                if (line == expected) return;
            }
        }
    }
}
