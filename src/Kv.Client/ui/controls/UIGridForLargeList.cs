using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>
/// A grid for long lists: every item stays in the list, but items outside the scroll view's window
/// (beyond a margin of one cell) are switched off, and switched back on as the clipping moves.
/// </summary>
public class UIGridForLargeList : UIGrid
{
    protected Transform? gridTransform;
    protected UIScrollView? listScrollView;
    protected bool horizontal;
    public bool cullEnabled = true;

    private UIPanel.OnClippingMoved? mOnClipMoved;
    private OnReposition? mOnReposition;

    protected override void Init()
    {
        FindScrollView();
        mOnReposition ??= UpdateCulling;
        onReposition -= mOnReposition;
        onReposition += mOnReposition;
        mPanel ??= UIPanel.Find(Transform);
        if (mPanel is not null)
        {
            mOnClipMoved ??= OnPanelClipMoved;
            mPanel.onClipMove -= mOnClipMoved;
            mPanel.onClipMove += mOnClipMoved;
        }
        mInitDone = true;
        // Switched-off items keep their place in the layout.
        hideInactive = false;
    }

    /// <summary>Finds the scroll view on the nearest panel; false when there is none or it moves freely.</summary>
    public bool FindScrollView()
    {
        gridTransform = Transform;
        mPanel = UIPanel.Find(gridTransform);
        listScrollView = mPanel?.GetComponent<UIScrollView>();
        if (listScrollView is null) return false;
        if (listScrollView.movement is not (UIScrollView.Movement.Horizontal or UIScrollView.Movement.Vertical)) return false;
        horizontal = listScrollView.movement == UIScrollView.Movement.Horizontal;
        return true;
    }

    public virtual void OnPanelClipMoved(UIPanel panel)
    {
        if (cullEnabled) UpdateCulling();
    }

    /// <summary>Switches each item on when it lies within the window plus one cell, off otherwise.</summary>
    public void UpdateCulling()
    {
        if (!cullEnabled || mPanel is null) return;
        var t = gridTransform ??= Transform;
        var corners = mPanel.worldCorners;
        var lo3 = t.InverseTransformPoint(corners[0]);
        var hi3 = t.InverseTransformPoint(corners[2]);
        float lo = horizontal ? lo3.X : lo3.Y;
        float hi = horizontal ? hi3.X : hi3.Y;
        if (lo > hi) (lo, hi) = (hi, lo);
        float size = horizontal ? cellWidth : cellHeight;
        var pressed = UICamera.pressedObject;
        // The children directly, not a fresh child list: this runs at every clip move.
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var go = child.SceneObject;
            if (UIDragDropItem.IsDragged(go)) continue;
            if (pressed is not null && (pressed == go || pressed.Transform.IsChildOf(child))) continue;
            var p = child.LocalPosition;
            float d = horizontal ? p.X : p.Y;
            bool inside = lo - size < d && d < hi + size;
            if (go.ActiveSelf != inside) go.SetActive(inside);
        }
    }

    protected override void OnDestroy()
    {
        if (mPanel is not null && mOnClipMoved is not null) mPanel.onClipMove -= mOnClipMoved;
        base.OnDestroy();
    }
}
