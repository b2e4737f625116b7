namespace Emberkit.Shell.Managers;

/// <summary>Something the interval timer manager updates once per tick.</summary>
public interface ITimerBehaviour
{
    /// <summary>Called once per tick while the entry is neither stopped nor marked for removal.</summary>
    void TimerUpdate();
}
