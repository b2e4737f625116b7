/*
 * Checks how the facade adds, finds, caches and removes managers, and how its start-up adds them
 * over several frames. Managers attach to the scene object named "GameManager", so tests that add
 * any create it first. Start-up tests may also replace FacadeState's ManagerOrder, which has to
 * happen before StartUp, and then run host frames to let the steps happen. The manager doubles
 * write their calls with the frame number into one static list, which gives the order to compare.
 */
using Emberkit.Engine.Core;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Framework;

public sealed class TestNetManager : MVC_Manager
{
    /// <summary>
    /// Shared by the recording doubles and static, so entries outlive a test until the FacadeTests
    /// constructor clears them.
    /// </summary>
    public static List<string> Events { get; } = new();
    protected override void Awake() => Events.Add($"awake {GetType().Name} frame={Host.Time.FrameCount}");
}

public sealed class TestSoundManager : MVC_Manager
{
    protected override void Awake() => TestNetManager.Events.Add($"awake {GetType().Name} frame={Host.Time.FrameCount}");
}

/// <summary>
/// Alone among the recording doubles in overriding Init, so an "init" entry can come only from this
/// type.
/// </summary>
public sealed class TestGameManager : MVC_Manager
{
    protected override void Awake() => TestNetManager.Events.Add($"awake {GetType().Name} frame={Host.Time.FrameCount}");
    public override void Init() => TestNetManager.Events.Add($"init {GetType().Name} frame={Host.Time.FrameCount}");
}

/// <summary>
/// Throws with an inner exception so that the log test can check that both levels are written.
/// </summary>
public sealed class FailingGameManager : MVC_Manager
{
    public override void Init() => throw new InvalidOperationException("the update chain cannot start", new IOException("disk gone"));
}

/// <summary>Shows the cached getters of the manager base.</summary>
public sealed class ProbeView : View
{
    private TestSoundManager? _sound;
    /// <summary>
    /// The field is passed by ref so that the base class can store the manager it finds and replace
    /// it once that one is destroyed.
    /// </summary>
    public TestSoundManager? Sound => CachedManager(ref _sound);
}

