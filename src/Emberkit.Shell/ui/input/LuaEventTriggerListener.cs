using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;
using Emberkit.Scripting;

namespace Emberkit.Shell.UI.Input;

/// <summary>
/// Hands the UI events of its object to script functions, one slot per event kind. Each event calls its
/// slot, when live, with the event data and the listener's object; the trigger's own per-kind listeners
/// are not run. The slots are filled by the script helper library; the object's destruction releases
/// every live slot.
/// </summary>
public class LuaEventTriggerListener : EventTrigger
{
    /// <summary>The helper library's event name "onbeginDrag", which fills <see cref="onLuaBeginDrag"/>.</summary>
    public const string GonBeginDrag = "onBeginDrag";

    /// <summary>The helper library's event name "oncancel", which fills <see cref="onLuaCancel"/>.</summary>
    public const string GonCancel = "onCancel";

    /// <summary>The helper library's event name "ondeselect", which fills <see cref="onLuaDeselect"/>.</summary>
    public const string GonDeselect = "onDeselect";

    /// <summary>The helper library's event name "ondrag", which fills <see cref="onLuaDrag"/>.</summary>
    public const string GonDrag = "onDrag";

    /// <summary>The helper library's event name "ondrop", which fills <see cref="onLuaDrop"/>.</summary>
    public const string GonDrop = "onDrop";

    /// <summary>The helper library's event name "onendDrag", which fills <see cref="onLuaEndDrag"/>.</summary>
    public const string GonEndDrag = "onEndDrag";

    /// <summary>The helper library's event name "onmove", which fills <see cref="onLuaMove"/>.</summary>
    public const string GonMove = "onMove";

    /// <summary>The helper library's event name "onclick", which fills <see cref="onLuaClick"/>.</summary>
    public const string GonClick = "onClick";

    /// <summary>The helper library's event name "ondown", which fills <see cref="onLuaDown"/>.</summary>
    public const string GonDown = "onDown";

    /// <summary>The helper library's event name "onenter", which fills <see cref="onLuaEnter"/>.</summary>
    public const string GonEnter = "onEnter";

    /// <summary>The helper library's event name "onexit", which fills <see cref="onLuaExit"/>.</summary>
    public const string GonExit = "onExit";

    /// <summary>The helper library's event name "onup", which fills <see cref="onLuaUp"/>.</summary>
    public const string GonUp = "onUp";

    /// <summary>The helper library's event name "onscroll", which fills <see cref="onLuaScroll"/>.</summary>
    public const string GonScroll = "onScroll";

    /// <summary>The helper library's event name "onselect", which fills <see cref="onLuaSelect"/>.</summary>
    public const string GonSelect = "onSelect";

    /// <summary>The helper library's event name "onsubmit", which fills <see cref="onLuaSubmit"/>.</summary>
    public const string GonSubmit = "onSubmit";

    /// <summary>
    /// The helper library's event name "onUpdateSelect", which fills <see cref="onLuaUpdateSelect"/>.
    /// </summary>
    public const string GonUpdateSelect = "onUpdateSelect";
    /// <summary>Not a slot: asks the helper library for a long-press trigger instead.</summary>
    public const string GonLongPress = "onLongPress";
    /// <summary>Not a slot: asks the helper library for a plain button click instead.</summary>
    public const string GScrolType = "ScrollType";

    /// <summary>Called when a drag begins, with the event data and this object; nil calls nothing.</summary>
    [TemplateIgnore] public ScriptFunction? onLuaBeginDrag;

    /// <summary>
    /// Called when the cancel action reaches the selected object, with the event data and this object; nil calls
    /// nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaCancel;

    /// <summary>
    /// Called when the object loses the selection, with the event data and this object; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaDeselect;

    /// <summary>
    /// Called when the pointer moves during a drag, with the event data and this object; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaDrag;

    /// <summary>
    /// Called when a drag ends over the object, with the event data and this object; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaDrop;

    /// <summary>Called when a drag ends, with the event data and this object; nil calls nothing.</summary>
    [TemplateIgnore] public ScriptFunction? onLuaEndDrag;

    /// <summary>
    /// Called when a navigation move reaches the selected object, with the event data and this object; nil calls
    /// nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaMove;

