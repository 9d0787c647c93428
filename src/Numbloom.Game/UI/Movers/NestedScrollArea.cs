using Numbloom.Engine;

namespace Numbloom.Game.UI.Movers;

/// <summary>
/// A scroll view that hands a drag along the axis it does not scroll to the scroll views around it, so a list that
/// scrolls one way can sit inside a pager that scrolls the other.
/// </summary>
public class NestedScrollArea : ScrollRect
{
    /// <summary>True while the current drag belongs to the ancestors.</summary>
    public bool routeToParent;

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ExecuteEvents.ExecuteOnAncestors(gameObject, eventData, ExecuteEvents.initializePotentialDrag);
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        var dx = MathF.Abs(eventData.delta.X);
        var dy = MathF.Abs(eventData.delta.Y);
        routeToParent = (!horizontal && dx > dy) || (!vertical && dx < dy);
        if (routeToParent) ExecuteEvents.ExecuteOnAncestors(gameObject, eventData, ExecuteEvents.beginDragHandler);
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (routeToParent) ExecuteEvents.ExecuteOnAncestors(gameObject, eventData, ExecuteEvents.dragHandler);
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (routeToParent) ExecuteEvents.ExecuteOnAncestors(gameObject, eventData, ExecuteEvents.endDragHandler);
        else base.OnEndDrag(eventData);
        routeToParent = false;
    }
}

/// <summary>A scroll view that adds nothing to the toolkit's; scenes name it where the original list did.</summary>
public class OptimizedScrollArea : ScrollRect
{
}
