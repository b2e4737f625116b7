using System.Globalization;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// The "start_game" analytics event of a start-up step: a compact JSON object whose "eventPropStr" is the
/// text of the inner object {"step":N}, embedded as a string (so its quotes are escaped).
/// </summary>
public static class StartGameEvent
{
    /// <summary>The analytics event's name.</summary>
    public const string EventName = "start_game";

    /// <summary>The event text for <paramref name="step"/>, e.g. {"eventType":"TrackEventName","eventName":"start_game","eventPropStr":"{\"step\":2}"}.</summary>
    public static string For(TDStartGameStep step)
    {
        // Built by hand: the member order is fixed and the general JSON writer would escape the inner
        // quotes as \u0022, which the analytics side does not expect.
        string number = ((int)step).ToString(CultureInfo.InvariantCulture);
        return "{\"eventType\":\"TrackEventName\",\"eventName\":\"" + EventName + "\",\"eventPropStr\":\"{\\\"step\\\":" + number + "}\"}";
    }
}
