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
        if (cullEnabled) CullWindow();
    }

    // When the children's places run monotonically with their order (a plain grid layout), a clip move
    // touches only the children around the window; otherwise, and after every layout, all of them.
    private bool mOrdered;
    private int mCountAtScan = -1;
    private int mFirstOn = -1, mLastOn = -2;
    // An item held or dragged was left as it was: the next clip move looks at every child again.
    private bool mSkipped;

    /// <summary>Switches each item on when it lies within the window plus one cell, off otherwise.</summary>
    public void UpdateCulling()
    {
        if (!cullEnabled || mPanel is null) return;
        var t = gridTransform ??= Transform;
        var (lo, hi) = Window(t);
        float size = horizontal ? cellWidth : cellHeight;
        var pressed = UICamera.pressedObject;
        int n = t.ChildCount;
        bool ordered = true;
        float previous = 0f;
        mFirstOn = -1;
        mLastOn = -2;
        mSkipped = false;
        // The children directly, not a fresh child list: this runs at every clip move.
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            float d = Axis(child);
            if (i > 0 && (horizontal ? d < previous : d > previous)) ordered = false;
            previous = d;
            bool inside = lo - size < d && d < hi + size;
            if (inside)
            {
                if (mFirstOn < 0) mFirstOn = i;
                mLastOn = i;
            }
            Switch(child, inside, pressed);
        }
        mOrdered = ordered;
        mCountAtScan = n;
    }

    private void CullWindow()
    {
        var t = gridTransform ??= Transform;
        if (!mOrdered || mSkipped || mPanel is null || t.ChildCount != mCountAtScan)
        {
            UpdateCulling();
            return;
        }
        var (lo, hi) = Window(t);
        float size = horizontal ? cellWidth : cellHeight;
        var pressed = UICamera.pressedObject;
        int n = t.ChildCount;
        // First child past the window's near edge: along x places grow with the index, along y they fall.
        int a = 0, b = n;
        while (a < b)
        {
            int m = (a + b) >> 1;
            float d = Axis(t.GetChild(m));
            bool before = horizontal ? d <= lo - size : d >= hi + size;
            if (before) a = m + 1;
            else b = m;
        }
        int first = a, last = a - 1;
        while (last + 1 < n)
        {
            float d = Axis(t.GetChild(last + 1));
            if (!(lo - size < d && d < hi + size)) break;
            last++;
        }
        for (int i = mFirstOn; i >= 0 && i <= mLastOn; i++)
            if (i < first || i > last) Switch(t.GetChild(i), false, pressed);
        for (int i = first; i <= last; i++) Switch(t.GetChild(i), true, pressed);
        mFirstOn = first <= last ? first : -1;
        mLastOn = first <= last ? last : -2;
    }

    /// <summary>The window's two edges on the culling axis, in the grid's space.</summary>
    private (float Lo, float Hi) Window(Transform t)
    {
        var corners = mPanel!.worldCorners;
        var lo3 = t.InverseTransformPoint(corners[0]);
        var hi3 = t.InverseTransformPoint(corners[2]);
        float lo = horizontal ? lo3.X : lo3.Y;
        float hi = horizontal ? hi3.X : hi3.Y;
        return lo <= hi ? (lo, hi) : (hi, lo);
    }

    private float Axis(Transform child)
    {
        var p = child.LocalPosition;
        return horizontal ? p.X : p.Y;
    }

    private void Switch(Transform child, bool on, SceneObject? pressed)
    {
        var go = child.SceneObject;
        if (UIDragDropItem.IsDragged(go) || (pressed is not null && (pressed == go || pressed.Transform.IsChildOf(child))))
        {
            mSkipped |= go.ActiveSelf != on;
            return;
        }
        if (go.ActiveSelf != on) go.SetActive(on);
    }

    protected override void OnDestroy()
    {
        if (mPanel is not null && mOnClipMoved is not null) mPanel.onClipMove -= mOnClipMoved;
        base.OnDestroy();
    }
}
