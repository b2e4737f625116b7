using Emberkit.Engine.Core;
using Emberkit.Engine.Web;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Script;

// The ping probe: at most one echo in flight; one left unfinished for 2 seconds is discarded and reads
// as 1000. Result codes: -100 never measured, -101 no network at the last SendPing, 1000 discarded
// unfinished, otherwise the echo time in milliseconds (-1 when the echo failed).
public static partial class LuaHelper
{
    /// <summary>Ping result -100: no echo has been sent yet.</summary>
    public const int NeverMeasured = -100;
    /// <summary>Ping result -101: the network was unreachable at the last SendPing.</summary>
    public const int NoNetwork = -101;
    /// <summary>Ping result 1000: an echo still unfinished 2 seconds after the last discard was dropped.</summary>
    public const int DiscardedUnfinished = 1000;

    /// <summary>Seconds after the last discard when a probe still in flight is discarded.</summary>
    public const double ProbeLifetimeSeconds = 2.0;

    /// <summary>The probe in flight or finished, or nothing.</summary>
    public static PingRequest? ping
    {
        get => Probe.Request;
        set => Probe.Request = value;
    }

    /// <summary>The last ping result.</summary>
    public static int pingValue
    {
        get => Probe.Value;
        set => Probe.Value = value;
    }

    /// <summary>The last result, refreshed from a finished probe.</summary>
    public static int GetPingValue()
    {
        var probe = Probe;
        if (probe.Request is { IsDone: true } request) probe.Value = request.TimeMs;
        return probe.Value;
    }

    /// <summary>Starts an echo to <paramref name="pingIp"/> unless one is still running.</summary>
    public static void SendPing(string? pingIp)
    {
        var host = ShellEnvironment.Host;
        var probe = Probe;
        if (!NetworkCheck.Of(host).IsReachable)
        {
            probe.SetReach(false, host);
            probe.Value = NoNetwork;
            return;
        }
        probe.SetReach(true, host);
        if (host.Time.UnscaledTime - probe.LastClearTime >= ProbeLifetimeSeconds)
        {
            probe.Discard(host);
            probe.Value = DiscardedUnfinished;
        }
        if (probe.Request is { IsDone: false }) return;
        probe.Discard(host);
        probe.Request = new PingRequest(pingIp ?? "", host.MainThread);
    }

    private static PingProbe Probe
    {
        get
        {
            var host = ShellEnvironment.Host;
            var probe = host.GetService<PingProbe>();
            if (probe is null) host.SetService(probe = new PingProbe());
            return probe;
        }
    }

    /// <summary>The ping state of one host; it lives for the whole run.</summary>
    private sealed class PingProbe
    {
        public PingRequest? Request;
        public int Value = NeverMeasured;
        public double LastClearTime;
        public bool IsReach;

        public void SetReach(bool reach, GameHost host)
        {
            if (reach != IsReach) Discard(host);
            IsReach = reach;
        }

        // Forgetting the echo is all a discard needs: its result, when it comes, has nobody to reach.
        public void Discard(GameHost host)
        {
            if (Request is null) return;
            Request = null;
            LastClearTime = host.Time.UnscaledTime;
        }
    }
}
