using Emberkit.Engine.Scenes;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Framework;

public sealed class TestNetManager : MVC_Manager
{
    public static List<string> Events { get; } = new();
    protected override void Awake() => Events.Add($"awake {GetType().Name} frame={Host.Time.FrameCount}");
}

public sealed class TestSoundManager : MVC_Manager
{
    protected override void Awake() => TestNetManager.Events.Add($"awake {GetType().Name} frame={Host.Time.FrameCount}");
}

public sealed class TestGameManager : MVC_Manager
{
    protected override void Awake() => TestNetManager.Events.Add($"awake {GetType().Name} frame={Host.Time.FrameCount}");
    public void Init() => TestNetManager.Events.Add($"init {GetType().Name} frame={Host.Time.FrameCount}");
}

/// <summary>Shows the cached getters of the manager base.</summary>
public sealed class ProbeView : View
{
    private TestSoundManager? _sound;
    public TestSoundManager? Sound => CachedManager(ref _sound);
}

public sealed class FacadeTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public FacadeTests() => TestNetManager.Events.Clear();

    public void Dispose() => _shell.Dispose();

    private static AppFacade Facade => AppFacade.Instance;

    [Fact]
    public void AddManager_twice_gives_one_component_and_one_instance()
    {
        var carrier = new SceneObject("GameManager");
        var first = Facade.AddManager<TestNetManager>();
        var second = Facade.AddManager<TestNetManager>();
        Assert.Same(first, second);
        Assert.Single(carrier.GetComponents<TestNetManager>());
        Assert.Same(first, Facade.GetManager<TestNetManager>());
        Assert.Same(first, Facade.AddManager(typeof(TestNetManager).FullName!));
        Assert.Null(Facade.AddManager("No.Such.Manager"));
    }

    [Fact]
    public void RemoveManager_destroys_the_component_and_forgets_it_and_ignores_types_never_added()
    {
        new SceneObject("GameManager");
        Facade.RemoveManager<TestSoundManager>();
        var net = Facade.AddManager<TestNetManager>();
        Facade.RemoveManager<TestNetManager>();
        _shell.Host.Step();
        Assert.True(net.IsDestroyed);
        Assert.Null(Facade.GetManager<TestNetManager>());
    }

    [Fact]
    public void Cached_getters_ask_again_once_the_manager_is_gone()
    {
        new SceneObject("GameManager");
        var view = new SceneObject("v").AddComponent<ProbeView>();
        Assert.Null(view.Sound);
        var sound = Facade.AddManager<TestSoundManager>();
        Assert.Same(sound, view.Sound);
        Facade.RemoveManager<TestSoundManager>();
        _shell.Host.Step();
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
        Facade.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        Facade.StartUp();
        Assert.False(Facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
    }

    [Fact]
    public void Without_the_default_node_the_start_up_registers_the_socket_command_and_adds_no_manager()
    {
        new SceneObject("GameManager");
        StartUpCommand.ManagerOrder = [nameof(TestNetManager)];
        Facade.StartUp();
        _shell.Host.RunFrames(5);
        Assert.True(Facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.Empty(Facade.RegisteredManagerTypes);
    }

    [Fact]
    public void Managers_are_added_one_per_frame_in_order_skipping_missing_ones_and_the_last_is_initialised()
    {
        new SceneObject("GameManager");
        new SceneObject(StartUpCommand.DefaultNodeName);
        StartUpCommand.ManagerOrder = [nameof(TestNetManager), "Lua_NotBuiltYet", nameof(TestSoundManager), nameof(TestGameManager)];
        _shell.Host.Step();
        Facade.StartUp();
        _shell.Host.RunFrames(6);
        Assert.Equal(
        [
            "awake TestNetManager frame=2",
            "awake TestSoundManager frame=4",
            "awake TestGameManager frame=5",
            "init TestGameManager frame=5",
        ], TestNetManager.Events);
        Assert.Single(_shell.LogLines("AddManager Lua_NotBuiltYet: not in this build, skipped"));
        Assert.NotNull(_shell.Host.Scenes.Find(StartUpCommand.DefaultNodeName)!.GetComponent<Behaviour>());
    }

    [Fact]
    public void The_message_trace_writes_names_and_body_text_with_buffers_as_their_length()
    {
        MessageTrace.Attach(_shell.Host.Log);
        Facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, 0.25f);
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
