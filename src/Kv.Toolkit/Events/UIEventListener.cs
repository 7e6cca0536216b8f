/*
 * Passes the events that UICamera.Notify sends to an object's components on to delegate fields of
 * that object. Code calls Get, adds its callbacks to the fields, and each interface method then
 * checks Live and invokes the matching delegate with the listener's own SceneObject.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Turns the UI camera's events on one object into delegates, for code that does not want a
/// component of its own. Added on demand with <see cref="Get"/>.
/// </summary>
public sealed class UIEventListener : Behaviour,
    IUIPressHandler, IUIClickHandler, IUIDoubleClickHandler, IUIHoverHandler, IUISelectHandler, IUITooltipHandler,
    IUIScrollHandler, IUIDragStartHandler, IUIDragHandler, IUIDragOverHandler, IUIDragOutHandler, IUIDragEndHandler,
    IUIDropHandler, IUIKeyHandler, IUISubmitHandler
{
    /// <summary>
    /// Here go is never declared null, unlike in UICamera's delegates of the same names, because it
    /// is the object the listener sits on.
    /// </summary>
    public delegate void VoidDelegate(SceneObject go);
    public delegate void BoolDelegate(SceneObject go, bool state);
    public delegate void FloatDelegate(SceneObject go, float delta);
    public delegate void VectorDelegate(SceneObject go, Vector2 delta);
    public delegate void ObjectDelegate(SceneObject go, SceneObject? obj);
    public delegate void KeyCodeDelegate(SceneObject go, KeyCode key);

    public object? parameter;

    public VoidDelegate? onSubmit;
    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public BoolDelegate? onTooltip;
    public FloatDelegate? onScroll;
    public VectorDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public VoidDelegate? onDragOver;
    public VoidDelegate? onDragOut;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDrop;
    public KeyCodeDelegate? onKey;

    /// <summary>The object's listener, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Repeated calls give the same listener, so callers share its delegates: add with += to
        // keep the callbacks others have set.
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    /// <summary>
    /// UICamera already passes over disabled components; this check also covers calls made directly
    /// through the interfaces.
    /// </summary>
    private bool Live => IsActiveAndEnabled;

    void IUISubmitHandler.OnSubmit() { if (Live) onSubmit?.Invoke(SceneObject); }
    void IUIClickHandler.OnClick() { if (Live) onClick?.Invoke(SceneObject); }
    void IUIDoubleClickHandler.OnDoubleClick() { if (Live) onDoubleClick?.Invoke(SceneObject); }
    void IUIHoverHandler.OnHover(bool isOver) { if (Live) onHover?.Invoke(SceneObject, isOver); }
    void IUIPressHandler.OnPress(bool isPressed) { if (Live) onPress?.Invoke(SceneObject, isPressed); }
    void IUISelectHandler.OnSelect(bool selected) { if (Live) onSelect?.Invoke(SceneObject, selected); }
    void IUITooltipHandler.OnTooltip(bool show) { if (Live) onTooltip?.Invoke(SceneObject, show); }
    void IUIScrollHandler.OnScroll(float delta) { if (Live) onScroll?.Invoke(SceneObject, delta); }
    /// <summary>
    /// The interface event carries no movement, so it is read from the pointer state: the whole
    /// distance since the press, or zero when no pointer has been processed.
    /// </summary>
    void IUIDragStartHandler.OnDragStart() { if (Live) onDragStart?.Invoke(SceneObject, UICamera.currentTouch?.totalDelta ?? Vector2.Zero); }
    void IUIDragHandler.OnDrag(Vector2 delta) { if (Live) onDrag?.Invoke(SceneObject, delta); }
    /// <summary>
    /// The dragged object is not passed on here or in drag out; a callback can read it from
    /// UICamera.draggedObject, which is still set at that time.
    /// </summary>
    void IUIDragOverHandler.OnDragOver(SceneObject? dragged) { if (Live) onDragOver?.Invoke(SceneObject); }
    void IUIDragOutHandler.OnDragOut(SceneObject? dragged) { if (Live) onDragOut?.Invoke(SceneObject); }
    void IUIDragEndHandler.OnDragEnd() { if (Live) onDragEnd?.Invoke(SceneObject); }
    void IUIDropHandler.OnDrop(SceneObject? dropped) { if (Live) onDrop?.Invoke(SceneObject, dropped); }
    void IUIKeyHandler.OnKey(KeyCode key) { if (Live) onKey?.Invoke(SceneObject, key); }
}
