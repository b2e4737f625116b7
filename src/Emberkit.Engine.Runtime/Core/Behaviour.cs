using System.Collections;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;

namespace Emberkit.Engine.Core;

/// <summary>
/// A component with the usual lifecycle. Order for one behaviour: Awake when attached to an active object
/// (or when its object first becomes active), OnActivated whenever it becomes active and enabled, Start once
/// before its first Update, then FixedStep / Update / AfterUpdate every frame while active and enabled,
/// OnDeactivated when it stops being active and enabled, OnTeardown when destroyed (after OnDeactivated).
/// </summary>
public abstract class Behaviour : Component, ITaskOwner
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnableNotified;
    internal BehaviourHooks Hooks;
    internal readonly int[] Slots = [-1, -1, -1];

    /// <summary>Whether the behaviour runs its frame steps; turning it off calls OnDeactivated, turning it on calls OnActivated (when its object is active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !IsDestroyed) Host.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True while the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool IsEnabledInTree => IsAttached && !IsDestroyed && _enabled && SceneObject.IsActiveInTree;

    // Tasks and delayed calls follow the object's activity, not the behaviour's own switch.
    bool ITaskOwner.IsActive => IsAttached && SceneObject.IsActiveInTree;

    /// <summary>Runs once, the first time the behaviour's object is active, before any other step.</summary>
    protected virtual void Awake() { }
    /// <summary>Runs each time the behaviour becomes active and enabled.</summary>
    protected virtual void OnActivated() { }
    /// <summary>Runs once, just before the behaviour's first Update.</summary>
    protected virtual void Start() { }
    /// <summary>Runs every frame while the behaviour is active and enabled.</summary>
    protected virtual void Update() { }
    /// <summary>Runs every frame after every behaviour's Update.</summary>
    protected virtual void AfterUpdate() { }
    /// <summary>Runs at the fixed step rate, before Update, possibly several times or not at all in a frame.</summary>
    protected virtual void FixedStep() { }
    /// <summary>Runs each time the behaviour stops being active and enabled.</summary>
    protected virtual void OnDeactivated() { }
    /// <summary>Runs once when the behaviour is destroyed, after OnDeactivated.</summary>
    protected virtual void OnTeardown() { }

    /// <summary>
    /// Runs once when the behaviour is destroyed, whether or not it ever woke: drop the listeners it holds,
    /// so script functions among them are released at once rather than when the collector finds them.
    /// </summary>
    protected virtual void DropListeners() { }
    /// <summary>Runs when the app is paused (true) or resumed (false).</summary>
    protected virtual void OnPauseChanged(bool paused) { }
    /// <summary>Runs once when the app is about to quit.</summary>
    protected virtual void OnQuitting() { }

    internal void RunAwake() => Awake();
    internal void RunOnActivated() => OnActivated();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunAfterUpdate() => AfterUpdate();
    internal void RunFixedStep() => FixedStep();
    internal void RunOnDeactivated() => OnDeactivated();
    internal void RunOnTeardown() => OnTeardown();
    internal void RunDropListeners() => DropListeners();
    internal void RunOnPauseChanged(bool paused) => OnPauseChanged(paused);
    internal void RunOnQuitting() => OnQuitting();

    internal override void OnAttachedInternal()
    {
        Hooks = BehaviourHooks.For(GetType());
        Host.Lifecycle.OnBehaviourAttached(this);
    }

    internal override void DestroyNow() => Host.Lifecycle.DestroyBehaviour(this);

    // ---- resumable tasks -------------------------------------------------------------------------

    /// <summary>
    /// Starts <paramref name="routine"/> as a resumable task owned by this behaviour. It runs at once up to
    /// its first wait. It ends when this behaviour's object is deactivated or destroyed.
    /// </summary>
    public ResumableTask StartTask(IEnumerator routine) => Host.Tasks.Start(routine, this);

    /// <summary>Stops <paramref name="task"/>; does nothing when it is null.</summary>
    public void StopTask(ResumableTask? task) => task?.Stop();

    /// <summary>Stops every resumable task this behaviour owns.</summary>
    public void StopAllTasks() => Host.Tasks.StopAll(this);

    // ---- repeating invocations -------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void RunAfter(Action action, float delay) => Host.Invocations.Add(this, action, delay, -1);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void RunRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), "the repeat interval must be positive");
        Host.Invocations.Add(this, action, delay, rate);
    }

    /// <summary>Calls the parameterless method of that name on this behaviour after a delay.</summary>
    public void RunAfter(string methodName, float delay) => RunAfter(MethodByName(methodName), delay);

    /// <summary>Calls the parameterless method of that name after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void RunRepeating(string methodName, float delay, float rate) => RunRepeating(MethodByName(methodName), delay, rate);

    /// <summary>Cancels every delayed and repeating call this behaviour has scheduled.</summary>
    public void CancelRuns() => Host.Invocations.CancelAll(this);

    /// <summary>Cancels the delayed and repeating calls of <paramref name="action"/> this behaviour has scheduled.</summary>
    public void CancelRuns(Action action) => Host.Invocations.Cancel(this, action);

    /// <summary>True while this behaviour has a delayed or repeating call scheduled.</summary>
    public bool HasPendingRuns() => Host.Invocations.Any(this);

    /// <summary>The parameterless method of that name, from this class's generated table.</summary>
    private Action MethodByName(string name)
    {
        if (!ComponentCatalog.Require(GetType()).Members.PlainMethods.TryGetValue(name, out var call))
            throw new MissingMethodException(GetType().Name, name);
        return () => call(this);
    }
}
