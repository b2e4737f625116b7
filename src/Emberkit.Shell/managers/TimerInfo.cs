using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Managers;

/// <summary>
/// One entry of the interval timer manager: the object it updates, how many updates it had, and whether it
/// is paused (<see cref="stop"/>) or to be removed at the end of the next tick (<see cref="delete"/>).
/// </summary>
[ScriptClass]
public sealed class TimerInfo
{
    /// <summary>Number of updates delivered.</summary>
    public long tick;

    /// <summary>Skipped while true.</summary>
    public bool stop;

    /// <summary>Removed at the end of the next tick.</summary>
    public bool delete;

    /// <summary>The object to update; one that is not an <see cref="ITimerBehaviour"/> is never updated.</summary>
    public object? target;

    /// <summary>A label given at creation; the manager does not use it.</summary>
    public string className;

    /// <summary>An entry that updates <paramref name="target"/> once registered with AddTimerEvent; <paramref name="className"/> is only a label (nil becomes "").</summary>
    public TimerInfo(string className, object? target)
    {
        this.className = className ?? "";
        this.target = target;
    }
}