    /// <summary>Called when a click, with the event data and this object; nil calls nothing.</summary>
    [TemplateIgnore] public ScriptFunction? onLuaClick;

    /// <summary>Called when the pointer goes down, with the event data and this object; nil calls nothing.</summary>
    [TemplateIgnore] public ScriptFunction? onLuaDown;

    /// <summary>
    /// Called when the pointer enters the object, with the event data and this object; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaEnter;

    /// <summary>
    /// Called when the pointer leaves the object, with the event data and this object; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaExit;

    /// <summary>Called when the pointer goes up, with the event data and this object; nil calls nothing.</summary>
    [TemplateIgnore] public ScriptFunction? onLuaUp;

    /// <summary>
    /// Called when a scroll wheel turns over the object, with the event data and this object; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaScroll;

    /// <summary>
    /// Called when the object becomes selected, with the event data and this object; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaSelect;

    /// <summary>
    /// Called when the submit action reaches the selected object, with the event data and this object; nil calls
    /// nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? onLuaSubmit;

    /// <summary>
    /// Called every frame while the object is selected, with the event data and this object; nil calls nothing.
    /// </summary>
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

    /// <summary>Calls <see cref="onLuaBeginDrag"/>, when live.</summary>
    public override void OnBeginDrag(PointerData eventData) => Forward(onLuaBeginDrag, eventData);

    /// <summary>Calls <see cref="onLuaCancel"/>, when live.</summary>
    public override void OnCancel(UIEventData eventData) => Forward(onLuaCancel, eventData);

    /// <summary>Calls <see cref="onLuaDeselect"/>, when live.</summary>
    public override void OnDeselect(UIEventData eventData) => Forward(onLuaDeselect, eventData);

    /// <summary>Calls <see cref="onLuaDrag"/>, when live.</summary>
    public override void OnDrag(PointerData eventData) => Forward(onLuaDrag, eventData);

    /// <summary>Calls <see cref="onLuaDrop"/>, when live.</summary>
    public override void OnDrop(PointerData eventData) => Forward(onLuaDrop, eventData);

    /// <summary>Calls <see cref="onLuaEndDrag"/>, when live.</summary>
    public override void OnEndDrag(PointerData eventData) => Forward(onLuaEndDrag, eventData);

    /// <summary>Calls <see cref="onLuaMove"/>, when live.</summary>
    public override void OnMove(NavigationData eventData) => Forward(onLuaMove, eventData);

    /// <summary>Calls <see cref="onLuaClick"/>, when live.</summary>
    public override void OnPointerClick(PointerData eventData) => Forward(onLuaClick, eventData);

    /// <summary>Calls <see cref="onLuaDown"/>, when live.</summary>
    public override void OnPointerDown(PointerData eventData) => Forward(onLuaDown, eventData);

    /// <summary>Calls <see cref="onLuaEnter"/>, when live.</summary>
    public override void OnPointerEnter(PointerData eventData) => Forward(onLuaEnter, eventData);

    /// <summary>Calls <see cref="onLuaExit"/>, when live.</summary>
    public override void OnPointerExit(PointerData eventData) => Forward(onLuaExit, eventData);

    /// <summary>Calls <see cref="onLuaUp"/>, when live.</summary>
    public override void OnPointerUp(PointerData eventData) => Forward(onLuaUp, eventData);

    /// <summary>Calls <see cref="onLuaScroll"/>, when live.</summary>
    public override void OnScroll(PointerData eventData) => Forward(onLuaScroll, eventData);

    /// <summary>Calls <see cref="onLuaSelect"/>, when live.</summary>
    public override void OnSelect(UIEventData eventData) => Forward(onLuaSelect, eventData);

    /// <summary>Calls <see cref="onLuaSubmit"/>, when live.</summary>
    public override void OnSubmit(UIEventData eventData) => Forward(onLuaSubmit, eventData);

    /// <summary>Calls <see cref="onLuaUpdateSelect"/>, when live.</summary>
    public override void OnUpdateSelected(UIEventData eventData) => Forward(onLuaUpdateSelect, eventData);

    /// <summary>Releases every slot.</summary>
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
