/*
 * Runs the log viewer through one long session on an 800 by 400 host: opening, filtering,
 * scrolling, emptying, hiding and destroying it. Every stage builds on the state left by the one
 * before, so their order matters. Log entries and filter changes are followed by a Step before
 * viewer.Lines is read, and blank lines are skipped because the viewer also lists unused rows.
 */
using System.Numerics;
using Emberkit.Engine.Input;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Diagnostics;
using Emberkit.Engine.UI.Text;

namespace Emberkit.Engine.Tests.UI;

public class LogViewerTests
{
    /// <summary>
    /// Holds the key for one frame and releases it in the next, so a later call for the same key is
    /// a new press.
    /// </summary>
    private static void Press(UITestHost t, Key key)
    {
        t.Host.Input.SetKey(key, true);
        t.Host.Step();
        t.Host.Input.SetKey(key, false);
        t.Host.Step();
    }

    [Fact]
    public void Lists_the_log_in_colour_toggles_with_the_key_filters_scrolls_and_is_destroyed_by_name()
    {
        using var t = new UITestHost(800, 400);
        var viewer = LogViewer.Create(t.Host);
        t.Host.Log.Info("hello");
        t.Host.Log.Warning("careful");
        var thread = new Thread(() => t.Host.Log.Error("broken on a worker"));
        thread.Start();
        // Joining first makes sure the worker's entry is written before the frame, and after the
        // other two.
        thread.Join();
        t.Host.Step();
        Assert.False(viewer.IsVisible);

        Press(t, Key.BackQuote);
        Assert.True(viewer.IsVisible);
        var shown = viewer.Lines.Where(l => l.Text.Length > 0).ToList();
        Assert.Equal(["[info] hello", "[warning] careful", "[error] broken on a worker"], shown.Select(l => l.Text));
        Assert.Equal([LogViewer.InfoColor, LogViewer.WarningColor, LogViewer.ErrorColor], shown.Select(l => l.Color));
        Assert.Contains(t.Draw().Commands, c => c.Texture == Font.Default.Atlas);

        // Upper case finds "careful", so the filter ignores case.
        viewer.Filter = "CARE";
        t.Host.Step();
        Assert.Equal(["[warning] careful"], viewer.Lines.Where(l => l.Text.Length > 0).Select(l => l.Text));
        viewer.Filter = "";
        viewer.ShowInfo = false;
        t.Host.Step();
        Assert.Equal(2, viewer.Lines.Count(l => l.Text.Length > 0));
        viewer.ShowInfo = true;

        for (int i = 0; i < 100; i++) t.Host.Log.Info($"line {i}");
        t.Host.Step();
        Assert.Equal("[info] line 99", viewer.Lines.Last(l => l.Text.Length > 0).Text);
        Press(t, Key.PageUp);
        // Scrolling up moves the newest entry off the last row.
        Assert.NotEqual("[info] line 99", viewer.Lines[^1].Text);
        Assert.True(viewer.ScrollOffset > 0);

        // A capacity below zero keeps no line, and the viewer keeps running.
        viewer.Capacity = -1;
        t.Host.Log.Info("dropped");
        t.Host.Step();
        Assert.DoesNotContain(viewer.Lines, l => l.Text.Length > 0);
        viewer.Capacity = 1000;

        // F1 toggles the viewer as the back quote key does; it is open here, so it closes.
        Press(t, Key.F1);
        Assert.False(viewer.IsVisible);
        viewer.Show();
        Assert.True(viewer.IsVisible);

        t.Host.Scenes.Find(LogViewer.ObjectName)!.Destroy();
        t.Host.Step();
        Assert.Null(LogViewer.Find(t.Host));
        t.Host.Log.Info("after");   // no longer listened to
    }
}
