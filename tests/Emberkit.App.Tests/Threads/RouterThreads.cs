using Emberkit.Engine.Core;
using Emberkit.Shell.Framework;

namespace Emberkit.App.Tests.Threads;

/// <summary>
/// Calls the router and the facade from threads no host drives, first with one host in the process and then
/// with two. It needs a process of its own: the test runner's process has the hosts of every other test.
/// Prints one line per finding.
/// </summary>
public static class RouterThreads
{
    public const string Mode = "router-threads";

    public static int Run()
    {
        var first = new GameHost();
        var view = new Recorder();
        Console.WriteLine("worker, one host: " + OnWorker(() =>
        {
            Controller.Instance.RegisterViewCommand(view, "Ping");
            AppFacade.Instance.SendMessageCommand("Ping", 7);
            return ReferenceEquals(Controller.Instance, FacadeState.Of(first).Router) ? "the host's router" : "another router";
        }));
        Console.WriteLine("received: " + string.Join(",", view.Seen));

        using var second = new GameHost();
        Console.WriteLine("worker, two hosts: " + OnWorker(() =>
        {
            try { return "no error, " + (ReferenceEquals(Controller.Instance, FacadeState.Of(first).Router) ? "first" : "second"); }
            catch (InvalidOperationException ex) { return ex.Message; }
        }));
        Console.WriteLine("main, two hosts: " + (ReferenceEquals(Controller.Instance, FacadeState.Of(second).Router) ? "the second host's router" : "another router"));

        first.Dispose();
        Console.WriteLine("worker, first disposed: " + OnWorker(() =>
            ReferenceEquals(AppFacade.Instance, FacadeState.Of(second).Facade) ? "the second host's facade" : "another facade"));
        return 0;
    }

    private static string OnWorker(Func<string> work)
    {
        string result = "";
        var thread = new Thread(() => result = work()) { Name = "worker" };
        thread.Start();
        thread.Join();
        return result;
    }

    private sealed class Recorder : IView
    {
        public List<string> Seen { get; } = [];

        public void OnMessage(IMessage message)
        {
            lock (Seen) Seen.Add($"{message.Name}:{message.Body}:{(Thread.CurrentThread.Name == "worker" ? "worker" : "other")}");
        }
    }
}
