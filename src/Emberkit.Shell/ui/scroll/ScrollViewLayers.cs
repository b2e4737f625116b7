using System.Collections;
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Scroll;

/// <summary>
/// Sits on an inner scroll view inside an outer one. One frame after the first movement of a drag it
/// decides, from the direction moved, whether drags go to the outer view: with <see cref="isHorizontal"/>
/// a mainly horizontal movement (equal counts as horizontal) keeps passing them and keeps the inner view
/// on, a mainly vertical one stops passing them and switches the inner view off (and the other way round
/// without it). The decision holds to the next drag's first movement, so that drag's begin follows it.
/// When the decision stops the passing, the outer view gets the end of the drag it began at once.
/// </summary>
[ScriptClass]
public class ScrollViewLayers : Behaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public ScrollViewLayers() { }

    /// <summary>Which drag direction is passed on: horizontal when true, vertical when false.</summary>
    public bool isHorizontal { get; set; } = true;

    /// <summary>The outer scroll view; without one, nothing is passed on.</summary>
    public ScrollRect? parentScrollRect { get; set; }

    /// <summary>Pass drag events to the outer view; also whether the object's own scroll view is on.</summary>
    [ScriptHidden] public bool shouldSendEvent = true;

    /// <summary>Pointer position at the first drag event of this drag.</summary>
    [ScriptHidden, TemplateIgnore] public Vector3 oldPos;

    /// <summary>The direction check of this drag has been started.</summary>
    [ScriptHidden, TemplateIgnore] public bool isCheckEnd;

    // The outer view got this drag's begin and has not had its end yet.
    private bool _outerDragging;

    /// <summary>Begins the outer view's drag too, while drags are passed on.</summary>
    public void OnBeginDrag(PointerData eventData)
    {
        isCheckEnd = false;
        if (!shouldSendEvent || parentScrollRect is null) return;
        parentScrollRect.OnBeginDrag(eventData);
        _outerDragging = true;
    }

    /// <summary>
    /// Passes the movement on (while drags are) and, at the drag's first movement, starts the direction check.
    /// </summary>
    public void OnDrag(PointerData eventData)
    {
        if (shouldSendEvent) parentScrollRect?.OnDrag(eventData);
        if (isCheckEnd) return;
        isCheckEnd = true;
        oldPos = new Vector3(eventData.Position, 0);
        StartTask(CheckDirection(eventData));
    }

    /// <summary>Passes the end of the drag on, while drags are.</summary>
    public void OnEndDrag(PointerData eventData)
    {
        if (shouldSendEvent) parentScrollRect?.OnEndDrag(eventData);
        _outerDragging = false;
    }

    private IEnumerator CheckDirection(PointerData eventData)
    {
        yield return Wait.Seconds(Host.Time.DeltaTime);
        var d = new Vector3(eventData.Position, 0) - oldPos;
        shouldSendEvent = isHorizontal ? d.Y * d.Y <= d.X * d.X : d.Y * d.Y > d.X * d.X;
        if (FirstComponent<ScrollRect>() is { } own) own.Enabled = shouldSendEvent;
        // An outer view that began this drag and is no longer fed ends it now; otherwise it would stay
        // in its drag (no spring-back, no coasting) until some later drag's end reached it.
        if (!shouldSendEvent && _outerDragging)
        {
            _outerDragging = false;
            parentScrollRect?.OnEndDrag(eventData);
        }
    }
}
