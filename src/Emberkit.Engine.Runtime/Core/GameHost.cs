using System.Diagnostics;
using Emberkit.Engine.Input;
using Emberkit.Engine.Logging;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Timing;

namespace Emberkit.Engine.Core;

/// <summary>
/// Owns one running game: its scenes, clocks, log, tasks and services, and steps the frame loop.
/// One main thread owns a host; other threads only post to <see cref="MainThread"/> or write the log.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _current;

    // The hosts of this process that have not shut down, so that a thread no host drives (a socket's, a
    // worker's) still finds the host when there is only one. Held weakly: a host dropped without being
    // disposed must not be kept alive by this list.
    private static readonly Lock RunningGate = new();
    private static readonly List<WeakReference<GameHost>> Running = [];

    // Services are read from other threads too (a socket's event thread asks for the router), so the map is locked.
    private readonly Lock _servicesGate = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly Stopwatch _frameClock = new();
    private readonly MessageDispatcher _messages;
    private double _fixedAccumulator;
    private bool _shutDown;

    /// <summary>
    /// A host with its clocks, log, queues, scenes and standard services (reachability, certificate check, HTTP
    /// connections, socket limits and handler errors, shaders, sound decoders). The creating thread is its main
    /// thread until another thread steps it.
    /// </summary>
    public GameHost()
    {
        Time = new GameTime();
        Log = new EngineLog();
        Log.SetClock(() => (Time.FrameCount, Time.Time));
        MainThread = new MainThreadQueue();
        Scenes = new SceneSet(this);
        Tasks = new ResumableTasks(Time, Log);
        Invocations = new Invocations(Time, Log);
        Lifecycle = new Lifecycle(this);
        _messages = new MessageDispatcher(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        _current = this;
        lock (RunningGate) Running.Add(new WeakReference<GameHost>(this));
    }

    /// <summary>
    /// The host driven on this thread (the last one created or stepped here); on a thread that drives none,
    /// the process's only running host. Null when there is none, or several and none of them on this thread.
    /// Only the static names scripts reach the shell by read it; everything else is given its host.
    /// </summary>
    public static GameHost? Current => _current ?? SoleRunning(out _);

    /// <inheritdoc cref="Current"/>
    /// <exception cref="InvalidOperationException">No host runs in this process, or several do and none on this thread.</exception>
    public static GameHost RequireCurrent()
    {
        if (_current is { } current) return current;
        return SoleRunning(out int running) ?? throw new InvalidOperationException(running == 0
            ? "no game host runs in this process; create a GameHost first"
            : $"{running} game hosts run in this process and none on this thread; call from the main thread of the host you mean, or pass that host");
    }

    private static GameHost? SoleRunning(out int running)
    {
        lock (RunningGate)
        {
            GameHost? sole = null;
            running = 0;
            Running.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var w in Running)
                if (w.TryGetTarget(out var host)) { sole = host; running++; }
            return running == 1 ? sole : null;
        }
    }

    /// <summary>The host's clocks: game, unscaled and fixed-step time, the frame count and the deterministic step.</summary>
    public GameTime Time { get; }
    /// <summary>The host's log; any thread may write, and lines are stamped with the frame and game time.</summary>
    public EngineLog Log { get; }
    /// <summary>Actions posted from other threads, run on the main thread at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; }
    /// <summary>The loaded scenes and their scene objects.</summary>
    public SceneSet Scenes { get; }
    /// <summary>The resumable tasks of this host, resumed at their point of each frame.</summary>
    public ResumableTasks Tasks { get; }
    /// <summary>Delayed and repeating calls of this host's behaviours.</summary>
    public Invocations Invocations { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Managed thread id of the host's main thread: the one that created it or last stepped it.</summary>
    public int MainThreadId { get; private set; }

    /// <summary>Whether the calling thread is the host's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>
    /// Draws each frame after the late updates; <see cref="NullRenderer"/> (nothing drawn) until a window sets its
    /// own.
    /// </summary>
    public IRenderer Renderer { get; set; } = NullRenderer.Instance;

    /// <summary>This frame's pointer, keyboard and text input, fed by the window or a test.</summary>
    public InputState Input { get; } = new();

    /// <summary>The screen's size, DPI and full-screen state, kept current by the window.</summary>
    public ScreenState Screen { get; } = new();

    /// <summary>True once something asked the run to end (the window's close button, a quit call).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Whether the application is paused (<see cref="SetPaused"/>); stepping goes on regardless, pausing only tells
    /// the behaviours.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised once when the run ends, after every behaviour got its quit notification.</summary>
    public event Action? ShuttingDown;

    // ---- services ------------------------------------------------------------------------------

    /// <summary>Registers a host-wide service (settings store, audio device, bridge ...) by its type.</summary>
    public void SetService<T>(T service) where T : class
    {
        lock (_servicesGate) _services[typeof(T)] = service;
    }

    /// <summary>The service registered for <typeparamref name="T"/>, or null when there is none. Any thread.</summary>
    public T? GetService<T>() where T : class
    {
        lock (_servicesGate) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>The service registered for T, made by <paramref name="make"/> and registered first if there is none.</summary>
    public T GetOrAddService<T>(Func<GameHost, T> make) where T : class
    {
        lock (_servicesGate)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = make(this);
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>
    /// The service registered for <typeparamref name="T"/>; throws <see cref="InvalidOperationException"/> naming the
    /// type when none is set up.
    /// </summary>
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"the service {typeof(T).Name} is not set up on this host");

    /// <summary>Takes a service off the host, if <paramref name="service"/> is still the one registered for T.</summary>
    public void RemoveService<T>(T service) where T : class
    {
        lock (_servicesGate)
            if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame. Order:
    /// 1. posted main-thread actions;
    /// 2. fixed steps (0..n, from an accumulator of scaled time), each followed by fixed-step task waits;
    /// 3. first-frame steps, then updates, then the frame hooks (tweens, audio playback; see
    ///    <see cref="AddFrameHook"/>);
    /// 4. resumable tasks waiting for the next frame, for time, a condition, a task or an operation;
    ///    then delayed and repeating invocations;
    /// 5. late updates;
    /// 6. render;
    /// 7. end-of-frame task waits;
    /// 8. deferred destroys.
    /// </summary>
    /// <param name="unscaledDelta">Frame duration; when null it is the fixed frame step in deterministic
    /// mode, else the wall-clock time since the previous frame.</param>
    public void Step(double? unscaledDelta = null)
    {
        _current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        double dt = unscaledDelta ?? Time.FixedFrameStep ?? MeasureFrame();
        if (dt < 0) dt = 0;
        double scaled = Math.Min(dt * Time.TimeScale, Time.MaximumDeltaTime);

        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)dt;
        Time.UnscaledTime += dt;
        Time.Time += scaled;
        Time.DeltaTime = (float)scaled;

        Input.BeginFrame();
        MainThread.Drain(_reportPostedError ??= ReportPostedError);

        Lifecycle.RunPendingStarts();
        RunFixedSteps(scaled);

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        RunFrameHooks();

        Tasks.RunFramePhase();
        Invocations.Run();

        Lifecycle.RunAfterUpdate();

        try { Renderer.Render(this); }
        catch (Exception ex) { Log.Exception(ex, "while rendering"); }

        Tasks.RunEndOfFramePhase();
        RunDeferredDestroys();
        Input.EndFrame();
    }

    // Kept once, so that draining the queue allocates nothing per frame.
    private Action<Exception>? _reportPostedError;

    private void ReportPostedError(Exception ex) => Log.Exception(ex, "in a posted main-thread action");

    private double MeasureFrame()
    {
        if (!_frameClock.IsRunning) { _frameClock.Start(); return 0; }
        double dt = _frameClock.Elapsed.TotalSeconds;
        _frameClock.Restart();
        return dt;
    }

    private void RunFixedSteps(double scaled)
    {
        float step = Time.FixedDeltaTime;
        _fixedAccumulator += scaled;
        // The small tolerance keeps 50 frames of 0.02 s at exactly 50 fixed steps despite rounding.
        while (_fixedAccumulator + 1e-7 >= step)
        {
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            Time.FixedTime += step;
            Lifecycle.RunFixedStep();
            Tasks.RunFixedPhase();
            Lifecycle.RunPendingStarts();
        }
        Time.InFixedStep = false;
        Time.DeltaTime = (float)scaled;
    }

    /// <summary>Steps <paramref name="frames"/> frames, stopping early once a quit is requested.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step();
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Time.Time + seconds - 1e-9;
        while (Time.Time < end && !QuitRequested) Step();
    }

    // ---- destruction ---------------------------------------------------------------------------

    /// <summary>Destroys a scene object (with its subtree) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || target.IsDestroyed || target.IsDestroyPending) return;
        if (target is Transform t && t.IsAttached && ReferenceEquals(t.SceneObject.Transform, t))
            throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its scene object");
        target.IsDestroyPending = true;
        if (target is SceneObject o)
            foreach (var d in o.SelfAndDescendants()) d.IsDestroyPending = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Destroys <paramref name="target"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(EngineObject? target, float delay)
    {
        if (target is null) return;
        if (delay <= 0) { Destroy(target); return; }
        Tasks.Start(DestroyLater(target, delay));
    }

    private System.Collections.IEnumerator DestroyLater(EngineObject target, float delay)
    {
        yield return Wait.Seconds(delay);
        Destroy(target);
    }

    /// <summary>Destroys at once, running the destroy steps now. Prefer <see cref="Destroy(EngineObject?)"/>.</summary>
    public void DestroyAtOnce(EngineObject? target)
    {
        switch (target)
        {
            case null: return;
            case SceneObject o: o.DestroyNow(); break;
            case Component c when !c.IsDestroyed: c.DestroyNow(); if (c is not Behaviour && c.IsAttached) c.SceneObject.RemoveComponentNow(c); break;
        }
    }

    private void RunDeferredDestroys()
    {
        // Destroy steps may ask for more destruction: keep going until the queue is empty.
        for (int guard = 0; _destroyQueue.Count > 0 && guard < 100; guard++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch) DestroyAtOnce(target);
        }
    }

    // ---- application events --------------------------------------------------------------------

    /// <summary>Tells every behaviour that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Lifecycle.Broadcast(b => b.RunOnPauseChanged(paused));
    }

    /// <summary>Asks the run to end after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Ends the run: quit notifications, then <see cref="ShuttingDown"/> (stores flush there).</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        lock (RunningGate) Running.RemoveAll(w => !w.TryGetTarget(out var host) || ReferenceEquals(host, this));
        QuitRequested = true;
        Lifecycle.Broadcast(static b => b.RunOnQuitting());
        try { ShuttingDown?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "while shutting down"); }
    }

    /// <summary>
    /// Shuts the run down if that has not happened, then disposes every disposable service and takes all services off
    /// the host.
    /// </summary>
    public void Dispose()
    {
        Shutdown();
        object[] services;
        lock (_servicesGate) services = [.. _services.Values];
        foreach (var s in services) (s as IDisposable)?.Dispose();
        lock (_servicesGate) _services.Clear();
        if (ReferenceEquals(_current, this)) _current = null;
    }

    // ---- messages by name ----------------------------------------------------------------------

    /// <summary>
    /// Calls the method named <paramref name="method"/> taking one string on every component of the
    /// active scene object named <paramref name="objectName"/> that has one. Returns false, with a warning
    /// in the log, when the object is missing or nothing received the message.
    /// </summary>
    public bool SendMessage(string objectName, string method, string? argument) =>
        _messages.Send(objectName, method, argument);

    /// <summary>Posts <see cref="SendMessage"/> from any thread; it runs on the main thread next frame.</summary>
    public void PostMessage(string objectName, string method, string? argument) =>
        MainThread.Post(() => SendMessage(objectName, method, argument));
}
