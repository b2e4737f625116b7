/*
 * Exercises the message router behind Controller.Instance: views and command types are registered
 * under a name, and ExecuteCommand delivers a Message to whatever that name holds. Recording views
 * write "label:name" into a shared list, so a test can compare the exact order of calls, while
 * commands are counted in static fields. The fixture supplies the current host through which the
 * router is found, so it must exist before Router is read.
 */
using Emberkit.Shell.Framework;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Framework;

public sealed class RouterTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    /// <summary>
    /// Looked up at each use through the calling thread's current host, so another thread has to be
    /// handed the reference instead.
    /// </summary>
    private static IController Router => Controller.Instance;

    public void Dispose() => _shell.Dispose();

    private sealed class RecordingView(string label, List<string> calls) : IView
    {
        /// <summary>
        /// Runs after the call has been recorded, so a view that throws or removes itself still
        /// shows up in the list.
        /// </summary>
        public Action<IMessage>? During;

        public void OnMessage(IMessage message)
        {
            calls.Add(label + ":" + message.Name);
            During?.Invoke(message);
        }
    }

    public sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the router is given only the type and makes the command itself, leaving
        /// the test no instance to ask. A test that reads it must reset it first.
        /// </summary>
        public static int Runs;
        public override void Execute(IMessage message) => Runs++;
    }

    [Fact]
    public void Views_are_called_from_the_latest_registration_to_the_earliest()
    {
        var calls = new List<string>();
        foreach (var label in new[] { "A", "B", "C" }) Router.RegisterViewCommand(new RecordingView(label, calls), "m");
        Router.ExecuteCommand(new Message("m"));
        Assert.Equal(["C:m", "B:m", "A:m"], calls);
    }

    [Fact]
    public void A_view_registered_twice_hears_twice_until_one_registration_is_removed()
    {
        var calls = new List<string>();
        var view = new RecordingView("A", calls);
        Router.RegisterViewCommand(view, "m");
        Router.RegisterViewCommand(view, "m");
        Router.ExecuteCommand(new Message("m"));
        Router.RemoveViewCommand(view, "m");
        Router.ExecuteCommand(new Message("m"));
        // The first send reaches the view twice and the second, after one removal, once: 2 + 1 =
        // 3.
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_name_with_a_command_never_reaches_its_views()
    {
        var calls = new List<string>();
        CountingCommand.Runs = 0;
        Router.RegisterViewCommand(new RecordingView("A", calls), "m");
        Router.RegisterCommand("m", typeof(CountingCommand));
        // The command takes precedence even though the view was registered first.
        Router.ExecuteCommand(new Message("m", null, "subtype"));
        Assert.Empty(calls);
        Assert.Equal(1, CountingCommand.Runs);
    }

    /// <summary>
    /// The limit counts the names known at the time of removal, name0 included: with 50 the emptied
    /// list stays, with 51 it is dropped.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(51, false)]
    public void Removing_the_last_view_keeps_the_empty_list_only_while_few_names_are_known(int names, bool kept)
    {
        var view = new RecordingView("A", new List<string>());
        for (int i = 0; i < names; i++) Router.RegisterViewCommand(view, "name" + i);
        Router.RemoveViewCommand(view, "name0");
        // The cast is needed because HasViewList is not reached through IController.
        Assert.Equal(kept, ((Controller)Router).HasViewList("name0"));
    }

    [Fact]
    public void Names_are_case_sensitive_and_empty_names_are_ignored()
    {
        var calls = new List<string>();
        var view = new RecordingView("A", calls);
        Router.RegisterViewCommand(view, "");
        Router.RegisterViewCommand(view, "Update");
        Router.ExecuteCommand(new Message("update"));
        Router.ExecuteCommand(new Message(""));
        Assert.Empty(calls);
    }

    [Fact]
    public void A_view_may_remove_itself_register_others_and_send_while_it_is_called()
    {
        var calls = new List<string>();
        var a = new RecordingView("A", calls);
        var b = new RecordingView("B", calls);
        var c = new RecordingView("C", calls);
        Router.RegisterViewCommand(a, "m");
        Router.RegisterViewCommand(b, "m");
        Router.RegisterViewCommand(c, "inner");
        // The first send calls B, the latest registration. B removes itself and sends "inner",
        // which reaches C before the outer dispatch goes on to A. The second send finds only A, so
        // a change made during a dispatch neither skips nor repeats a view.
        b.During = _ =>
        {
            Router.RemoveViewCommand(b, "m");
            Router.ExecuteCommand(new Message("inner"));
        };
        Router.ExecuteCommand(new Message("m"));
        Router.ExecuteCommand(new Message("m"));
        Assert.Equal(["B:m", "C:inner", "A:m", "A:m"], calls);
    }

    [Fact]
    public async Task A_failing_view_stops_the_dispatch_reaches_the_sender_and_releases_the_lock()
    {
        var calls = new List<string>();
        Router.RegisterViewCommand(new RecordingView("A", calls), "m");
        // B is registered last and therefore called first; its exception keeps A from being
        // called.
        Router.RegisterViewCommand(new RecordingView("B", calls) { During = _ => throw new InvalidOperationException("boom") }, "m");
        Assert.Throws<InvalidOperationException>(() => Router.ExecuteCommand(new Message("m")));
        Assert.Equal(["B:m"], calls);
        // Another thread (which reaches the router through a reference, having no host of its own) can
        // still take the router's lock.
        var router = Router;
        // The check needs a second thread because a .NET monitor lets its owning thread enter
        // again, which would hide a lock left held. The time limit makes such a lock fail the test
        // instead of hanging it.
        await Task.Run(() => router.HasCommand("m")).WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void A_command_type_that_is_not_a_command_is_dropped_without_being_made()
    {
        var calls = new List<string>();
        Router.RegisterViewCommand(new RecordingView("V", calls), "other");
        // Registration accepts the type without checking it. Sending then makes nothing and throws
        // nothing, and the name stays registered.
        Router.RegisterCommand("m", typeof(NotACommand));
        Router.ExecuteCommand(new Message("m"));
        Assert.Equal(0, NotACommand.Made);
        Assert.True(Router.HasCommand("m"));

        // A name that nobody registered reaches nothing either.
        Router.ExecuteCommand(new Message("nobody listens"));
        Assert.Equal(0, NotACommand.Made);
        Assert.Empty(calls);
    }

    /// <summary>Registered as a command although it is none: the router has no command to make of it.</summary>
    public sealed class NotACommand
    {
        /// <summary>
        /// Counts constructor calls, so the test can tell "never made" from "made and then thrown
        /// away".
        /// </summary>
        public static int Made;
        public NotACommand() => Made++;
    }

    /// <summary>
    /// A missing body or type is printed as the word null, not left blank.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Notification Name: n\nBody:null\nType:null")]
    [InlineData("b", "t", "Notification Name: n\nBody:b\nType:t")]
    public void Message_text_form(string? body, string? type, string expected) =>
        Assert.Equal(expected, new Message("n", body, type).ToString());
}
