/*
 * Checks how EngineLog turns exceptions into entries: a chain becomes one line with its stacks
 * kept, and a reflection wrapper gives way to the exception inside.
 */
using System.Reflection;
using Emberkit.Engine.Logging;

namespace Emberkit.Engine.Tests.Core;

public class EngineLogTests
{
    /// <summary>
    /// Subscribes before logging, since the entry is only seen through the event. If nothing is
    /// written, Value throws and the test fails.
    /// </summary>
    private static LogEntry LogOne(Exception ex, string? context)
    {
        var log = new EngineLog();
        LogEntry? written = null;
        log.Written += e => written = e;
        log.Exception(ex, context);
        return written!.Value;
    }

    /// <summary>
    /// Throws and catches the exception because one that is merely constructed has no stack trace
    /// to check.
    /// </summary>
    private static Exception Thrown(Func<Exception> make)
    {
        try { throw make(); }
        catch (Exception ex) { return ex; }
    }

    [Fact]
    public void An_exception_is_logged_with_its_whole_chain_and_every_stack()
    {
        var inner = Thrown(() => new IOException("disk gone"));
        var outer = Thrown(() => new InvalidOperationException("cannot load", inner));
        var entry = LogOne(outer, "while loading");
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.Equal("InvalidOperationException: cannot load ---> IOException: disk gone (while loading)", entry.Text);
        Assert.Contains("disk gone", entry.StackTrace);
        Assert.Contains(nameof(Thrown), entry.StackTrace);
    }

    [Fact]
    public void A_reflection_wrapper_is_logged_as_the_exception_it_carries()
    {
        var wrapped = new TargetInvocationException(new ArgumentException("bad value"));
        Assert.Equal("ArgumentException: bad value", LogOne(wrapped, null).Text);
    }
}