public sealed class FacadeTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public FacadeTests() => TestNetManager.Events.Clear();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Evaluated on each use, so it is first resolved after the fixture has been built.
    /// </summary>
    private static AppFacade Facade => AppFacade.Instance;

    [Fact]
    public void AddManager_twice_gives_one_component_and_one_instance()
    {
        var carrier = new SceneObject("GameManager");
        var first = Facade.AddManager<TestNetManager>();
        var second = Facade.AddManager<TestNetManager>();
        Assert.Same(first, second);
        Assert.Single(carrier.AllComponents<TestNetManager>());
        Assert.Same(first, Facade.GetManager<TestNetManager>());
        // Adding by full type name must reach the same registration as the generic call; a name
        // that matches no type gives null instead of an exception.
        Assert.Same(first, Facade.AddManager(typeof(TestNetManager).FullName!));
        Assert.Null(Facade.AddManager("No.Such.Manager"));
    }

    [Fact]
    public void RemoveManager_destroys_the_component_and_forgets_it_and_ignores_types_never_added()
    {
        new SceneObject("GameManager");
        // Nothing of this type was added, so the call must simply return.
        Facade.RemoveManager<TestSoundManager>();
        var net = Facade.AddManager<TestNetManager>();
        Facade.RemoveManager<TestNetManager>();
        // Removal is checked after a full step, which gives the destruction a frame to take
        // effect.
        _shell.Host.Step();
        Assert.True(net.IsDestroyed);
        Assert.Null(Facade.GetManager<TestNetManager>());
    }

    [Fact]
    public void Cached_getters_ask_again_once_the_manager_is_gone()
    {
        new SceneObject("GameManager");
        var view = new SceneObject("v").AttachComponent<ProbeView>();
        // A miss must not be remembered: the same getter has to find the manager added on the next
        // line.
        Assert.Null(view.Sound);
        var sound = Facade.AddManager<TestSoundManager>();
        Assert.Same(sound, view.Sound);
        Facade.RemoveManager<TestSoundManager>();
        _shell.Host.Step();
        // The field still refers to the destroyed component here, so returning null shows that the
        // cached value is checked before use.
        Assert.Null(view.Sound);
        var again = Facade.AddManager<TestSoundManager>();
        Assert.Same(again, view.Sound);
    }

    [Fact]
    public void StartUp_runs_once_and_then_dispatches_nothing()
    {
        Facade.StartUp();
        Assert.False(Facade.HasCommand(NotiConst.START_UP));
        Assert.True(Facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
        // Removing the command makes a second run visible: if StartUp did its work again,
        // DISPATCH_MESSAGE would be registered once more.
        Facade.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        Facade.StartUp();
        Assert.False(Facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
    }

    [Fact]
    public void Without_the_default_node_the_start_up_registers_the_socket_command_and_adds_no_manager()
    {
        new SceneObject("GameManager");
        // A manager is listed and its carrier exists, so the absent default node is the only
        // reason that none gets added.
        FacadeState.Of(_shell.Host).ManagerOrder = [ManagerStep.Of<TestNetManager>()];
        Facade.StartUp();
        _shell.Host.RunFrames(5);
        Assert.True(Facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.Empty(Facade.RegisteredManagerTypes);
    }

    [Fact]
    public void Managers_are_added_one_per_frame_in_order_and_the_last_is_initialised()
    {
        new SceneObject("GameManager");
        new SceneObject(StartUpCommand.DefaultNodeName);
        FacadeState.Of(_shell.Host).ManagerOrder = [ManagerStep.Of<TestNetManager>(), ManagerStep.Of<TestSoundManager>(), ManagerStep.Of<TestGameManager>()];
        // Uses up frame 1, which is why the first manager appears in frame 2.
        _shell.Host.Step();
        Facade.StartUp();
        // Three managers take frames 2 to 4; the spare frames would reveal a repeated or late
        // step. Init runs in the same frame as the last Awake.
        _shell.Host.RunFrames(6);
        Assert.Equal(
        [
            "awake TestNetManager frame=2",
            "awake TestSoundManager frame=3",
            "awake TestGameManager frame=4",
            "init TestGameManager frame=4",
        ], TestNetManager.Events);
        Assert.NotNull(_shell.Host.Scenes.Find(StartUpCommand.DefaultNodeName)!.FirstComponent<Emberkit.Shell.Update.Lua_AppView>());
    }

    [Fact]
    public void The_shipped_order_adds_every_manager_once_and_never_a_test_double()
    {
        new SceneObject("GameManager");
        new SceneObject(StartUpCommand.DefaultNodeName);
        _shell.Host.Step();
        Facade.StartUp();
        _shell.Host.RunFrames(12);
        // Both sides are sorted by name, so this checks the set and its counts, not the order: a
        // missing or doubled manager makes the sequences differ.
        Assert.Equal(StartUpCommand.DefaultManagerOrder.Select(s => s.Type).OrderBy(t => t.FullName), Facade.RegisteredManagerTypes.OrderBy(t => t.FullName));
        // The doubles above derive from MVC_Manager too, so a start-up that collected managers by
        // base type would pick them up and fail here.
        Assert.All(Facade.RegisteredManagerTypes, t => Assert.Equal(typeof(MVC_Manager).Assembly, t.Assembly));
    }

    [Fact]
    public void An_Init_that_throws_is_logged_with_its_own_type_message_and_inner_exception()
    {
        new SceneObject("GameManager");
        new SceneObject(StartUpCommand.DefaultNodeName);
        FacadeState.Of(_shell.Host).ManagerOrder = [ManagerStep.Of<TestNetManager>(), ManagerStep.Of<FailingGameManager>()];
        var stacks = new List<string?>();
        // Stack traces are not part of the log lines, so they are collected from the events, and
        // only for the exception level.
        _shell.Host.Log.Written += e => { if (e.Level == Engine.Logging.LogLevel.Exception) stacks.Add(e.StackTrace); };
        Facade.StartUp();
        _shell.Host.RunFrames(4);
        var line = Assert.Single(_shell.LogLines("InvalidOperationException"));
        Assert.Contains("InvalidOperationException: the update chain cannot start ---> IOException: disk gone ([Facade] FailingGameManager.Init failed)", line);
        // The trace must name Init, where the exception was thrown, and not just the place that
        // logged it.
        Assert.Contains(nameof(FailingGameManager.Init), Assert.Single(stacks));
    }

    [Fact]
    public void The_message_trace_writes_names_and_body_text_with_buffers_as_their_length()
    {
        // The trace must be attached before the first message, since all four sends are expected
        // in the log.
        MessageTrace.Attach(_shell.Host);
        Facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, 0.25f);
        // The 12-byte buffer is nested inside a pair and must still be written as its length,
        // giving [7, 12].
        Facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, byte[]>(7, new byte[12]));
        Facade.SendMessageCommand(NotiConst.UPDATE_END);
        Facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "Check for Updates");
        Assert.Equal(
        [
            "Info message UpdateProgress 0.25",
            "Info message DispatchMessage [7, 12]",
            "Info message UpdateEnd null",
            "Info message UpdateMessage Check for Updates",
        ], _shell.LogLines("message "));
    }
}
