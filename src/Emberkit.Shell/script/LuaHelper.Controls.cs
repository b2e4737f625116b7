using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Scripting;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Input;

namespace Emberkit.Shell.Script;

// Binding script functions to the UI controls and input relays of a scene object. An object without the
// expected control is left alone (the function is let go); a script error in a bound function surfaces in
// the UI event dispatch, which logs it. Every control or relay owns the reference it is given.
public static partial class LuaHelper
{
    /// <summary>
    /// Binds <paramref name="func"/> to the object's button click (no arguments) and toggle change (isOn),
    /// or, on an object without a toggle, to its click helper; with <paramref name="isAdd"/> false the
    /// earlier listeners go first.
    /// </summary>
    public static void AddBtnOnClick(SceneObject? go, ScriptFunction? func, bool isAdd = true)
    {
        if (go is null || !ScriptFunction.IsLive(func))
        {
            func?.Release();
            return;
        }
        using var holders = ScriptListener.For(func!).GetEnumerator();
        bool used = false;
        ScriptListener Next() { used = true; holders.MoveNext(); return holders.Current; }

        if (go.FirstComponent<Button>() is { } button)
        {
            if (!isAdd) button.OnClick.UnsubscribeAll();
            button.OnClick.Subscribe(Next().Run);
        }
        if (go.FirstComponent<Toggle>() is { } toggle)
        {
            if (!isAdd) toggle.OnValueChanged.UnsubscribeAll();
            toggle.OnValueChanged.Subscribe(Next().Run);
        }
        else if (go.FirstComponent<ClickHelper>() is { } helper)
        {
            if (!isAdd) helper.ClearEvents();
            helper.AddEvents(used ? func!.Share() : func, null, null);
            used = true;
        }
        if (!used) func!.Release();
    }

    /// <summary>
    /// Binds <paramref name="func"/> to the first control found on the object: a button (click), dropdown
    /// (the chosen index), input field (the text; earlier listeners kept), toggle (isOn) or slider (the value).
    /// Earlier listeners of that control are removed, except for the input field.
    /// </summary>
    public static void AddOnClick(SceneObject? go, ScriptFunction? func)
    {
        if (go is null || !ScriptFunction.IsLive(func))
        {
            func?.Release();
            return;
        }
        var listener = new ScriptListener(func!);
        if (go.FirstComponent<Button>() is { } button)
        {
            button.OnClick.UnsubscribeAll();
            button.OnClick.Subscribe(listener.Run);
        }
        else if (go.FirstComponent<Dropdown>() is { } dropdown)
        {
            dropdown.OnValueChanged.UnsubscribeAll();
            dropdown.OnValueChanged.Subscribe(listener.Run);
        }
        else if (go.FirstComponent<InputField>() is { } field)
        {
            field.OnValueChanged.Subscribe(listener.Run);
        }
        else if (go.FirstComponent<Toggle>() is { } toggle)
        {
            toggle.OnValueChanged.UnsubscribeAll();
            toggle.OnValueChanged.Subscribe(listener.Run);
        }
        else if (go.FirstComponent<Slider>() is { } slider)
        {
            slider.OnValueChanged.UnsubscribeAll();
            slider.OnValueChanged.Subscribe(listener.Run);
        }
        else listener.Release();
    }

    /// <summary>
    /// On the object's long-press button, replaces the listeners of its long press (<paramref name="pressType"/>
    /// 1) or its click (2) by <paramref name="func"/>; other types do nothing.
    /// </summary>
    public static void AddLongPress(SceneObject? go, int pressType, ScriptFunction? func)
    {
        var button = go?.FirstComponent<UILongPressButton>();
        var e = button is null ? null : pressType switch { 1 => button.onLongPress, 2 => button.onClick, _ => null };
        Replace(e, func);
    }

    /// <summary>On the object's long-press button, replaces the listeners of its release by <paramref name="func"/>.</summary>
    public static void ReleaseLongPress(SceneObject? go, ScriptFunction? func) => Replace(go?.FirstComponent<UILongPressButton>()?.onRelease, func);

    private static void Replace(UIEvent? e, ScriptFunction? func)
    {
        if (e is null || !ScriptFunction.IsLive(func))
        {
            func?.Release();
            return;
        }
        e.UnsubscribeAll();
        e.Subscribe(new ScriptListener(func!).Run);
    }

    /// <summary>
    /// Binds <paramref name="func"/> by <paramref name="clickType"/> (names match exactly, case included):
    /// "ScrollType" makes the object's button (added when missing) call func(nil, go); "onLongPress" adds one
    /// more long-press trigger that calls func(go's name, isShowPanel) after a second of holding and on every
    /// release; "onBeginDrag" ... "onUpdateSelect" set that handler of the object's event listener; "onClick"
    /// and any other text set its click handler. A handler set so replaces the earlier one of its event.
    /// </summary>
    public static void SetBtnEvent(SceneObject? go, ScriptFunction? func, string? clickType)
    {
        if (go is null)
        {
            func?.Release();
            return;
        }
        switch (clickType)
        {
            case LuaEventTriggerListener.GScrolType:
                var button = go.FirstComponent<Button>() ?? go.AttachComponent<Button>();
                button.OnClick.UnsubscribeAll();
                if (ScriptFunction.IsLive(func)) button.OnClick.Subscribe(new ScriptListener(func!, f => f.Call(null, go)).Run);
                break;
            case LuaEventTriggerListener.GonLongPress:
                var trigger = go.AttachComponent<LongPressEventTrigger>();
                if (ScriptFunction.IsLive(func)) trigger.onLoingPass.Subscribe(new ScriptListener(func!, f => f.Call(go.Name, trigger.isShowPanel)).Run);
                break;
            default:
                string slot = clickType is not null && LuaEventTriggerListener.SlotOf(clickType) is not null ? clickType : LuaEventTriggerListener.GonClick;
                LuaEventTriggerListener.LuaGet(go).SetSlot(slot, func);
                break;
        }
    }
}
