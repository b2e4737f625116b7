using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Quality;
using Emberkit.Engine.Web;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Network;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Input;

namespace Emberkit.Shell.Tests.Script;

/// <summary>The helper library as scripts call it: values, relays, control bindings, the ping probe, presets.</summary>
public sealed class LuaHelperTests : IDisposable
{
    private readonly NetworkRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Returns the first result only. Lua integers arrive as long, floats as double and nil as
    /// null, so expected values have to be written in those types.
    /// </summary>
    private object? Eval(string expression) => _rig.Lua("return " + expression)[0];

    /// <summary>
    /// Byte length is counted in UTF-8: 3 + 3 + 1 = 7 for the two Chinese characters and the
    /// letter. IsSpecialChar is true as soon as one character is not a plain Latin letter, a digit
    /// or a Chinese character, so a space, an underscore, an accented letter and an emoji all
    /// count. The characters 一 and 龥 are U+4E00 and U+9FA5, the two ends of the tested Chinese
    /// range. GetType finds a shell type by its full name but gives nil for System.IO.File.
    /// </summary>
    [Theory]
    [InlineData("LuaHelper.MD5Encrypt('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("LuaHelper.MD5Encrypt('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("LuaHelper.MD5Encrypt('名')", "4f8ca95e7b8ed340400a6e2be1265287")]
    [InlineData("LuaHelper.GetStringByteLength('名字a')", 7L)]
    [InlineData("LuaHelper.GetStringByteLength('')", 0L)]
    [InlineData("LuaHelper.IsSpecialChar('abcXYZ09名字龥一')", false)]
    [InlineData("LuaHelper.IsSpecialChar('abc 09名字')", true)]
    [InlineData("LuaHelper.IsSpecialChar('')", false)]
    [InlineData("LuaHelper.IsSpecialChar('_')", true)]
    [InlineData("LuaHelper.IsSpecialChar('é')", true)]
    [InlineData("LuaHelper.IsSpecialChar('\\u{1F600}')", true)]
    [InlineData("LuaHelper.PlatformDefine()", 1L)]
    [InlineData("LuaHelper.PlatformInt()", 13L)]
    [InlineData("LuaHelper.Language()", 10L)]
    [InlineData("LuaHelper.GetNetManager() == net", true)]
    [InlineData("LuaHelper.GetTimerManager()", null)]
    [InlineData("LuaHelper.GetType('Emberkit.Shell.Script.LuaHelper') ~= nil", true)]
    [InlineData("LuaHelper.GetType('System.IO.File')", null)]
    [InlineData("LuaHelper.pingValue", -100L)]
    public void Scripts_get_these_values(string expression, object? expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void The_device_identifier_comes_from_the_SDK_manager_and_is_logged()
    {
        _rig.Shell.Facts.IsDevelopmentEnvironment = true;
        // In a development environment this value is returned unchanged; with the flag off, the
        // identifier gets the ANDROID- prefix instead.
        _rig.Shell.Facts.DeviceUniqueIdentifier = "ABC";
        Assert.Equal(new object?[] { "ABC", "cn" }, _rig.Lua("return LuaHelper.DeviceUniqueIdentifier(), LuaHelper.GetCountry()"));
        _rig.Shell.Facts.IsDevelopmentEnvironment = false;
        var id = (string)Eval("LuaHelper.DeviceUniqueIdentifier()")!;
        Assert.StartsWith("ANDROID-", id);
        // Each call logs the identifier it returns, so two calls leave two lines, in call order.
        Assert.Equal(["Info dID:ABC", "Info dID:" + id], _rig.Shell.LogLines("dID:"));
    }

    [Fact]
    public void Relays_call_the_function_with_the_data_and_log_its_length()
    {
        var r = _rig.Lua("""
            local got = {}
            LuaHelper.OnJsonCallFunc('{"a":"名"}', function(s) got[1] = s end)
            LuaHelper.OnCallLuaFunc('\0\255ab', function(b) got[2] = b end)
            LuaHelper.OnJsonCallFunc('x', nil)
            return got[1], #got[2], got[2]:byte(1, 4)
            """);
        // The byte relay must keep raw data: the zero byte does not end the string, and 255
        // arrives as one byte instead of being re-encoded as text.
        Assert.Equal(new object?[] { "{\"a\":\"名\"}", 4L, 0L, 255L, 97L, 98L }, r);
        // The JSON length counts characters: 9 here, where UTF-8 would need 11 bytes. Data sent
        // with a nil function is still logged, though nothing is called.
        Assert.Equal(["Warning OnJsonCallback data:>>{\"a\":\"名\"} lenght:>>9", "Warning OnJsonCallback data:>>x lenght:>>1"],
            _rig.Shell.LogLines("OnJsonCallback"));
        Assert.Equal(["Warning OnCallLuaFunc length:>>4"], _rig.Shell.LogLines("OnCallLuaFunc"));
    }

    // One object per control kind, each with a listener from before; AddOnClick binds the script function.
    public static TheoryData<string, bool> Controls => new()
    {
        { "button", false }, { "dropdown", false }, { "input", true }, { "toggle", false }, { "slider", false },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void AddOnClick_binds_the_first_control_and_keeps_earlier_listeners_only_on_input_fields(string kind, bool earlierKept)
    {
        var go = UIFactory.CreateObject(kind, null);
        int earlier = 0;
        Action fire = kind switch
        {
            "button" => Wire(go.AttachComponent<Button>().OnClick, () => earlier++, e => e.Invoke()),
            "dropdown" => Wire(go.AttachComponent<Dropdown>().OnValueChanged, _ => earlier++, e => e.Invoke(3)),
            "input" => Wire(go.AttachComponent<InputField>().OnValueChanged, _ => earlier++, e => e.Invoke("typed")),
            "toggle" => Wire(go.AttachComponent<Toggle>().OnValueChanged, _ => earlier++, e => e.Invoke(true)),
            _ => Wire(go.AttachComponent<Slider>().OnValueChanged, _ => earlier++, e => e.Invoke(0.5f)),
        };
        _rig.Vm.SetGlobal("go", go);
        _rig.Lua("got = 'none'\nLuaHelper.AddOnClick(go, function(v) got = v == nil and 'nothing' or v end)");
        fire();
        object? expected = kind switch { "button" => "nothing", "dropdown" => 3L, "input" => "typed", "toggle" => true, _ => 0.5 };
        Assert.Equal(expected, _rig.Vm.GetGlobal("got"));
        Assert.Equal(earlierKept ? 1 : 0, earlier);
    }

    private static Action Wire(UIEvent e, Action earlier, Action<UIEvent> fire)
    {
        e.Subscribe(earlier);
        return () => fire(e);
    }

    private static Action Wire<T>(UIEvent<T> e, Action<T> earlier, Action<UIEvent<T>> fire)
    {
        e.Subscribe(earlier);
        return () => fire(e);
    }

    [Fact]
    public void AddOnClick_leaves_an_object_without_controls_alone_and_the_first_control_wins()
    {
        var plain = UIFactory.CreateObject("plain", null);
        var both = UIFactory.CreateObject("both", null);
        var toggle = both.AttachComponent<Toggle>();
        var slider = both.AttachComponent<Slider>();
        _rig.Vm.SetGlobal("plain", plain);
        _rig.Vm.SetGlobal("both", both);
        _rig.Lua("LuaHelper.AddOnClick(plain, function() end)\nLuaHelper.AddOnClick(both, function(v) got = v end)");
        slider.OnValueChanged.Invoke(0.25f);
        Assert.Null(_rig.Vm.GetGlobal("got"));
        toggle.OnValueChanged.Invoke(true);
        Assert.Equal(true, _rig.Vm.GetGlobal("got"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AddBtnOnClick_binds_button_and_toggle_and_replaces_earlier_listeners_unless_adding(bool isAdd, int earlierCalls)
    {
        var go = UIFactory.CreateObject("both", null);
        var button = go.AttachComponent<Button>();
        var toggle = go.AttachComponent<Toggle>();
        int earlier = 0;
        button.OnClick.Subscribe(() => earlier++);
        _rig.Vm.SetGlobal("go", go);
        _rig.Lua($"calls = {{}}\nLuaHelper.AddBtnOnClick(go, function(v) calls[#calls + 1] = tostring(v) end, {(isAdd ? "true" : "false")})");
        button.OnClick.Invoke();
        toggle.OnValueChanged.Invoke(false);
        Assert.Equal(new object?[] { "nil", "false" }, _rig.Lua("return calls[1], calls[2]"));
        Assert.Equal(earlierCalls, earlier);
        // Each control owns its own reference: dropping one binding leaves the other working.
        button.OnClick.UnsubscribeAll();
        toggle.OnValueChanged.Invoke(true);
        Assert.Equal("true", _rig.Lua("return calls[3]")[0]);
    }

    [Fact]
    public void AddBtnOnClick_gives_a_click_helper_the_function_when_there_is_no_toggle()
    {
        var go = UIFactory.CreateObject("helped", null);
        var button = go.AttachComponent<Button>();
        var helper = go.AttachComponent<ClickHelper>();
        _rig.Vm.SetGlobal("go", go);
        _rig.Lua("n = 0\nLuaHelper.AddBtnOnClick(go, function() n = n + 1 end)\nLuaHelper.AddBtnOnClick(go, function() n = n + 10 end, false)");
        button.OnClick.Invoke();
        helper.OnPointerClick(null!);
        Assert.Equal(20L, _rig.Vm.GetGlobal("n"));
        Assert.Single(helper.clickEvents);
    }

    // clickType -> the listener slot that gets the function (names match exactly; anything else is a click).
    [Theory]
    [InlineData("onDrag", "onLuaDrag")]
    [InlineData("onUpdateSelect", "onLuaUpdateSelect")]
    [InlineData("onClick", "onLuaClick")]
    [InlineData("ondrag", "onLuaClick")]
    [InlineData("ONUP", "onLuaClick")]
    [InlineData("anything", "onLuaClick")]
    [InlineData("", "onLuaClick")]
    public void SetBtnEvent_fills_the_listener_slot_of_the_event_name(string clickType, string slot)
    {
        var go = UIFactory.CreateObject("target", null);
        _rig.Vm.SetGlobal("go", go);
        _rig.Lua($"LuaHelper.SetBtnEvent(go, function() end, '{clickType}')\nLuaHelper.SetBtnEvent(go, function() second = true end, '{clickType}')");
        var listener = go.FirstComponent<LuaEventTriggerListener>()!;
        var filled = typeof(LuaEventTriggerListener).GetFields()
            .Where(f => f.FieldType == typeof(Emberkit.Scripting.ScriptFunction) && f.GetValue(listener) is not null)
            .Select(f => f.Name);
        Assert.Equal([slot], filled);
        var function = (Emberkit.Scripting.ScriptFunction)typeof(LuaEventTriggerListener).GetField(slot)!.GetValue(listener)!;
        function.Call();
        Assert.Equal(true, _rig.Vm.GetGlobal("second"));
    }

    [Fact]
    public void SetBtnEvent_with_ScrollType_adds_a_button_whose_click_passes_nil_and_the_object()
    {
        var go = UIFactory.CreateObject("row", null);
        _rig.Vm.SetGlobal("go", go);
        _rig.Lua("LuaHelper.SetBtnEvent(go, function() old = true end, 'ScrollType')\nLuaHelper.SetBtnEvent(go, function(a, b) got = { a, b } end, 'ScrollType')");
        var button = Assert.Single(go.AllComponents<Button>());
        button.OnClick.Invoke();
        Assert.Equal(new object?[] { null, true, null }, _rig.Lua("return got[1], got[2] == go, old"));
    }

    [Fact]
    public void Each_onLongPress_binding_adds_a_trigger_of_its_own()
    {
        var go = UIFactory.CreateObject("hero", null);
        _rig.Vm.SetGlobal("go", go);
        _rig.Lua("got = {}\nfor i = 1, 2 do LuaHelper.SetBtnEvent(go, function(name, shown) got[#got + 1] = i .. name .. tostring(shown) end, 'onLongPress') end");
        var triggers = go.AllComponents<LongPressEventTrigger>().ToList();
        Assert.Equal(2, triggers.Count);
        triggers[1].isShowPanel = true;
        foreach (var t in triggers) t.onLoingPass.Invoke();
        Assert.Equal(new object?[] { "1herofalse", "2herotrue" }, _rig.Lua("return got[1], got[2]"));
    }

    [Theory]
    [InlineData("LuaHelper.AddLongPress(go, 1, f)", "long")]
    [InlineData("LuaHelper.AddLongPress(go, 2, f)", "click")]
    [InlineData("LuaHelper.AddLongPress(go, 3, f)", "")]
    [InlineData("LuaHelper.ReleaseLongPress(go, f)", "release")]
    public void Long_press_bindings_replace_the_listeners_of_one_event(string call, string bound)
    {
        var go = UIFactory.CreateObject("press", null);
        var button = go.AttachComponent<UILongPressButton>();
        var earlier = new List<string>();
        button.onLongPress.Subscribe(() => earlier.Add("long"));
        button.onClick.Subscribe(() => earlier.Add("click"));
        button.onRelease.Subscribe(() => earlier.Add("release"));
        _rig.Vm.SetGlobal("go", go);
        _rig.Lua("calls = 0\nlocal f = function() calls = calls + 1 end\n" + call);
        button.onLongPress.Invoke();
        button.onClick.Invoke();
        button.onRelease.Invoke();
        Assert.Equal(bound == "" ? 0L : 1L, _rig.Vm.GetGlobal("calls"));
        Assert.Equal(new[] { "long", "click", "release" }.Where(e => e != bound), earlier);
    }

    [Fact]
    public void AddChild_places_a_copy_under_the_parent_and_leaves_the_original()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("card");
        child.AttachComponent<Button>();
        _rig.Vm.SetGlobal("parent", parent.Transform);
        _rig.Vm.SetGlobal("child", child);
        var copy = (SceneObject)_rig.Lua("return LuaHelper.AddChild(child, parent, Vector3(1, 2, 3))")[0]!;
        Assert.NotSame(child, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.NotNull(copy.FirstComponent<Button>());
        Assert.Null(child.Transform.Parent);
    }

    [Fact]
    public void A_probe_still_running_is_left_alone_for_two_seconds_then_discarded_as_1000()
    {
        var host = _rig.Shell.Host;
        // A result posted to a queue nobody drains never arrives: the probe stays unfinished.
        var stuck = new PingRequest("127.0.0.1", new MainThreadQueue());
        host.RunFrames(1);
        LuaHelper.SendPing("127.0.0.1"); // reachability seen for the first time: nothing to discard yet
        // Takes the place of the probe the call above may have started, so from here on the
        // running probe is one that cannot finish.
        LuaHelper.ping = stuck;
        double start = host.Time.UnscaledTime;
        LuaHelper.SendPing("127.0.0.1");
        Assert.Same(stuck, LuaHelper.ping);
        Assert.Equal(-100, LuaHelper.GetPingValue());
        // About one second at 1/30 s a frame, still inside the limit, so the next SendPing must
        // keep the same probe.
        host.RunFrames(30);
        LuaHelper.SendPing("127.0.0.1");
        Assert.Same(stuck, LuaHelper.ping);

        // Two seconds in whole frames, rounded up, plus one, so that rounding in the clock cannot
        // leave it just short. At 1/30 s this is about 61 frames, on top of the 30 already run.
        host.RunFrames((int)Math.Ceiling(2.0 / ShellFixture.FrameStep) + 1);
        Assert.True(host.Time.UnscaledTime - start >= 2.0);
        LuaHelper.SendPing("127.0.0.1");
        // One call does both jobs here: it drops the overdue probe with a value of 1000 and starts
        // a new one, so ping is a different object and not null.
        Assert.NotSame(stuck, LuaHelper.ping);
        Assert.NotNull(LuaHelper.ping);
        Assert.Equal(1000, LuaHelper.pingValue);
    }

    [Fact]
    public void Without_network_the_ping_is_minus_101_and_a_running_probe_is_discarded()
    {
        var stuck = new PingRequest("127.0.0.1", new MainThreadQueue());
        LuaHelper.SendPing("127.0.0.1");
        LuaHelper.ping = stuck;
        NetworkCheck.Of(_rig.Shell.Host).Override = Reachability.Unreachable;
        Assert.Equal(-101L, _rig.Lua("LuaHelper.SendPing('127.0.0.1') return LuaHelper.GetPingValue()")[0]);
        Assert.Null(LuaHelper.ping);
    }

    [Theory]
    [InlineData(1, 2, 1, 0, false, false, false, ShadowQuality.None, 0)]
    [InlineData(2, 4, 0, 2, false, true, true, ShadowQuality.HardOnly, 2)]
    [InlineData(3, 4, 0, 8, true, true, true, ShadowQuality.All, 2)]
    public void Quality_presets_set_these_values(int level, int lights, int mips, int aa, bool soft, bool probes, bool billboards, ShadowQuality shadows, int vsync)
    {
        _rig.Lua($"LuaHelper.SetQualitySettings({level})");
        var q = QualitySettings.Of(_rig.Shell.Host);
        // Both tuples must list the settings in the same order: several share a type, so two
        // swapped entries would still compile.
        Assert.Equal((lights, mips, aa, soft, probes, billboards, shadows, vsync),
            (q.PerPixelLights, q.TextureMipsDropped, q.AntiAliasing, q.SoftParticles, q.ReflectionProbes, q.BillboardsFaceCamera, q.Shadows, q.VerticalSyncCount));
    }

    [Fact]
    public void Quality_follows_the_device_level_and_other_preset_numbers_do_nothing()
    {
        var q = QualitySettings.Of(_rig.Shell.Host);
        // Preset 1 is the one that turns shadows off, so finding them still off afterwards shows
        // that 0 and 4 changed nothing.
        _rig.Lua("LuaHelper.SetQualitySettings(1) LuaHelper.SetQualitySettings(0) LuaHelper.SetQualitySettings(4)");
        Assert.Equal(ShadowQuality.None, q.Shadows);
        // The fixture's device (8 processors, 2 GB graphics, 8 GB memory) rates Mid.
        _rig.Lua("LuaHelper.ModifySettingsBasedOnPerformance()");
        Assert.Equal(1, q.GetLevel());
        _rig.Lua("LuaHelper.ModifySettingsBasedOnPerformance(2, 0, 1)");
        // Of the levels 2, 0 and 1 passed in, a device rated Mid takes the middle one, 0; without
        // arguments it got 1.
        Assert.Equal(0, q.GetLevel());
        _rig.Lua("LuaHelper.ModifySettingsBasedOnPerformanceBySet()");
        // Hard shadows with anti-aliasing 2 are the values of preset 2, so this variant applies a
        // whole preset to a Mid device, not just a level number.
        Assert.Equal((ShadowQuality.HardOnly, 2), (q.Shadows, q.AntiAliasing));
        // Each of the three performance calls rates the device again and logs the result once.
        Assert.Equal(3, _rig.Shell.LogLines("---DevicePerformanceLevel---:Mid").Count());
    }
}
