/*
 * Exposes the current host's GameTime to scripts as static properties. Each access fetches the
 * clock again through RequireCurrent, so values follow whichever host is current. FixedDeltaTime,
 * TimeScale and TargetFrameRate can be written and change that shared clock for all its readers;
 * the rest are read-only.
 */
using Emberkit.Engine.Core;

namespace Emberkit.Scripting.Engine;

/// <summary>The frame loop's clocks as scripts read them (seconds; game time follows the time scale).</summary>
[ScriptClass("Time")]
public static class ScriptTime
{
    private static GameTime Clock => GameHost.RequireCurrent().Time;

    public static double CurrentTime => Clock.Time;
    public static double UnscaledTime => Clock.UnscaledTime;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double FixedTime => Clock.FixedTime;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static long FrameCount => Clock.FrameCount;
    public static double ElapsedRealTime => Clock.ElapsedRealTime;
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
