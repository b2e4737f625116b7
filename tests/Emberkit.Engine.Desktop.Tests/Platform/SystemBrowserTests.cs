/*
 * Checks which addresses the system browser passes to the platform's opener, and what it reports
 * otherwise. BuildStart is examined for the command it makes, while Open runs with an injected
 * start function, so no process is launched. Refusals and failures are read from the engine log,
 * which has to be subscribed to before Open is called.
 */
using System.Diagnostics;
using Emberkit.Engine.Desktop.Platform;
using Emberkit.Engine.Logging;

namespace Emberkit.Engine.Desktop.Tests.Platform;

public sealed class SystemBrowserTests
{
    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", "https://example.com/page?a=1&b=2")]
    [InlineData("http://example.com/x;y$(id)`id`", "http://example.com/x;y$(id)%60id%60")]
    [InlineData("HTTPS://Example.com/a b\"c", "https://example.com/a%20b%22c")]
    [InlineData("file:///tmp/some page.html", "file:///tmp/some%20page.html")]
    public void Allowed_addresses_go_to_the_opener_as_one_escaped_argument(string address, string expected)
    {
        var info = SystemBrowser.BuildStart(address, out var refusal);
        Assert.Null(refusal);
        Assert.NotNull(info);
        // With no shell in between and the address as one list entry, the ; and $( ) left
        // unescaped in the second case are plain text.
        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.Equal([expected], info.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so this one has to
        // stay empty.
        Assert.Equal("", info.Arguments);

        var started = new List<ProcessStartInfo>();
        // The start function returns null and Open must still report true: only an exception
        // counts as a failed start.
        Assert.True(new SystemBrowser(new EngineLog(), i => { started.Add(i); return null; }).Open(address));
        Assert.Equal([expected], Assert.Single(started).ArgumentList);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("-n http://example.com")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    [InlineData("   ")]
    public void Other_addresses_are_refused_without_starting_anything(string address)
    {
        var log = new EngineLog();
        var lines = new List<string>();
        log.Written += e => lines.Add(e.Text);
        int starts = 0;
        var browser = new SystemBrowser(log, _ => { starts++; return null; });

        Assert.False(browser.Open(address));
        Assert.Equal(0, starts);
        Assert.Contains(lines, l => l.StartsWith($"not opening \"{address}\""));
    }

    [Fact]
    public void A_missing_opener_is_a_logged_failure()
    {
        var log = new EngineLog();
        var lines = new List<string>();
        log.Written += e => lines.Add(e.Text);
        // Process.Start reports a missing executable with this exception; Open has to turn it into
        // false and a log line.
        var browser = new SystemBrowser(log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));

        Assert.False(browser.Open("https://example.com/"));
        Assert.Contains(lines, l => l.Contains("could not open \"https://example.com/\"") && l.Contains("No such file"));
    }
}
