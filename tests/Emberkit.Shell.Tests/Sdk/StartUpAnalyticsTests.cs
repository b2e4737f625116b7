/*
 * Checks how SDKManager reports start-up progress: steps as JSON text, funnel events as device
 * calls, and one-time events as log lines plus a stored mark. Each test starts from a new
 * ShellFixture with a RecordingDeviceBridge registered, then adds the manager through AddManager
 * and reads back the recorded calls, log or settings. Platform and settings are put in place
 * before the manager's first host step, because it chooses its adapter when it starts.
 */
using System.Text.Json;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Sdk;

public sealed class StartUpAnalyticsTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly RecordingDeviceBridge _device = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own shell and
    /// an empty recording.
    /// </summary>
    public StartUpAnalyticsTests() => _shell.Host.SetService<IDeviceBridge>(_device);

    public void Dispose() => _shell.Dispose();

    private SDKManager AddManager(PlatformCode platform)
    {
        // Has to precede the step below, where the manager picks its adapter from the platform.
        _shell.Facts.Platform = platform;
        var sdk = new SceneObject("GameManager").AttachComponent<SDKManager>();
        _shell.Host.Step(0);
        // Without this the call made during start would be counted by the tests that expect no
        // calls or exactly one.
        _device.Clear(); // the start's API-level question
        return sdk;
    }

    [Fact]
    public void The_start_game_event_embeds_the_step_object_as_escaped_text()
    {
        // The inner quotes are escaped because eventPropStr is a string that holds JSON, not a
        // nested object. Comparing the whole text also pins the member order.
        Assert.Equal("{\"eventType\":\"TrackEventName\",\"eventName\":\"start_game\",\"eventPropStr\":\"{\\\"step\\\":2}\"}",
            StartGameEvent.For(TDStartGameStep.GetAppVersion));

        using var outer = JsonDocument.Parse(StartGameEvent.For(TDStartGameStep.EnterGame));
        using var inner = JsonDocument.Parse(outer.RootElement.GetProperty("eventPropStr").GetString()!);
        Assert.Equal(30, inner.RootElement.GetProperty("step").GetInt32());
        Assert.Single(inner.RootElement.EnumerateObject());
        // The step numbers have gaps: 22 (CreateRoleOK) and 30 (EnterGame) are taken, while 13 to
        // 20 and 23 to 29 must stay free.
        Assert.DoesNotContain(Enum.GetValues<TDStartGameStep>(), s => (int)s is >= 13 and <= 20 or >= 23 and <= 29);
    }

    [Fact]
    public void With_the_base_adapter_steps_and_events_go_nowhere_and_raise_nothing()
    {
        var sdk = AddManager(PlatformCode.Android);
        // IsType demands the exact type, so an adapter derived from SDKBase would fail here.
        Assert.IsType<SDKBase>(sdk.Entity);
        sdk.TDAnalyticsTrackStartStep(TDStartGameStep.LoadResOk);
        sdk.TDAnalyticsEvent("{\"any\":1}");
        Assert.Empty(_device.Calls);
    }

    [Theory]
    [InlineData(PlatformCode.Android, 1)]
    [InlineData(PlatformCode.LinuxDesktop, 0)]
    [InlineData(PlatformCode.IPhone, 0)]
    [InlineData(PlatformCode.WindowsDevelopment, 0)]
    public void Funnel_events_reach_the_activity_only_on_Android(PlatformCode platform, int calls)
    {
        var sdk = AddManager(platform);
        sdk.SendEventToTavor(FunnelEvent.UpdateStart);
        Assert.Equal(calls, _device.Calls.Count);
        if (calls == 1)
            Assert.Equal(DeviceCall.OfActivity("sendEventToTavor", "GAME_UPDATE_START", "update", "update_start").ToString(),
                _device.Calls[0].ToString());
    }

    [Fact]
    public void A_device_side_failure_reaches_the_caller()
    {
        var sdk = AddManager(PlatformCode.Android);
        // Set only after AddManager, since the start makes a device call of its own that would run
        // into this handler.
        _device.Handler = _ => throw new InvalidOperationException("activity gone");
        Assert.Throws<InvalidOperationException>(() => sdk.SendEventToTavor("E", "k", "v"));
    }

    [Theory]
    [InlineData(1, "http_start_1", "http_success_1")]
    [InlineData(12, "http_start_12", "http_success_12")]
    public void Gate_attempt_numbers_are_plain_decimal(int attempt, string start, string success)
    {
        // Only the value carries the attempt: 12 gives "http_start_12" with no padding, while name
        // and key stay the same.
        Assert.Equal(("GAME_GETRESDIR_HTTP_START", "get_res_dir", start), Parts(FunnelEvent.ResDirHttpStart(attempt)));
        Assert.Equal(("GAME_GETRESDIR_HTTP_SUCCESS", "get_res_dir", success), Parts(FunnelEvent.ResDirHttpSuccess(attempt)));
        static (string, string, string) Parts(FunnelEvent e) => (e.Name, e.Key, e.Value);
    }

    [Theory]
    [InlineData(1, "7e83ca")]
    [InlineData(2, "32f28e")]
    public void A_one_time_event_is_sent_once_with_the_token_of_the_platform_configuration(int configPlatform, string token)
    {
        _shell.UseSettings($"\"configPlatform\": {configPlatform}");
        var sdk = AddManager(PlatformCode.Android);
        Assert.True(sdk.SendOneTimeEvent(OneTimeEvent.UpdateBegin));
        Assert.False(sdk.SendOneTimeEvent(OneTimeEvent.UpdateBegin));
        // Two sends leave one line in total; the next check shows that this line carries the
        // expected token.
        Assert.Single(_shell.LogLines("SubGameData:"));
        Assert.Single(_shell.LogLines("SubGameData:" + token));
        Assert.Equal(1, _shell.Settings.GetInt(OneTimeEvent.UpdateBegin));
    }

    [Fact]
    public void Scripts_report_steps_and_funnel_events_by_the_same_names()
    {
        var sdk = AddManager(PlatformCode.Android);
        ScriptBindingCatalog.Include(typeof(SDKManager).Assembly);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });
        vm.SetGlobal("sdk", sdk);
        var r = vm.DoString("""
            sdk:TDAnalyticsTrackStartStep(TDStartGameStep.EnterGame)
            sdk:TDAnalyticsEvent('{"eventType":"x"}')
            sdk:SendEventToTavor('GAME_LOGIN', 'login', 'login_ok')
            return TDStartGameStep.CreateRoleOK, SDKManager.GetConfigPlatform() ~= nil, sdk.Entity:GetAppID()
            """, "steps.lua");
        Assert.Equal(new object?[] { 22L, true, "" }, r);
        // Of the three script calls only SendEventToTavor leaves a device call; the step and the
        // JSON event leave none with this adapter.
        Assert.Equal(DeviceCall.OfActivity("sendEventToTavor", "GAME_LOGIN", "login", "login_ok"), Assert.Single(_device.Calls));
    }
}
