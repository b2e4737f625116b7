using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Script;

namespace Emberkit.Shell.Managers;

/// <summary>
/// The script side of a panel: its creation, start and clicks go to the script table named after the
/// panel's object (N.Awake(panel), N.Start(), N.OnClick(...)), and scripts attach click functions to its
/// buttons, which it owns and releases when they are removed or the panel is destroyed.
/// </summary>
[ScriptClass]
public class LuaBehaviour : View
{
    /// <summary>A text scripts keep here; the host does not use it.</summary>
    public string? data;

    private readonly Dictionary<string, ScriptFunction> buttons = new(StringComparer.Ordinal);

    /// <summary>The click functions by button object name (host code and tests).</summary>
    [ScriptHidden]
    public IReadOnlyDictionary<string, ScriptFunction> Buttons => buttons;

    private string TableName => SceneObject.Name;

    /// <summary>Made when a panel object gets the component; the panel manager adds one to each panel that lacks it.</summary>
    public LuaBehaviour() { }

    /// <summary>Calls the script table's Awake(panel object).</summary>
    protected override void Awake() => Util.CallMethod(TableName, "Awake", SceneObject);

    /// <summary>Calls the script table's Start().</summary>
    protected override void Start() => Util.CallMethod(TableName, "Start");

    /// <summary>Calls the table's OnClick() without arguments.</summary>
    public void OnClick() => Util.CallMethod(TableName, "OnClick");

    /// <summary>Calls the table's OnClick with the clicked object.</summary>
    public void OnClickEvent(SceneObject go) => Util.CallMethod(TableName, "OnClick", go);

    /// <summary>
    /// Makes a click on <paramref name="go"/>'s button call <paramref name="luafunc"/>(go). One function per
    /// button name: a second one for the same name is an error.
    /// </summary>
    public void AddClick(SceneObject? go, ScriptFunction? luafunc)
    {
        if (go is null || luafunc is null) return;
        if (buttons.ContainsKey(go.Name))
        {
            luafunc.Release();
            throw new InvalidOperationException($"AddClick: '{go.Name}' already has a click function on {TableName}");
        }
        buttons[go.Name] = luafunc;
        if (go.FirstComponent<Button>() is { } button) button.OnClick.Subscribe(() => luafunc.Call(go));
        else Host.Log.Warning($"AddClick: '{go.Name}' on {TableName} has no button");
    }

    /// <summary>Releases the click function recorded for <paramref name="go"/>'s name (its listener stays and does nothing).</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go is null || !buttons.Remove(go.Name, out var func)) return;
        func.Release();
    }

    /// <summary>Releases every recorded click function.</summary>
    public void ClearClick()
    {
        foreach (var func in buttons.Values) func.Release();
        buttons.Clear();
    }

    /// <summary>Releases the click functions.</summary>
    protected override void DropListeners() => ClearClick();

    /// <summary>Releases the click functions, frees unused memory (host and script VM) and logs "~name was destroy!".</summary>
    protected override void OnTeardown()
    {
        string name = TableName;
        ClearClick();
        Util.ClearMemory();
        Host.Log.Info("~" + name + " was destroy!");
    }
}
