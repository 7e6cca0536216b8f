/*
 * Places the children of one transform at grid positions, either by their index or by snapping
 * them to the nearest cell. Setting repositionNow enables the component, so that the next Update
 * calls Reposition once and disables it again; Reposition can also be called directly. Reposition
 * gathers the children through FillChildList, moves them in ResetPosition, then constrains the
 * panel if asked and raises the callback. The look-ups by index use the same gathering step, so
 * their indices match the layout order. Two lists are reused between calls, and a busy flag guards
 * the one the layout uses.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Lays its children out in cells of a fixed size, in rows or columns.</summary>
public class UIGrid : UIWidgetContainer
{
    public enum Arrangement { Horizontal, Vertical, CellSnap }
    public enum Sorting { None, Alphabetic, Horizontal, Vertical, Custom }

    public delegate void OnReposition();

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    /// <summary>
    /// Number of cells before a new line starts; zero or less keeps the children in a single line.
    /// With Horizontal it counts columns, with Vertical rows.
    /// </summary>
    public int maxPerLine;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public bool animateSmoothly;
    public bool hideInactive;
    public bool keepWithinPanel;
    public OnReposition? onReposition;
    public Comparison<Transform>? onCustomSort;

    protected bool mReposition;
    protected UIPanel? mPanel;
    protected bool mInitDone;

    /// <summary>Asks for a layout at the next update.</summary>
    public bool repositionNow
    {
        set
        {
            if (!value) return;
            mReposition = true;
            // Update does the layout and then switches the component off, so it has to be enabled
            // here for the request to be served.
            Enabled = true;
        }
    }

    // Reused by the layout and by the look-ups, so neither allocates.
    private readonly List<Transform> mLayoutChildren = new();
    private readonly List<Transform> mLookupChildren = new();
    private bool mLayoutBusy;

    /// <summary>The children in layout order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        FillChildList(list);
        return list;
    }

    /// <summary>Refills list with the children in layout order.</summary>
    protected void FillChildList(List<Transform> list)
    {
        list.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (hideInactive && !c.SceneObject.ActiveSelf) continue;
            // A dragged item is left out, so its neighbours close the gap and the layout does not
            // pull it from under the pointer.
            if (UIDragDropItem.IsDragged(c.SceneObject)) continue;
            list.Add(c);
        }
        // Cell snapping places a child from its own position, so its order in the list does not
        // matter and the sort is skipped.
        if (sorting != Sorting.None && arrangement != Arrangement.CellSnap)
        {
            var cmp = ChildOrder.For((int)sorting, onCustomSort);
            if (cmp is not null) StableSort(list, cmp);
        }
    }

    // A layout started from inside another one (a callback) gets a list of its own.
    private List<Transform> TakeLayoutList()
    {
        if (mLayoutBusy) return new List<Transform>();
        mLayoutBusy = true;
        return mLayoutChildren;
    }

    private void GiveBackLayoutList(List<Transform> list)
    {
        // A nested layout hands back its own temporary list; returning early keeps the busy flag
        // set for the outer layout that still walks the shared one.
        if (!ReferenceEquals(list, mLayoutChildren)) return;
        list.Clear();
        mLayoutBusy = false;
    }

    protected static void StableSort(List<Transform> list, Comparison<Transform> cmp) => ChildOrder.StableSort(list, cmp);

    public Transform? GetChild(int index)
    {
        FillChildList(mLookupChildren);
        // An index outside the laid-out children gives null. Hidden children are not counted while
        // hideInactive is set, so this index can differ from the transform's own child index.
        var child = index >= 0 && index < mLookupChildren.Count ? mLookupChildren[index] : null;
        mLookupChildren.Clear();
        return child;
    }

    public int GetIndex(Transform trans)
    {
        FillChildList(mLookupChildren);
        // Gives -1 for a transform that FillChildList left out, such as a dragged item.
        int index = mLookupChildren.IndexOf(trans);
        mLookupChildren.Clear();
        return index;
    }

    public void AddChild(Transform trans, bool sort = true)
    {
        if (trans is null) return;
        trans.SetParent(Transform, keepWorldPose: false);
        if (sort) Reposition();
    }

    public bool RemoveChild(Transform t)
    {
        var list = TakeLayoutList();
        FillChildList(list);
        // Takes t out of the gathered list and lays out the rest as if it were gone; t keeps its
        // parent and its position here. False means that t was not among the laid-out children,
        // and nothing moves.
        bool removed = list.Remove(t);
        if (removed) ResetPosition(list);
        GiveBackLayoutList(list);
        return removed;
    }

    protected virtual void Init()
    {
        mInitDone = true;
        mPanel = UIPanel.Find(Transform);
    }

    protected override void Start()
    {
        if (!mInitDone) Init();
        bool smooth = animateSmoothly;
        // The first layout puts the children straight into place instead of springing them there;
        // the setting is restored afterwards.
        animateSmoothly = false;
        Reposition();
        animateSmoothly = smooth;
        Enabled = false;
    }

    protected override void Update()
    {
        Reposition();
        Enabled = false;
    }

    /// <summary>Lays the children out now and raises the reposition callback.</summary>
    public virtual void Reposition()
    {
        // Reposition may be called before Start, and ConstrainWithinPanel needs the panel that
        // Init looks up.
        if (!mInitDone) Init();
        mReposition = false;
        var list = TakeLayoutList();
        FillChildList(list);
        ResetPosition(list);
        // Returned before the callback runs, so a layout started from onReposition can use the
        // shared list again.
        GiveBackLayoutList(list);
        if (keepWithinPanel) ConstrainWithinPanel();
        onReposition?.Invoke();
    }

    public void ConstrainWithinPanel()
    {
        if (mPanel is not null)
        {
            mPanel.ConstrainTargetToBounds(Transform, true);
            var sv = mPanel.GetComponent<UIScrollView>();
            sv?.UpdateScrollbars(true);
        }
    }

    protected virtual void ResetPosition(List<Transform> list)
    {
        mReposition = false;
        int x = 0, y = 0, maxX = 0, maxY = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            var pos = t.LocalPosition;
            float depth = pos.Z;
            if (arrangement == Arrangement.CellSnap)
            {
                // Snaps to the nearest multiple of the cell size: with a width of 200, x = 290
                // gives 1.45, rounds to 1 and lands at 200. A size of zero or less leaves that
                // axis alone and avoids a division by zero.
                if (cellWidth > 0) pos.X = MathF.Round(pos.X / cellWidth) * cellWidth;
                if (cellHeight > 0) pos.Y = MathF.Round(pos.Y / cellHeight) * cellHeight;
            }
            else pos = arrangement == Arrangement.Horizontal ? new Vector3(cellWidth * x, -cellHeight * y, depth) : new Vector3(cellWidth * y, -cellHeight * x, depth);
            if (animateSmoothly)
            {
                var sp = SpringPosition.Begin(t.SceneObject, pos, 15f);
                sp.updateScrollView = true;
                sp.ignoreTimeScale = true;
            }
            else t.LocalPosition = pos;
            // Recorded before x wraps, so maxX and maxY end as the highest indices used, one less
            // than the counts.
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            // With maxPerLine 3 and Horizontal, the fifth child gets x = 1, y = 1 and goes to
            // (200, -200) at the default cell size.
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                ++y;
            }
        }
        if (pivot != UIWidget.Pivot.TopLeft)
        {
            var po = UIWidget.GetPivotOffset(pivot);
            float fx, fy;
            if (arrangement == Arrangement.Horizontal)
            {
                // Shifts the block so that the pivot point falls on the origin. Three columns of
                // 200 give maxX = 2 and a span of 400; a po.X of 0.5 makes fx 200, and the columns
                // move from 0, 200, 400 to -200, 0, 200.
                fx = MathUtil.LerpUnclamped(0f, maxX * cellWidth, po.X);
                fy = MathUtil.LerpUnclamped(-maxY * cellHeight, 0f, po.Y);
            }
            else
            {
                // Here x counts down a column and y counts columns, so the two maxima swap roles.
                fx = MathUtil.LerpUnclamped(0f, maxY * cellWidth, po.X);
                fy = MathUtil.LerpUnclamped(-maxX * cellHeight, 0f, po.Y);
            }
            foreach (var t in list)
            {
                var sp = t.GetComponent<SpringPosition>();
                // A child that is still springing gets its destination shifted; moving its
                // position instead would be undone as the spring carries on to the old target.
                if (sp is not null && sp.Enabled)
                {
                    sp.target.X -= fx;
                    sp.target.Y -= fy;
                }
                else
                {
                    var pos = t.LocalPosition;
                    pos.X -= fx;
                    pos.Y -= fy;
                    t.LocalPosition = pos;
                }
            }
        }
    }
}
