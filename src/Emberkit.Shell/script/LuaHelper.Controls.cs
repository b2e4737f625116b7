using Emberkit.Engine.Scenes;
using Emberkit.Engine.UI;
using Emberkit.Scripting;

namespace Emberkit.Shell.Script;

// Binding script functions to the UI controls of a scene object. An object without the expected control
// is left alone; a script error in a bound function surfaces in the UI event dispatch, which logs it.
public static partial class LuaHelper
{
    /// <summary>
    /// Binds <paramref name="func"/> to the object's button click (no arguments) and toggle change (isOn);
    /// with <paramref name="isAdd"/> false the earlier listeners go first.
    /// </summary>
    public static void AddBtnOnClick(SceneObject? go, ScriptFunction? func, bool isAdd = true)
    {
        if (go is null || !ScriptFunction.IsLive(func))
        {
            func?.Release();
            return;
        }
        using var listeners = ScriptListener.For(func!).GetEnumerator();
        bool used = false;
        ScriptListener Next() { used = true; listeners.MoveNext(); return listeners.Current; }

        if (go.GetComponent<Button>() is { } button)
        {
            if (!isAdd) button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(Next().Run);
        }
        if (go.GetComponent<Toggle>() is { } toggle)
        {
            if (!isAdd) toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(Next().Run);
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
        if (go.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(listener.Run);
        }
        else if (go.GetComponent<Dropdown>() is { } dropdown)
        {
            dropdown.OnValueChanged.RemoveAllListeners();
            dropdown.OnValueChanged.AddListener(listener.Run);
        }
        else if (go.GetComponent<InputField>() is { } field)
        {
            field.OnValueChanged.AddListener(listener.Run);
        }
        else if (go.GetComponent<Toggle>() is { } toggle)
        {
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(listener.Run);
        }
        else if (go.GetComponent<Slider>() is { } slider)
        {
            slider.OnValueChanged.RemoveAllListeners();
            slider.OnValueChanged.AddListener(listener.Run);
        }
        else listener.Release();
    }
}
