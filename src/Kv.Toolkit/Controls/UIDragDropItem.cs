using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Marks an object that can be picked up and dragged: while dragged it follows the pointer
/// and layouts skip it; on release it reports the surface under the pointer.</summary>
public class UIDragDropItem : Behaviour, IUIDragStartHandler, IUIDragEndHandler, IUIDragHandler, IUIPressHandler, IUIClickHandler
{
    /// <summary>Objects being dragged right now.</summary>
    public static readonly List<UIDragDropItem> draggedItems = new();

    public bool cloneOnDrag;

    protected bool mPressed;
    protected bool mDragging;
    private UIBoxCollider? mColliderOff;

    public static bool IsDragged(SceneObject? go)
    {
        if (go is null) return false;
        foreach (var d in draggedItems)
            if (d.SceneObject == go) return true;
        return false;
    }

    public virtual void OnPress(bool isPressed) => mPressed = isPressed;

    public virtual void OnClick() { }

    public virtual void OnDragStart()
    {
        if (!IsActiveAndEnabled) return;
        mDragging = true;
        if (!draggedItems.Contains(this)) draggedItems.Add(this);
        // The pointer looks through the item while it is carried, at the surface beneath.
        var collider = GetComponent<UIBoxCollider>();
        if (collider is not null && collider.Enabled)
        {
            collider.Enabled = false;
            mColliderOff = collider;
        }
    }

    public void OnDrag(Vector2 delta)
    {
        if (mDragging && IsActiveAndEnabled) OnDragDropMove(delta);
    }

    /// <summary>Moves the item by a screen delta, through the UI camera into its parent's space.</summary>
    protected virtual void OnDragDropMove(Vector2 delta)
    {
        var cam = UICamera.FindCameraForLayer(SceneObject.Layer);
        var toWorld = cam is not null ? cam.screenToWorld : UICamera.DefaultScreenToWorld();
        var a = toWorld.MultiplyPoint(Vector3.Zero);
        var b = toWorld.MultiplyPoint(new Vector3(delta, 0));
        var t = Transform;
        var parent = t.Parent;
        var local = parent is null ? b - a : parent.InverseTransformPoint(b) - parent.InverseTransformPoint(a);
        t.LocalPosition += new Vector3(local.X, local.Y, 0f);
    }

    public virtual void OnDragEnd()
    {
        bool wasDragging = mDragging;
        mDragging = false;
        draggedItems.Remove(this);
        var surface = wasDragging ? UICamera.Raycast(UICamera.lastEventPosition) : null;
        RestoreCollider();
        if (wasDragging) OnDragDropRelease(surface);
    }

    private void RestoreCollider()
    {
        if (mColliderOff is not null && EngineObject.Alive(mColliderOff)) mColliderOff.Enabled = true;
        mColliderOff = null;
    }

    /// <summary>The drag ended over the surface (none when over nothing).</summary>
    protected virtual void OnDragDropRelease(SceneObject? surface) { }

    protected override void Start() { }

    protected override void OnDisable()
    {
        mDragging = false;
        draggedItems.Remove(this);
        RestoreCollider();
    }
}
