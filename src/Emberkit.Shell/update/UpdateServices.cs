using Emberkit.Engine.Logging;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Web;
using Emberkit.Shell.Sdk;

namespace Emberkit.Shell.Update;

/// <summary>How the update steps reach the network: reachability, requests and the gate.</summary>
public interface IUpdateTransport
{
    /// <summary>Whether the network can be reached now.</summary>
    bool IsReachable { get; }

    /// <summary>Sends a configured request; its outcome is published on the main thread.</summary>
    WebRequest Send(WebRequest request);

    /// <summary>
    /// Sends a configured request whose outcome is published on the thread that finishes it, so the next
    /// transfer can start at once (<see cref="WebRequest.Finished"/>); the main thread reads it later.
    /// </summary>
    WebRequest SendOffMainThread(WebRequest request);

    /// <summary>Asks the gate for <paramref name="command"/>; <paramref name="reply"/> gets (1, text) or (0, error key) on the main thread.</summary>
    void AskGate(string command, Action<int, string> reply);
}

/// <summary>The time the update steps see: game time for pauses and tips, local time for the cache-busting value and log lines.</summary>
public interface IUpdateClock
{
    /// <summary>Game time in seconds.</summary>
    double Now { get; }

    /// <summary>The local date and time.</summary>
    DateTime LocalNow { get; }

    /// <summary>What a step yields to pause for <paramref name="seconds"/> of game time.</summary>
    Wait Pause(double seconds);
}

/// <summary>Where the update steps report: the loading screen's messages, the log, the diagnostic trail and analytics.</summary>
public interface IUpdateStatus
{
    /// <summary>The host's log.</summary>
    EngineLog Log { get; }

    /// <summary>The status line ("UpdateMessage").</summary>
    void Message(string text);

    /// <summary>The main bar ("UpdateProgress").</summary>
    void Progress(float value);

    /// <summary>The download bar ("UpdateMiniProgress").</summary>
    void MiniProgress(float value);

    /// <summary>The restart dialog ("UpdateTip").</summary>
    void Tip();

    /// <summary>Game time of the last successful download or of the last retry tip; the next tip waits 120 s after it.</summary>
    float DownNormalTime { get; set; }

    /// <summary>The network-unreachable status line, then answer 2 to a waiting script.</summary>
    void NetworkError();

    /// <summary>Appends to the network manager's diagnostic trail.</summary>
    void Trail(string entry);

    /// <summary>Sends one of the update's funnel events to analytics.</summary>
    void Funnel(FunnelEvent e);

    /// <summary>Reports a numbered start-up step to analytics.</summary>
    void StartStep(TDStartGameStep step);

    /// <summary>Sends a one-time analytics event unless it was sent already.</summary>
    void OneTime(string flag);

    /// <summary>Clears the one-time flags an extraction resets; false when the settings store could not be written.</summary>
    bool ResetOneTimeFlags();
}
