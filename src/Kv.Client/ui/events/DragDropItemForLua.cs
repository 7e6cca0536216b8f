/*
 * Passes a drag item's toolkit callbacks on to script delegates, adding the item's own object to
 * press and move events. The toolkit calls the overrides; each hands over to the base class and
 * then invokes its delegate if one is set. No state is kept here, and an exception from a handler
 * goes back to the toolkit caller.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>A drag-and-drop item whose callbacks reach the scripts: each runs the item's own handling
/// first, then raises its event (a click raises only its event).</summary>
public class DragDropItemForLua : UIDragDropItem
{
    public delegate void OnDragStartEvent();
    public delegate void OnPressEvent(SceneObject go, bool isPressed);
    public delegate void OnDragDropMoveEvent(SceneObject go, Vector2 delta);
    public delegate void OnDragEndEvent();
    public delegate void OnDragDropReleaseEvent(SceneObject? surface);
    public delegate void OnDragClick();

    /// <summary>
    /// These are plain delegate fields: assigning replaces earlier handlers, while += adds to them.
    /// </summary>
    public OnDragStartEvent? onDragStartEvent;
    public OnPressEvent? onPressEvent;
    public OnDragDropMoveEvent? onDragDropMoveEvent;
    public OnDragEndEvent? onDragEndEvent;
    public OnDragDropReleaseEvent? onDragDropReleaseEvent;
    public OnDragClick? onDragClick;

    public override void OnDragStart()
    {
        // The base runs first, so handlers see the item after its own drag handling; if the base
        // throws, the event is not raised.
        base.OnDragStart();
        onDragStartEvent?.Invoke();
    }

    public override void OnPress(bool isPressed)
    {
        base.OnPress(isPressed);
        onPressEvent?.Invoke(SceneObject, isPressed);
    }

    protected override void OnDragDropMove(Vector2 delta)
    {
        base.OnDragDropMove(delta);
        onDragDropMoveEvent?.Invoke(SceneObject, delta);
    }

    public override void OnDragEnd()
    {
        base.OnDragEnd();
        onDragEndEvent?.Invoke();
    }

    protected override void OnDragDropRelease(SceneObject? surface)
    {
        base.OnDragDropRelease(surface);
        // The surface may be null, so handlers must check it.
        onDragDropReleaseEvent?.Invoke(surface);
    }

    public override void OnClick() => onDragClick?.Invoke();
}
