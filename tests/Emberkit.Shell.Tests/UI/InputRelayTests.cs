/*
 * Drives components that turn pointer events into script calls or signals, using simulated pointer
 * input from RelayHost. Each Pointer call gives the pointer's position and button state and
 * advances one frame of 1/60 s, so hold times are counted in calls. Functions made by Recorder
 * append to a list that Heard returns and empties, which lets a test check the order of calls step
 * by step. Several tests also destroy the object and check that the script functions it held are
 * released.
 */
using Emberkit.Engine.UI;
using Emberkit.Scripting;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Input;

namespace Emberkit.Shell.Tests.UI;

/// <summary>The relays between pointer events and script functions, driven by real pointer input.</summary>
public sealed class InputRelayTests : IDisposable
{
    private readonly RelayHost _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Press and release take a frame each, so the component sees them as separate events at one
    /// point.
    /// </summary>
    private void Click(float x, float y)
    {
        _r.Pointer(x, y, true);
        _r.Pointer(x, y, false);
    }

    [Fact]
    public void A_listener_calls_only_the_slots_that_are_set_with_the_data_and_its_object()
    {
        var button = _r.Box("Play", 100, 100, 100, 50);
        var listener = LuaEventTriggerListener.LuaGet(button.SceneObject);
        // The second call finds the listener that the first one attached, so an object does not
        // collect duplicates.
        Assert.Same(listener, LuaEventTriggerListener.LuaGet(button.SceneObject));
        Assert.Single(button.SceneObject.AllComponents<LuaEventTriggerListener>());
        Assert.True(listener.SetSlot(LuaEventTriggerListener.GonClick, _r.Recorder("click")));
        // The result tells whether the slot exists for this component: the click slot is accepted,
        // the long-press one is not.
        Assert.False(listener.SetSlot(LuaEventTriggerListener.GonLongPress, _r.Recorder("none")));

        // Enter, down, up, click, a drag and exit all reach the listener; only the click has a function.
        _r.Pointer(120, 120);
        Click(120, 120);
        _r.Pointer(120, 120, true);
        // Moves in steps of 40 from 140 to 260, which crosses the button's right edge at 200 with
        // the pointer still down.
        for (int x = 140; x <= 260; x += 40) _r.Pointer(x, 120);
        _r.Pointer(260, 120, false);   // released off the button: no second click
        _r.Pointer(400, 400);
        var heard = _r.Heard();
        Assert.Single(heard);
        Assert.StartsWith("click ", heard[0]);
        Assert.EndsWith(" Play", heard[0]);

        // Replacing a slot releases the old function; the object's destruction releases the rest.
        var first = listener.onLuaClick!;
        var down = _r.Recorder("down");
        listener.SetSlot(LuaEventTriggerListener.GonClick, _r.Recorder("click2"));
        listener.SetSlot(LuaEventTriggerListener.GonDown, down);
        Assert.False(first.IsAlive);
        var second = listener.onLuaClick!;
        // The released functions are checked after one more frame, which gives the destruction
        // time to take effect.
        button.SceneObject.Destroy();
        _r.Frames(1);
        Assert.False(second.IsAlive);
        Assert.False(down.IsAlive);
    }

    [Fact]
    public void Click_helper_calls_its_single_function_first_and_removes_only_the_first_of_twins()
    {
        var box = _r.Box("Box", 0, 0, 100, 100);
        var helper = box.AttachComponent<ClickHelper>();
        helper.clickEvent = _r.Recorder("single");
        // The Lua function is kept in a global so that later chunks can return the same function
        // again. Each DoString result is a separate handle with its own lifetime, yet the handles
        // count as equal when events are removed.
        var twin = _r.VM.DoString("twin = function() heard[#heard + 1] = 'twin' end; return twin", "twin.lua")[0] as ScriptFunction;
        // The arguments are the click, down and up functions in that order; a null adds nothing to
        // its list.
        helper.AddEvents(_r.Recorder("a"), _r.Recorder("down"), null);
        helper.AddEvents(twin, null, _r.Recorder("up"));
        helper.AddEvents((ScriptFunction)_r.VM.DoString("return twin", "t2.lua")[0]!, null, null);
        Click(50, 50);
        // The press brings "down"; the release brings "up" and then the click, which runs the
        // single function before the list in the order of adding.
        Assert.Equal(["down", "up", "single", "a", "twin", "twin"], _r.Heard());

        var firstTwin = helper.clickEvents[1];
        // The list is a, twin, twin, and a third handle to the same function is passed. The entry
        // at index 1 goes and is released, while the other twin stays alive and is still heard on
        // the next click.
        helper.RemoveEvents((ScriptFunction)_r.VM.DoString("return twin", "t3.lua")[0]!, null, null);
        Assert.False(firstTwin.IsAlive);
        Assert.Equal(2, helper.clickEvents.Count);
        Click(50, 50);
        Assert.Equal(["down", "up", "single", "a", "twin"], _r.Heard());

        // Copied with ToList before the destruction, because the component empties its lists then
        // and the handles could no longer be reached through them.
        var entries = helper.clickEvents.Concat(helper.downEvents).Concat(helper.cancelEvents).ToList();
        var single = helper.clickEvent!;
        box.SceneObject.Destroy();
        _r.Frames(1);
        Assert.All(entries.Append(single), f => Assert.False(f.IsAlive));
        Assert.Empty(helper.clickEvents);
    }

