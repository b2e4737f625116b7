/*
 * Runs RouterThreads in a child process and compares what it prints with the expected findings,
 * since the outcome depends on how many hosts that process holds.
 */
namespace Emberkit.App.Tests.Threads;

public sealed class RouterThreadsTests
{
    [Fact]
    public void The_router_answers_any_thread_of_a_process_with_one_host_and_names_the_problem_with_several()
    {
        var run = ChildProcess.Run(HelperProcess.StartInfo([RouterThreads.Mode]));

        Assert.True(run.ExitCode == 0, run.Stderr);
        // The whole list is compared in order, so one extra printed line fails too.
        Assert.Equal([
            "worker, one host: the host's router",
            "received: Ping:7:worker",
            "worker, two hosts: 2 game hosts run in this process and none on this thread; call from the main thread of the host you mean, or pass that host",
            "main, two hosts: the second host's router",
            "worker, first disposed: the second host's facade",
        ], run.Lines);
    }
}
