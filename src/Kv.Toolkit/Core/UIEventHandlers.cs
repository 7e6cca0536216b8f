/*
 * Splits UI events into single-method interfaces: press, hover, select and tooltip report both of
 * their states through one bool, while a drag has separate start, move and end methods.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

// Components on an object receive the UI camera's events through these interfaces; a component
// implements only the ones it cares about.

public interface IUIPressHandler { void OnPress(bool isPressed); }
public interface IUIClickHandler { void OnClick(); }
public interface IUIDoubleClickHandler { void OnDoubleClick(); }
public interface IUIHoverHandler { void OnHover(bool isOver); }
public interface IUISelectHandler { void OnSelect(bool selected); }
public interface IUITooltipHandler { void OnTooltip(bool show); }
public interface IUIScrollHandler { void OnScroll(float delta); }
public interface IUIDragStartHandler { void OnDragStart(); }
public interface IUIDragHandler { void OnDrag(Vector2 delta); }
/// <summary>
/// The object may be null, so a handler has to check it before use; the same holds for OnDragOut
/// and OnDrop.
/// </summary>
public interface IUIDragOverHandler { void OnDragOver(SceneObject? dragged); }
public interface IUIDragOutHandler { void OnDragOut(SceneObject? dragged); }
public interface IUIDragEndHandler { void OnDragEnd(); }
public interface IUIDropHandler { void OnDrop(SceneObject? dropped); }
/// <summary>
/// The key may be a value that KeyCode has no name for, so a switch over it needs a default case.
/// </summary>
public interface IUIKeyHandler { void OnKey(KeyCode key); }
public interface IUISubmitHandler { void OnSubmit(); }