    // Hold time in frames of 1/60 s, repeat setting (every 0.06 s), expected signals as "frame:isShowPanel".
    public static TheoryData<int, bool, string[]> LongPresses => new()
    {
        { 30, false, ["30:False"] },                       // released at 0.5 s: only the release
        { 72, false, ["61:True", "72:False"] },            // held 1.2 s: recognised just past 1 s
        { 70, true, ["61:True", "65:True", "69:True", "70:False"] },  // repeats once more than 0.06 s has passed
    };

    [Theory]
    [MemberData(nameof(LongPresses))]
    public void Long_press_trigger_signals_on_recognition_repeats_and_release(int holdFrames, bool many, string[] expected)
    {
        var box = _r.Box("Hold", 0, 0, 100, 100);
        var trigger = box.AttachComponent<LongPressEventTrigger>();
        trigger.isManyTime = many;
        trigger.durationMouchThreshold = 0.06f;   // 4 frames, clear of the 3-frame boundary
        var signals = new List<string>();
        // Declared outside the loop because the signal handler captures it and reads its value at
        // the time of the signal. The press happens in frame 0, and the loop ends with frame equal
        // to holdFrames, so the release is recorded under that number.
        int frame = 0;
        trigger.onLoingPass.Subscribe(() => signals.Add($"{frame}:{trigger.isShowPanel}"));
        _r.Pointer(50, 50, true);
        for (frame = 1; frame < holdFrames; frame++) _r.Pointer(50, 50);
        _r.Pointer(50, 50, false);
        Assert.Equal(expected, signals);
    }

    [Fact]
    public void Leaving_the_long_press_trigger_ends_the_press_like_a_release()
    {
        var box = _r.Box("Hold", 0, 0, 100, 100);
        var trigger = box.AttachComponent<LongPressEventTrigger>();
        int signals = 0;
        trigger.onLoingPass.Subscribe(() => signals++);
        _r.Pointer(50, 50, true);
        _r.Pointer(300, 300);
        Assert.Equal(1, signals);
        Assert.False(trigger.IsPointerDown);
        // 90 frames are 1.5 s, past the 1 s that a long press needs, so a press still being timed
        // would signal here. The later release outside the box adds no signal either.
        _r.Frames(90);
        _r.Pointer(300, 300, false);
        Assert.Equal(1, signals);
    }

    private (UILongPressButton Button, List<string> Events) LongPressButton(float delay)
    {
        var box = _r.Box("Skill", 0, 0, 100, 100);
        var button = box.AttachComponent<UILongPressButton>();
        button.longPressDelay = delay;
        var events = new List<string>();
        // The time is written with up to three decimals, the same format as the expected strings,
        // so tiny floating-point differences do not matter.
        button.onLongPress.Subscribe(() => events.Add($"long@{_r.Now:0.###}"));
        button.onRelease.Subscribe(() => events.Add("release"));
        button.onClick.Subscribe(() => events.Add("click"));
        return (button, events);
    }

    [Fact]
    public void Long_press_button_raises_the_long_press_once_a_frame_after_the_delay_and_no_click()
    {
        // Delay 0.1 s: 1/60 steps pass it in frame 7 (0.1167 s after the press); raised in frame 8.
        var (_, events) = LongPressButton(0.1f);
        _r.Pointer(50, 50, true);
        double pressed = _r.Now;
        for (int i = 0; i < 7; i++) _r.Pointer(50, 50);
        Assert.Empty(events);
        _r.Pointer(50, 50);
        Assert.Equal([$"long@{pressed + 8 / 60.0:0.###}"], events);
        // Half a second more of holding must add no second long press, and the release after it
        // must bring no click.
        _r.Frames(30);
        _r.Pointer(50, 50, false);
        Assert.Equal([$"long@{pressed + 8 / 60.0:0.###}", "release"], events);
    }

    [Fact]
    public void Long_press_button_short_press_clicks_and_leaving_stops_the_timing_silently()
    {
        var (_, events) = LongPressButton(0.5f);
        Click(50, 50);
        // A press shorter than the delay ends with the release first and the click after it.
        Assert.Equal(["release", "click"], events);

        events.Clear();
        _r.Pointer(50, 50, true);
        _r.Pointer(200, 200);
        // 60 frames are 1 s, twice the delay of 0.5 s, so a timer that kept running after the
        // pointer left would have fired.
        _r.Frames(60);
        Assert.Empty(events);
        _r.Pointer(200, 200, false);
        Assert.Equal(["release"], events);   // the press's object still hears the pointer go up
    }

    [Fact]
    public void Event_penetrate_hands_a_click_to_the_first_handler_below_never_to_itself()
    {
        // Boxes made later lie on top. Bottom is the 200 by 200 square, Middle its left half, and
        // Top covers both and reaches beyond them to 300.
        var bottom = _r.Box("Bottom", 0, 0, 200, 200).AttachComponent<ClickHelper>();
        bottom.clickEvent = _r.Recorder("bottom");
        _r.Box("Plain", 0, 0, 200, 200);                       // no click handler: skipped
        var middle = _r.Box("Middle", 0, 0, 100, 200).AttachComponent<ClickHelper>();
        middle.clickEvent = _r.Recorder("middle");
        var top = _r.Box("Top", 0, 0, 300, 300);
        top.AttachComponent<EventPenetrate>();
        top.AttachComponent<ClickHelper>().clickEvent = _r.Recorder("top");  // its own handler runs once, from the router

        Click(50, 50);
        Assert.Equal(["middle", "top"], _r.Heard());
        // At x = 150 the pointer is past Middle, so the search goes down through Plain to Bottom.
        Click(150, 50);
        Assert.Equal(["bottom", "top"], _r.Heard());
        // Outside the three lower boxes there is no one to hand the click to, and Top's own
        // handler still runs.
        Click(250, 250);
        Assert.Equal(["top"], _r.Heard());
    }
}
