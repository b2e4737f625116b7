using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Managers;

/// <summary>Called at every firing of a counted timer with the timer's firing period.</summary>
public delegate void TimerCallBack(float time);

/// <summary>Called once after the last firing of a counted timer with the timer's firing period.</summary>
public delegate void TimerOverCall(float time);

/// <summary>One counted timer: fires every <see cref="m_TimeInterval"/> seconds <see cref="m_Repeats"/> times, then once more for the end.</summary>
[ScriptClass]
public sealed class iTimerInfo
{
    /// <summary>An empty timer record; the counted timer manager makes the ones it runs (see Lua_ProTimerManager.CreateTimer).</summary>
    public iTimerInfo() { }

    /// <summary>Paused; the accumulated time is kept.</summary>
    public bool stop;

    /// <summary>To be removed at the end of the current or next tick.</summary>
    public bool delete;

    /// <summary>The timer's id in the counted timer manager: the first free one from the id asked for at creation.</summary>
    public int timerID;

    /// <summary>Firings left.</summary>
    public int m_Repeats;

    /// <summary>Firing period in seconds.</summary>
    public float m_TimeInterval;

    /// <summary>Time accumulated since the last firing.</summary>
    public float m_TempTimeVal;

    /// <summary>Called at every firing; released when the timer is removed.</summary>
    [ScriptHidden] public TimerCallBack? m_Callback;

    /// <summary>Called once after the last firing; released when the timer is removed.</summary>
    [ScriptHidden] public TimerOverCall? m_timeOverCall;
}
