using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Marks an object that can be picked up and dragged; layouts skip items being dragged.</summary>
public class UIDragDropItem : Behaviour, IUIDragStartHandler, IUIDragEndHandler
{
    /// <summary>Objects being dragged right now.</summary>
    public static readonly List<UIDragDropItem> draggedItems = new();

    public bool cloneOnDrag;

    public static bool IsDragged(SceneObject? go)
    {
        if (go is null) return false;
        foreach (var d in draggedItems)
            if (d.SceneObject == go) return true;
        return false;
    }

    public void OnDragStart()
    {
        if (IsActiveAndEnabled && !draggedItems.Contains(this)) draggedItems.Add(this);
    }

    public void OnDragEnd() => draggedItems.Remove(this);

    protected override void OnDisable() => draggedItems.Remove(this);
}
