using System.Collections;
using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Tasks;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Sdk.Simulator;

/// <summary>
/// A desktop stand-in for the phone's side of the application: the activity, the channel and analytics
/// bridges and the Wex SDK class. Each call is answered from the scenario (or the simulator's own answers)
/// with its result at once and its replies later, after the answer's delay in game time, as engine messages
/// to "GameManager" on the main thread, the way the phone delivers them. Every call and reply is logged
/// with the tag "[Device]" (secrets hidden, long texts cut).
/// </summary>
public sealed class DeviceSimulator : IDeviceBridge
{
    /// <summary>
    /// The message a reply goes to when the scenario names none: the channel bridges' reply handler.
    /// </summary>
    public const string NotifyMethod = "ReceiveNotifyFromSDK";

    /// <summary>
    /// The sides a call can go to, as they prefix a scenario's method names ("bridge.pay", "wex.login" ...).
    /// </summary>
    public const string BridgeSide = "bridge", AnalyticsSide = "analytics", WexSide = "wex", ActivitySide = "activity";

    private readonly GameHost _host;
    private readonly DeviceScenario _scenario;
    private readonly Dictionary<string, int> _turns = new(StringComparer.Ordinal);

    /// <summary>
    /// A simulator that answers from <paramref name="scenario"/> (null: only its own answers) and sends its replies
    /// through <paramref name="host"/>.
    /// </summary>
    public DeviceSimulator(GameHost host, DeviceScenario? scenario = null)
    {
        _host = host;
        _scenario = scenario ?? DeviceScenario.Empty;
    }

    /// <summary>Replies scheduled and not delivered yet.</summary>
    public int Pending { get; private set; }

    /// <inheritdoc/>
    public string? CallStatic(string className, string method, params object[] arguments) =>
        Answer(className == IDeviceBridge.ActivityClass ? IDeviceBridge.ActivityClass : SideOf(className), new DeviceCall(className, method, arguments));

    /// <inheritdoc/>
    public string? CallInstance(string className, string method, params object[] arguments) =>
        Answer(SideOf(className), DeviceCall.OfInstance(className, method, arguments));

    /// <inheritdoc/>
    public string? CallActivity(string method, params object[] arguments) =>
        Answer(ActivitySide, DeviceCall.OfActivity(method, arguments));

    private string? Answer(string side, DeviceCall call)
    {
        _host.Log.Info("[Device] call " + side + "." + call.Method + "(" + string.Join(", ", call.Arguments.Select(ShowArgument)) + ")");
        var answer = Scenario(side + "." + call.Method) ?? Scenario(call.Method) ?? SimulatedDevice.For(side, call);
        if (answer is null) return null;
        foreach (var reply in answer.Replies ?? [])
            Deliver(reply, reply.Delay ?? answer.Delay ?? _scenario.Delay);
        if (answer.Result is not null) _host.Log.Info("[Device] result " + call.Method + ": " + DeviceLogText.Of(answer.Result));
        return answer.Result;
    }

    /// <summary>The scenario's answer for <paramref name="key"/>: its list is used in turn, the last entry repeating.</summary>
    private DeviceScenario.Answer? Scenario(string key)
    {
        if (_scenario.Entries(key) is not { } entries) return null;
        int turn = _turns.GetValueOrDefault(key);
        _turns[key] = turn + 1;
        return entries[Math.Min(turn, entries.Count - 1)];
    }

    private void Deliver(DeviceScenario.Reply reply, double delay)
    {
        Pending++;
        _host.Tasks.Start(Later(reply, delay));
    }

    private IEnumerator Later(DeviceScenario.Reply reply, double delay)
    {
        yield return Wait.Seconds(delay);
        Pending--;
        _host.Log.Info("[Device] reply " + reply.To + ": " + DeviceLogText.Of(reply.Text));
        _host.SendMessage(IDeviceBridge.ReplyObjectName, reply.To, reply.Text);
    }

    /// <summary>Which of the simulated sides a class name stands for (the build data's class names).</summary>
    private static string SideOf(string className)
    {
        if (Is(className, AdapterValues.WexClass)) return WexSide;
        if (Is(className, AdapterValues.AnalyticsSdkName)) return AnalyticsSide;
        if (Is(className, AdapterValues.SdkName)) return BridgeSide;
        return className;
    }

    private static bool Is(string className, string valueName)
    {
        try { return className == AdapterValues.Get(valueName); }
        catch (ShellConfigurationException) { return false; }
    }

    private static string ShowArgument(object argument) => argument switch
    {
        string s => "\"" + DeviceLogText.Of(s) + "\"",
        _ => DeviceCall.Format(argument, quoted: true),
    };
}
