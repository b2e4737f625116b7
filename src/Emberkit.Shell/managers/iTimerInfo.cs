using Emberkit.Scripting;

namespace Emberkit.Shell.Managers;

/// <summary>Called at every firing of a counted timer with the timer's firing period.</summary>
public delegate void TimerCallBack(float time);

/// <summary>Called once after the last firing of a counted timer with the timer's firing period.</summary>
public delegate void TimerOverCall(float time);

/// <summary>One counted timer: fires every <see cref="m_TimeInterval"/> seconds <see cref="m_Repeats"/> times, then once more for the end.</summary>
[ScriptClass]
public sealed class iTimerInfo
{
    /// <summary>Paused; the accumulated time is kept.</summary>
    public bool stop;

    /// <summary>To be removed at the end of the current or next tick.</summary>
    public bool delete;

    public int timerID;

    /// <summary>Firings left.</summary>
    public int m_Repeats;

    /// <summary>Firing period in seconds.</summary>
    public float m_TimeInterval;

    /// <summary>Time accumulated since the last firing.</summary>
    public float m_TempTimeVal;

    [ScriptHidden] public TimerCallBack? m_Callback;
    [ScriptHidden] public TimerOverCall? m_timeOverCall;
}
