using Emberkit.Engine.Scenes;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Scripting;

namespace Emberkit.Shell.UI;

/// <summary>
/// Hands the UI events of its object to script functions, one slot per event kind. Each event calls its
/// slot, when live, with the event data and the listener's object; the trigger's own per-kind listeners
/// are not run. The slots are filled by the script helper library; the object's destruction releases
/// every live slot.
/// </summary>
public class LuaEventTriggerListener : EventTrigger
{
    public const string GonBeginDrag = "onBeginDrag";
    public const string GonCancel = "onCancel";
    public const string GonDeselect = "onDeselect";
    public const string GonDrag = "onDrag";
    public const string GonDrop = "onDrop";
    public const string GonEndDrag = "onEndDrag";
    public const string GonMove = "onMove";
    public const string GonClick = "onClick";
    public const string GonDown = "onDown";
    public const string GonEnter = "onEnter";
    public const string GonExit = "onExit";
    public const string GonUp = "onUp";
    public const string GonScroll = "onScroll";
    public const string GonSelect = "onSelect";
    public const string GonSubmit = "onSubmit";
    public const string GonUpdateSelect = "onUpdateSelect";
    /// <summary>Not a slot: asks the helper library for a long-press trigger instead.</summary>
    public const string GonLongPress = "onLongPress";
    /// <summary>Not a slot: asks the helper library for a plain button click instead.</summary>
    public const string GScrolType = "ScrollType";

    [TemplateIgnore] public ScriptFunction? onLuaBeginDrag;
    [TemplateIgnore] public ScriptFunction? onLuaCancel;
    [TemplateIgnore] public ScriptFunction? onLuaDeselect;
    [TemplateIgnore] public ScriptFunction? onLuaDrag;
    [TemplateIgnore] public ScriptFunction? onLuaDrop;
    [TemplateIgnore] public ScriptFunction? onLuaEndDrag;
    [TemplateIgnore] public ScriptFunction? onLuaMove;
    [TemplateIgnore] public ScriptFunction? onLuaClick;
    [TemplateIgnore] public ScriptFunction? onLuaDown;
    [TemplateIgnore] public ScriptFunction? onLuaEnter;
    [TemplateIgnore] public ScriptFunction? onLuaExit;
    [TemplateIgnore] public ScriptFunction? onLuaUp;
    [TemplateIgnore] public ScriptFunction? onLuaScroll;
    [TemplateIgnore] public ScriptFunction? onLuaSelect;
    [TemplateIgnore] public ScriptFunction? onLuaSubmit;
    [TemplateIgnore] public ScriptFunction? onLuaUpdateSelect;

    /// <summary>The listener of <paramref name="go"/>, added when it has none (never a second one).</summary>
    public static LuaEventTriggerListener LuaGet(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.FirstComponent<LuaEventTriggerListener>() ?? go.AttachComponent<LuaEventTriggerListener>();
    }

    /// <summary>The slot an event name of the helper library writes, or null for a name that has none.</summary>
    public static string? SlotOf(string eventName) => eventName switch
    {
        GonBeginDrag => nameof(onLuaBeginDrag), GonCancel => nameof(onLuaCancel), GonDeselect => nameof(onLuaDeselect),
        GonDrag => nameof(onLuaDrag), GonDrop => nameof(onLuaDrop), GonEndDrag => nameof(onLuaEndDrag),
        GonMove => nameof(onLuaMove), GonClick => nameof(onLuaClick), GonDown => nameof(onLuaDown),
        GonEnter => nameof(onLuaEnter), GonExit => nameof(onLuaExit), GonUp => nameof(onLuaUp),
        GonScroll => nameof(onLuaScroll), GonSelect => nameof(onLuaSelect), GonSubmit => nameof(onLuaSubmit),
        GonUpdateSelect => nameof(onLuaUpdateSelect), _ => null,
    };

    /// <summary>
    /// Puts <paramref name="function"/> in the slot of <paramref name="eventName"/>, releasing what the slot
    /// held; false (and the function released) for a name without a slot.
    /// </summary>
    public bool SetSlot(string eventName, ScriptFunction? function)
    {
        ref ScriptFunction? slot = ref Slot(eventName, out bool found);
        if (!found)
        {
            function?.Release();
            return false;
        }
        var old = slot;
        slot = function;
        if (!ReferenceEquals(old, function)) old?.Release();
        return true;
    }

    private ScriptFunction? _none;

    private ref ScriptFunction? Slot(string eventName, out bool found)
    {
        found = true;
        switch (eventName)
        {
            case GonBeginDrag: return ref onLuaBeginDrag;
            case GonCancel: return ref onLuaCancel;
            case GonDeselect: return ref onLuaDeselect;
            case GonDrag: return ref onLuaDrag;
            case GonDrop: return ref onLuaDrop;
            case GonEndDrag: return ref onLuaEndDrag;
            case GonMove: return ref onLuaMove;
            case GonClick: return ref onLuaClick;
            case GonDown: return ref onLuaDown;
            case GonEnter: return ref onLuaEnter;
            case GonExit: return ref onLuaExit;
            case GonUp: return ref onLuaUp;
            case GonScroll: return ref onLuaScroll;
            case GonSelect: return ref onLuaSelect;
            case GonSubmit: return ref onLuaSubmit;
            case GonUpdateSelect: return ref onLuaUpdateSelect;
            default:
                found = false;
                return ref _none;
        }
    }

    private void Forward(ScriptFunction? slot, UIEventData data)
    {
        if (ScriptFunction.IsLive(slot)) slot!.Call(data, SceneObject);
    }

    public override void OnBeginDrag(PointerData eventData) => Forward(onLuaBeginDrag, eventData);
    public override void OnCancel(UIEventData eventData) => Forward(onLuaCancel, eventData);
    public override void OnDeselect(UIEventData eventData) => Forward(onLuaDeselect, eventData);
    public override void OnDrag(PointerData eventData) => Forward(onLuaDrag, eventData);
    public override void OnDrop(PointerData eventData) => Forward(onLuaDrop, eventData);
    public override void OnEndDrag(PointerData eventData) => Forward(onLuaEndDrag, eventData);
    public override void OnMove(NavigationData eventData) => Forward(onLuaMove, eventData);
    public override void OnPointerClick(PointerData eventData) => Forward(onLuaClick, eventData);
    public override void OnPointerDown(PointerData eventData) => Forward(onLuaDown, eventData);
    public override void OnPointerEnter(PointerData eventData) => Forward(onLuaEnter, eventData);
    public override void OnPointerExit(PointerData eventData) => Forward(onLuaExit, eventData);
    public override void OnPointerUp(PointerData eventData) => Forward(onLuaUp, eventData);
    public override void OnScroll(PointerData eventData) => Forward(onLuaScroll, eventData);
    public override void OnSelect(UIEventData eventData) => Forward(onLuaSelect, eventData);
    public override void OnSubmit(UIEventData eventData) => Forward(onLuaSubmit, eventData);
    public override void OnUpdateSelected(UIEventData eventData) => Forward(onLuaUpdateSelect, eventData);

    protected override void DropListeners()
    {
        base.DropListeners();
        foreach (string name in (string[])[GonBeginDrag, GonCancel, GonDeselect, GonDrag, GonDrop, GonEndDrag, GonMove, GonClick,
                     GonDown, GonEnter, GonExit, GonUp, GonScroll, GonSelect, GonSubmit, GonUpdateSelect])
        {
            ref var slot = ref Slot(name, out _);
            slot?.Release();
            slot = null;
        }
    }
}
