using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Input;

/// <summary>
/// Calls script functions on click, pointer down and pointer up: first the single function of each kind,
/// then its list in order. The pointer-up functions are the "cancel" ones. Destroying the object releases
/// every function it holds.
/// </summary>
[ScriptClass]
public class ClickHelper : Behaviour, IPointerClickReceiver, IPointerDownReceiver, IPointerUpReceiver
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public ClickHelper() { }

    /// <summary>
    /// Called with no arguments on every click, before <see cref="clickEvents"/>; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? clickEvent { get; set; }

    /// <summary>
    /// Called with no arguments when the pointer goes down, before <see cref="downEvents"/>; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? downEvent { get; set; }

    /// <summary>
    /// Called with no arguments when the pointer goes up, before <see cref="cancelEvents"/>; nil calls nothing.
    /// </summary>
    [TemplateIgnore] public ScriptFunction? cancelEvent { get; set; }

    /// <summary>
    /// Further click functions, called in order; change them with AddEvents, RemoveEvents and ClearEvents.
    /// </summary>
    [TemplateIgnore] public List<ScriptFunction> clickEvents { get; set; } = new();

    /// <summary>Further pointer-down functions, called in order.</summary>
    [TemplateIgnore] public List<ScriptFunction> downEvents { get; set; } = new();

    /// <summary>Further pointer-up functions, called in order.</summary>
    [TemplateIgnore] public List<ScriptFunction> cancelEvents { get; set; } = new();

    /// <summary>Calls <see cref="clickEvent"/>, then every function of <see cref="clickEvents"/>.</summary>
    public void OnPointerClick(PointerData eventData) => Run(clickEvent, clickEvents);

    /// <summary>Calls <see cref="downEvent"/>, then every function of <see cref="downEvents"/>.</summary>
    public void OnPointerDown(PointerData eventData) => Run(downEvent, downEvents);

    /// <summary>Calls <see cref="cancelEvent"/>, then every function of <see cref="cancelEvents"/>.</summary>
    public void OnPointerUp(PointerData eventData) => Run(cancelEvent, cancelEvents);

    private static void Run(ScriptFunction? single, List<ScriptFunction> list)
    {
        if (ScriptFunction.IsLive(single)) single!.Call();
        // A copy, so a function that adds or removes entries changes the next call, not this one.
        foreach (var f in list.ToArray())
            if (ScriptFunction.IsLive(f)) f.Call();
    }

    /// <summary>Appends each live argument to its list; empty arguments are skipped.</summary>
    public void AddEvents(ScriptFunction? click, ScriptFunction? down, ScriptFunction? cancel)
    {
        Host.Log.Warning("ClickHelper AddEvents");
        if (ScriptFunction.IsLive(click)) clickEvents.Add(click!);
        if (ScriptFunction.IsLive(down)) downEvents.Add(down!);
        if (ScriptFunction.IsLive(cancel)) cancelEvents.Add(cancel!);
    }

    /// <summary>Removes the first entry of each list that holds the same function as its argument.</summary>
    public void RemoveEvents(ScriptFunction? click, ScriptFunction? down, ScriptFunction? cancel)
    {
        RemoveFirst(clickEvents, click);
        RemoveFirst(downEvents, down);
        RemoveFirst(cancelEvents, cancel);
    }

    private static void RemoveFirst(List<ScriptFunction> list, ScriptFunction? f)
    {
        if (!ScriptFunction.IsLive(f)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != f) continue;
            // The entry and the argument are two references to one function: both go.
            var entry = list[i];
            f!.Release();
            list.RemoveAt(i);
            entry.Release();
            return;
        }
        // Not in the list: nothing changes, but the argument's own reference is not needed.
        f!.Release();
    }

    /// <summary>Releases every function of the three lists and empties them.</summary>
    public void ClearEvents()
    {
        foreach (var list in (List<ScriptFunction>[])[clickEvents, downEvents, cancelEvents])
        {
            foreach (var f in list) f.Release();
            list.Clear();
        }
    }

    /// <summary>Releases the three single functions and every listed one.</summary>
    protected override void DropListeners()
    {
        clickEvent?.Release();
        downEvent?.Release();
        cancelEvent?.Release();
        ClearEvents();
    }
}
