/*
 * Sends text to a helper process that puts it on a window's clipboard and prints what it reads
 * back.
 */
using Emberkit.Testing;
using Emberkit.Engine.Desktop.Tests.Support;

namespace Emberkit.Engine.Desktop.Tests.Platform;

[Collection(WindowCollection.Name)]
public sealed class ClipboardTests(XvfbDisplay display)
{
    [Theory]
    [InlineData("plain text")]
    [InlineData("héllo 世界 — 2 lines\nsecond")]
    public void Text_put_on_the_window_clipboard_reads_back_unchanged(string text)
    {
        var result = HelperProcess.RunOnDisplay(display.Display, WindowHelper.ClipboardMode, text);
        Assert.True(result.ExitCode == 0, result.Stderr);
        // Only line breaks at the end are trimmed, so the one inside the second text must survive.
        Assert.Equal("clipboard:" + text, result.Stdout.TrimEnd('\n', '\r'));
    }
}
