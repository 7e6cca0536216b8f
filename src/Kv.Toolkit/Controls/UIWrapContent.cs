using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Put on the content of a scroll view: keeps a few item children in a row (or column)
/// <see cref="itemSize"/> apart and, as the view scrolls, moves the child that left one end of
/// the panel to the other, so a long list needs only as many children as fit. Each time a child
/// takes a new place <see cref="onInitializeItem"/> hears the child, its place among the children
/// (wrap index) and its place in the whole list (real index: 0 at the first item, counted along
/// the scroll direction). With <see cref="minIndex"/> below <see cref="maxIndex"/> the real index
/// stays within them and the view springs back at the ends; equal, the list has no ends.
/// </summary>
public class UIWrapContent : ScriptBehaviour
{
    public delegate void OnInitializeItem(SceneObject go, int wrapIndex, int realIndex);

    public int itemSize = 100;
    /// <summary>Children out of the panel's view (one item beyond its edges) are made inactive.</summary>
    public bool cullContent = true;
    public int minIndex;
    public int maxIndex;
    /// <summary>Inactive children take no place.</summary>
    public bool hideInactive;
    public OnInitializeItem? onInitializeItem;

    private UIPanel? mPanel;
    private UIScrollView? mScroll;
    private bool mHorizontal;
    private readonly List<Transform> mChildren = new();

    /// <summary>The children that take places, in place order.</summary>
    public IReadOnlyList<Transform> children => mChildren;

    protected override void Start()
    {
        SortBasedOnScrollMovement();
        WrapContent();
        if (mPanel is not null) mPanel.onClipMove += OnMove;
    }

    protected override void OnDestroy()
    {
        if (mPanel is not null && mPanel) mPanel.onClipMove -= OnMove;
    }

    private void OnMove(UIPanel panel) => WrapContent();

    /// <summary>Lays the children out again in the order of their positions along the scroll direction.</summary>
    public void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        Collect();
        if (mHorizontal) mChildren.Sort(static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        else mChildren.Sort(static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        ResetChildPositions();
    }

    /// <summary>Lays the children out again in the order of their names.</summary>
    public void SortAlphabetically()
    {
        if (!CacheScrollView()) return;
        Collect();
        mChildren.Sort(static (a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
        ResetChildPositions();
    }

    /// <summary>Moves every child that went past an end of the panel to the other end.</summary>
    public void WrapContent()
    {
        if (mPanel is null || mScroll is null || mChildren.Count == 0) return;
        var trans = Transform;
        var world = mPanel.worldCorners;
        var low = trans.InverseTransformPoint(world[0]);
        var high = trans.InverseTransformPoint(world[2]);
        var centre = (low + high) * 0.5f;
        float extents = itemSize * mChildren.Count * 0.5f;
        float span = extents * 2f;
        bool allWithinRange = true;

        for (int i = 0; i < mChildren.Count; i++)
        {
            var t = mChildren[i];
            if (!t) continue;
            var pos = t.LocalPosition;
            float along = mHorizontal ? pos.X - centre.X : pos.Y - centre.Y;
            float shift = along < -extents ? span : along > extents ? -span : 0f;
            if (shift != 0f)
            {
                var moved = mHorizontal ? pos with { X = pos.X + shift } : pos with { Y = pos.Y + shift };
                if (InRange(RealIndexAt(moved)))
                {
                    t.LocalPosition = moved;
                    pos = moved;
                    UpdateItem(t, i);
                }
                else allWithinRange = false;
            }
            if (cullContent && UICamera.pressedObject != t.SceneObject)
            {
                bool visible = mHorizontal
                    ? pos.X > MathF.Min(low.X, high.X) - itemSize && pos.X < MathF.Max(low.X, high.X) + itemSize
                    : pos.Y > MathF.Min(low.Y, high.Y) - itemSize && pos.Y < MathF.Max(low.Y, high.Y) + itemSize;
                if (t.SceneObject.ActiveSelf != visible) t.SceneObject.SetActive(visible);
            }
        }
        // At an end of a bounded list the view springs back instead of scrolling on.
        mScroll.restrictWithinPanel = !allWithinRange;
        mScroll.InvalidateBounds();
    }

    /// <summary>The real index of the place at this local position.</summary>
    public int RealIndexAt(Vector3 localPosition) =>
        (int)MathF.Round(mHorizontal ? localPosition.X / itemSize : -localPosition.Y / itemSize);

    private bool InRange(int realIndex) => minIndex == maxIndex || (realIndex >= minIndex && realIndex <= maxIndex);

    private bool CacheScrollView()
    {
        mPanel = ToolkitHelpers.FindInParents<UIPanel>(Transform);
        mScroll = mPanel?.GetComponent<UIScrollView>();
        if (mScroll is null) return false;
        mHorizontal = mScroll.movement == UIScrollView.Movement.Horizontal;
        if (mScroll.movement != UIScrollView.Movement.Vertical && !mHorizontal)
        {
            EngineLog.Warning($"{SceneObject.Name}: wrap content needs a horizontal or vertical scroll view");
            return false;
        }
        return true;
    }

    private void Collect()
    {
        mChildren.Clear();
        var trans = Transform;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var child = trans.GetChild(i);
            if (!hideInactive || child.SceneObject.ActiveSelf) mChildren.Add(child);
        }
    }

    private void ResetChildPositions()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            var t = mChildren[i];
            t.LocalPosition = mHorizontal ? new Vector3(i * itemSize, 0f, 0f) : new Vector3(0f, -i * itemSize, 0f);
            UpdateItem(t, i);
        }
    }

    private void UpdateItem(Transform item, int wrapIndex) =>
        onInitializeItem?.Invoke(item.SceneObject, wrapIndex, RealIndexAt(item.LocalPosition));
}
