using Emberkit.Engine.Platform;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Sdk.Simulator;

namespace Emberkit.Shell.Tests.Sdk;

/// <summary>The desktop device simulator: scenario answers after their delay in game time, on the main thread.</summary>
public sealed class DeviceSimulatorTests
{
    private static string Samples(string file) => Repository.PathOf("samples", "device-simulator", file);

    /// <summary>
    /// Cuts the five characters of "Info " and keeps the sample script's own lines, so that device
    /// and shell messages do not disturb the exact list comparisons.
    /// </summary>
    private static string[] Printed(SdkRig rig) =>
        rig.Shell.Log.Where(l => l.StartsWith("Info ", StringComparison.Ordinal)).Select(l => l[5..])
            .Where(l => l.StartsWith("login:", StringComparison.Ordinal) || l.StartsWith("pay ", StringComparison.Ordinal) || l.StartsWith("country ", StringComparison.Ordinal) || l == "flow done")
            .ToArray();

    [Fact]
    public void The_sample_script_logs_in_and_pays_through_the_simulator_with_the_sample_scenario()
    {
        var scenario = DeviceScenario.LoadFile(Samples("scenario.json"));
        using var rig = new SdkRig(SDKType.Pellion, device: host => new DeviceSimulator(host, scenario));
        rig.Vm.DoString(File.ReadAllText(Samples("sdk_flow.lua")), "sdk_flow.lua");
        // The country is answered by the call itself, while login and payments still wait for
        // frames to run.
        Assert.Equal(["country de"], Printed(rig));

        double start = rig.Shell.Host.Time.Time;
        // Stepping one frame at a time and stopping at "flow done" keeps the measured time close
        // to the sum of the delays. The cap of 200 frames ends the loop if the flow stalls.
        for (int i = 0; i < 200 && !Printed(rig).Contains("flow done"); i++) rig.Shell.Host.RunFrames(1);

        Assert.Equal(
        [
            "country de",
            "login: uid=tester-7 level=12",
            "pay 1: code=2 data=cancelled",
            "pay 2: code=0 data=card declined",
            "pay 3: code=1 data={\"orderId\":\"sim-42\"}",
            "flow done",
        ], Printed(rig));
        // Four replies: three after the scenario's 0.25 s, one after 0.5 s, all in game time.
        Assert.InRange(rig.Shell.Host.Time.Time - start, 1.25, 1.25 + 5 * ShellFixtureStep);
        Assert.Contains(rig.Shell.Log, l => l.StartsWith("Info [Device] call bridge.pay(", StringComparison.Ordinal));
        Assert.Contains(rig.Shell.Log, l => l.StartsWith("Info [Device] reply ReceiveNotifyFromSDK: {\"callbackType\":\"Login\"", StringComparison.Ordinal));
        // The login went through, yet this text must appear in no log line.
        Assert.Empty(rig.Shell.LogLines("sim-session"));
    }

    /// <summary>
    /// Game time of one frame. Replies are delivered on frames, so the upper bound above leaves
    /// five frames of slack over 1.25 s.
    /// </summary>
    private const double ShellFixtureStep = Support.ShellFixture.FrameStep;

    [Fact]
    public void Without_a_scenario_the_simulator_answers_as_a_phone_would()
    {
        using var rig = new SdkRig(SDKType.Pellion, device: host => new DeviceSimulator(host));
        rig.Lua("""
            sdk:Login(got('login'), 1)
            sdk:Pay({ orderID = 'o' }, got('pay'))
            sdk:RemoveAccount({ userid = 'u', callback = got('rm') })
            sdk:foShareWithLink('https://x.example', 't', got('share'))
            sdk:GetSafeAreaSupport(got('early'))
            """);
        // Asked before a frame has run, the question gets false, as no API level has been reported
        // yet. After ten frames the same question gets true.
        Assert.Equal(["early|false"], rig.Replies());
        rig.Shell.Host.RunFrames(10);
        rig.Lua("sdk:GetSafeAreaSupport(got('late'))");
        Assert.Equal(
        [
            "early|false",
            "login|{token=sim-login-token,uid=test-account,userName=Test Account}",
            "pay|1|{\"orderId\":\"sim-order\"}",
            "rm|1",
            "share|1",
            "late|true",
        ], rig.Replies());
        Assert.Equal(new object?[] { "us", false, "ANDROID-sim-device-0001" },
            rig.Lua("return SDKManager.GetCountry(), SDKManager.isPreRegister(), SDKManager.GetDeviceUniqueIdentifierID()"));
    }

    [Fact]
    public void The_Obel_flow_runs_against_the_simulated_Wex_SDK()
    {
        using var rig = new SdkRig(SDKType.Obel, device: host => new DeviceSimulator(host));
        // GF_LOGOUT is the global called on logout. Calling got's function without arguments makes
        // the reply the bare name "logout".
        rig.Lua("function GF_LOGOUT() got('logout')() end sdk:Login(got('login'), 0)");
        rig.Shell.Host.RunFrames(12);
        rig.Lua("sdk:Logout()");
        rig.Shell.Host.RunFrames(6);
        Assert.Equal(["login|sim-session|test-account", "logout"], rig.Replies());
        // The test sets none of these ids, so they show that the configuration exchange with the
        // simulated side has finished.
        Assert.Equal(("1", "1", "1"), (rig.Sdk.GameId, rig.Sdk.ChannelId, rig.Sdk.AppId));
    }

    [Fact]
    public void A_scenario_may_send_bad_replies_which_the_manager_drops()
    {
        // The list under "pay" is used one entry per call: the first call gets two bad replies, a
        // text that is not JSON and a code that is an array, and the second call gets a good one.
        var scenario = DeviceScenario.Parse("""
            { "delay": 0, "methods": { "pay": [
                { "replies": [ { "text": "<html>oops" }, { "record": { "callbackType": "Pay", "code": [1] } } ] },
                { "replies": [ { "record": { "callbackType": "Pay", "code": 1, "data": "ok" } } ] } ] } }
            """, "test");
        using var rig = new SdkRig(SDKType.Pellion, device: host => new DeviceSimulator(host, scenario));
        rig.Lua("sdk:Pay({}, got('pay'))");
        rig.Shell.Host.RunFrames(2);
        Assert.Empty(rig.Replies());
        rig.Lua("sdk:Pay({}, got('pay'))");
        rig.Shell.Host.RunFrames(2);
        Assert.Equal(["pay|1|ok"], rig.Replies());
        // One line for each bad reply of the first call; the good reply adds none.
        Assert.Equal(2, rig.Shell.LogLines("[SDK]reply dropped").Count());
    }

    [Theory]
    [InlineData("[]", "JSON object")]
    [InlineData("""{ "methods": { "pay": 3 } }""", "\"pay\" must be an object")]
    [InlineData("""{ "delay": -1 }""", "\"delay\"")]
    [InlineData("""{ "methods": { "pay": { "replies": [ { "to": "X" } ] } } }""", "needs a \"record\"")]
    [InlineData("""{ "methods": { "pay": { "reply": [] } } }""", "unknown member \"reply\"")]
    [InlineData("""{ "method": {} }""", "unknown member \"method\"")]
    [InlineData("{", "not usable")]
    public void A_scenario_that_is_not_usable_is_refused_with_the_reason(string json, string reason)
    {
        var ex = Assert.Throws<ShellConfigurationException>(() => DeviceScenario.Parse(json, "device scenario \"s.json\""));
        // The message must give the reason and also the source name passed as the second argument.
        Assert.Contains(reason, ex.Message);
        Assert.Contains("s.json", ex.Message);
    }
}
