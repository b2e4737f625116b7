using Emberkit.Engine.Core;
using Emberkit.Engine.Timing;
using Emberkit.Scripting.Binding;

namespace Emberkit.Scripting.Engine;

/// <summary>The frame loop's clocks as scripts read them (seconds; game time follows the time scale).</summary>
[ScriptClass("Time")]
public static class ScriptTime
{
    private static GameTime Clock => GameHost.RequireCurrent().Time;

    /// <summary>Game time at the start of this frame, in seconds; follows <see cref="TimeScale"/>.</summary>
    public static double CurrentTime => Clock.Time;
    /// <summary>Time at the start of this frame in seconds, ignoring the time scale.</summary>
    public static double UnscaledTime => Clock.UnscaledTime;
    /// <summary>Seconds of game time this frame lasts (the fixed step inside a fixed step).</summary>
    public static float DeltaTime => Clock.DeltaTime;
    /// <summary>Seconds this frame lasts, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Game time of the current fixed step, in seconds.</summary>
    public static double FixedTime => Clock.FixedTime;
    /// <summary>Seconds of game time between fixed steps; must be positive.</summary>
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    /// <summary>How fast game time runs against real time: 1 normal, 0 stopped; cannot be negative.</summary>
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static long FrameCount => Clock.FrameCount;
    /// <summary>
    /// Wall-clock seconds since the host started, whatever the time scale or a fixed frame step says.
    /// </summary>
    public static double ElapsedRealTime => Clock.ElapsedRealTime;
    /// <summary>Frames per second the window aims for; -1 for as fast as possible.</summary>
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
