using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Managers;

/// <summary>
/// The counted timer manager: numbered timers that fire a callback every so many seconds a given number
/// of times and then a final callback. Every tick adds <see cref="interval"/> to each running timer. No
/// start-up step adds it; host code that wants it adds it to the facade and calls <see cref="StartTimer(float)"/>.
/// <para>
/// Every operation holds the (re-entrant) lock of the timer table, the tick for its whole run callbacks
/// included, so another thread waits until a tick ends. A callback may pause, resume or delete timers; a
/// timer it creates is first visited by the next tick.
/// </para>
/// </summary>
[ScriptClass]
public class Lua_ProTimerManager : MVC_Manager
{
    /// <summary>The manager's name.</summary>
    public static string GName => "Lua_ProTimerManager";

    private readonly Dictionary<int, iTimerInfo> m_TimerManager = new();
    // Reused by every tick: the timers visited (a snapshot, so callbacks may add timers) and the ids to remove.
    private readonly List<iTimerInfo> _visit = new();
    private readonly List<int> _removals = new();
    private float interval;

    /// <summary>The tick period in seconds, also the time every running timer gains per tick.</summary>
    public float Interval => interval;

    /// <summary>Number of timers in the table (host code and tests).</summary>
    [ScriptHidden]
    public int Count
    {
        get { lock (m_TimerManager) return m_TimerManager.Count; }
    }

    /// <summary>The timer with this id, or nil.</summary>
    public iTimerInfo? GetTimer(int timerID)
    {
        lock (m_TimerManager) return m_TimerManager.GetValueOrDefault(timerID);
    }

    /// <summary>Sets the interval and schedules a tick now and then every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        lock (m_TimerManager)
        {
            interval = value;
            if (!(value > 0))
            {
                Host.Log.Error($"[ProTimerManager] StartTimer needs a positive interval, got {value}");
                return;
            }
            RunRepeating(Run, 0f, value);
        }
    }

    /// <summary>Cancels every scheduled tick and removes every timer.</summary>
    public void StopTimer()
    {
        lock (m_TimerManager)
        {
            CancelRuns();
            foreach (var info in m_TimerManager.Values) Release(info);
            m_TimerManager.Clear();
        }
    }

    /// <summary>
    /// Adds a timer under the first free id from <paramref name="timerID"/> on; it fires <paramref name="call"/>
    /// every <paramref name="TiemInterval"/> seconds, <paramref name="Repeats"/> times (at least once), then
    /// <paramref name="overCall"/>. The id used is not reported. Always true.
    /// </summary>
    public bool CreateTimer(int timerID, int Repeats, int TiemInterval, TimerCallBack? call, TimerOverCall? overCall)
    {
        lock (m_TimerManager)
        {
            int id = timerID;
            while (m_TimerManager.ContainsKey(id)) id = unchecked(id + 1);
            m_TimerManager[id] = new iTimerInfo
            {
                timerID = id,
                m_Repeats = Repeats,
                m_TimeInterval = TiemInterval,
                m_TempTimeVal = 0,
                m_Callback = call,
                m_timeOverCall = overCall,
            };
            return true;
        }
    }

    /// <summary>Marks the timer for removal at the end of the next tick. Always true.</summary>
    public bool DelTimer(int timeID)
    {
        lock (m_TimerManager)
        {
            if (m_TimerManager.TryGetValue(timeID, out var info)) info.delete = true;
            return true;
        }
    }

    /// <summary>Pauses the timer. Always true.</summary>
    public bool StopTimer(int timeID)
    {
        lock (m_TimerManager)
        {
            if (m_TimerManager.TryGetValue(timeID, out var info)) info.stop = true;
            return true;
        }
    }

    /// <summary>Resumes a paused timer. Always true.</summary>
    public bool ResumeTimer(int timeID)
    {
        lock (m_TimerManager)
        {
            if (m_TimerManager.TryGetValue(timeID, out var info)) info.stop = false;
            return true;
        }
    }

    private void Run()
    {
        lock (m_TimerManager)
        {
            if (m_TimerManager.Count == 0) return;
            _visit.Clear();
            _visit.AddRange(m_TimerManager.Values);
            _removals.Clear();
            foreach (var info in _visit)
            {
                if (info.stop) continue;
                if (info.delete)
                {
                    _removals.Add(info.timerID);
                    continue;
                }
                info.m_TempTimeVal += interval;
                if (info.m_TempTimeVal < info.m_TimeInterval) continue;
                info.m_TempTimeVal = 0;
                info.m_Repeats--;
                Fire(info, info.m_Callback);
                if (info.m_Repeats <= 0)
                {
                    info.delete = true;
                    _removals.Add(info.timerID);
                    Fire(info, info.m_timeOverCall);
                }
            }
            foreach (int id in _removals)
                if (m_TimerManager.Remove(id, out var removed)) Release(removed);
            _visit.Clear();
        }
    }

    private void Fire(iTimerInfo info, Delegate? callback)
    {
        if (callback is null) return;
        try
        {
            if (callback is TimerCallBack each) each(info.m_TimeInterval);
            else ((TimerOverCall)callback)(info.m_TimeInterval);
        }
        catch (Exception ex)
        {
            Host.Log.Exception(ex, $"[ProTimerManager] a callback of timer {info.timerID} failed");
        }
    }

    // A removed timer lets go of its script functions at once.
    private static void Release(iTimerInfo info)
    {
        OwnedCallbacks.Release(info.m_Callback);
        OwnedCallbacks.Release(info.m_timeOverCall);
        info.m_Callback = null;
        info.m_timeOverCall = null;
    }

    /// <summary>Made by whatever adds it to the facade; no start-up step does.</summary>
    public Lua_ProTimerManager() { }

    /// <summary>Deletes every timer and releases its script functions.</summary>
    protected override void OnTeardown()
    {
        lock (m_TimerManager)
        {
            foreach (var info in m_TimerManager.Values) Release(info);
            m_TimerManager.Clear();
        }
        base.OnTeardown();
    }
}
