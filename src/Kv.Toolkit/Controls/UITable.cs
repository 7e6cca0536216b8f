using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Lays its children out in rows and columns sized by the children's own widget bounds.</summary>
public partial class UITable : UIWidgetContainer
{
    public enum Direction { Down = 0, Up = 1 }
    public enum Sorting { None, Alphabetic, Horizontal, Vertical, Custom }

    public delegate void OnReposition();

    public int columns;
    public Direction direction = Direction.Down;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    public UIWidget.Pivot cellAlignment = UIWidget.Pivot.TopLeft;
    public bool hideInactive = true;
    public bool keepWithinPanel;
    public Vector2 padding = Vector2.Zero;
    public OnReposition? onReposition;
    public Comparison<Transform>? onCustomSort;

    protected UIPanel? mPanel;
    protected bool mInitDone;
    protected bool mReposition;

    /// <summary>True asks for a layout at the next late update (and enables the table); false does nothing.</summary>
    public bool repositionNow
    {
        set
        {
            if (!value) return;
            mReposition = true;
            Enabled = true;
        }
    }

    public void SetRepositionNow(bool value) => repositionNow = value;

    /// <summary>The children in layout order.</summary>
    public virtual List<Transform> GetChildList()
    {
        var t = Transform;
        var list = new List<Transform>();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (hideInactive && !c.SceneObject.ActiveSelf) continue;
            bool skip = false;
            SkipChild(c, ref skip);
            if (!skip) list.Add(c);
        }
        var cmp = ChildOrder.For((int)sorting, onCustomSort);
        if (cmp is not null) ChildOrder.StableSort(list, cmp);
        return list;
    }

    /// <summary>Lets a later rule leave a child out of the layout.</summary>
    partial void SkipChild(Transform child, ref bool skip);

    protected virtual void Init()
    {
        mInitDone = true;
        mPanel = UIPanel.Find(Transform);
    }

    protected override void Start()
    {
        Init();
        Reposition();
        Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (mReposition) Reposition();
        Enabled = false;
    }

    /// <summary>Lays the children out now and raises the reposition callback.</summary>
    public virtual void Reposition()
    {
        if (!mInitDone) Init();
        mReposition = false;
        var myTrans = Transform;
        var ch = GetChildList();
        if (ch.Count > 0) LayOutCells(myTrans, ch);
        if (keepWithinPanel && mPanel is not null)
        {
            mPanel.ConstrainTargetToBounds(myTrans, true);
            mPanel.GetComponent<UIScrollView>()?.UpdateScrollbars(true);
        }
        onReposition?.Invoke();
    }

    /// <summary>Measures each child (scaled by its local scale), sizes columns and rows to their largest
    /// cells and places every child in its cell by the cell alignment, with padding around each cell.</summary>
    protected virtual void LayOutCells(Transform myTrans, List<Transform> children)
    {
        int cols = columns > 0 ? children.Count / columns + 1 : 1;
        int rows = columns > 0 ? columns : children.Count;
        var cells = new Bounds[cols, rows];
        var colBounds = new Bounds[rows];
        var rowBounds = new Bounds[cols];
        var colSet = new bool[rows];
        var rowSet = new bool[cols];
        BeforeLayOut(children, cells, colBounds, rowBounds);

        int x = 0, y = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            var b = ToolkitHelpers.CalculateRelativeWidgetBounds(t, t, !hideInactive);
            var scale = t.LocalScale;
            b.SetMinMax(b.min * scale, b.max * scale);
            cells[y, x] = b;
            Encapsulate(ref colBounds[x], ref colSet[x], b);
            Encapsulate(ref rowBounds[y], ref rowSet[y], b);
            if (++x >= columns && columns > 0)
            {
                x = 0;
                ++y;
            }
        }

        var start = Vector2.Zero;
        AdjustLayoutStart(colBounds, rowBounds, children.Count, ref start);
        float xOffset = start.X, yOffset = start.Y;
        x = 0;
        y = 0;
        var po = UIWidget.GetPivotOffset(cellAlignment);
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            var b = cells[y, x];
            var br = colBounds[x];
            var bc = rowBounds[y];
            var pos = t.LocalPosition;
            pos.X = xOffset + b.extents.X - b.center.X;
            pos.X -= MathUtil.LerpUnclamped(0f, b.max.X - b.min.X - br.max.X + br.min.X, po.X) - padding.X;
            if (direction == Direction.Down)
            {
                pos.Y = -yOffset - b.extents.Y - b.center.Y;
                pos.Y += MathUtil.LerpUnclamped(b.max.Y - b.min.Y - bc.max.Y + bc.min.Y, 0f, po.Y) - padding.Y;
            }
            else
            {
                pos.Y = yOffset + b.extents.Y - b.center.Y;
                pos.Y -= MathUtil.LerpUnclamped(0f, b.max.Y - b.min.Y - bc.max.Y + bc.min.Y, po.Y) - padding.Y;
            }
            xOffset += br.size.X + padding.X * 2f;
            AdjustCellPosition(ref pos);
            t.LocalPosition = pos;
            if (++x >= columns && columns > 0)
            {
                x = 0;
                ++y;
                float rowStart = 0f;
                AdjustRowStart(start.X, ref rowStart);
                xOffset = rowStart;
                yOffset += bc.size.Y + padding.Y * 2f;
            }
        }

        if (pivot != UIWidget.Pivot.TopLeft)
        {
            po = UIWidget.GetPivotOffset(pivot);
            var b = ToolkitHelpers.CalculateRelativeWidgetBounds(myTrans, myTrans);
            float fx = MathUtil.LerpUnclamped(0f, b.size.X, po.X);
            float fy = MathUtil.LerpUnclamped(-b.size.Y, 0f, po.Y);
            foreach (var t in children)
            {
                var pos = t.LocalPosition;
                pos.X -= fx;
                pos.Y -= fy;
                t.LocalPosition = pos;
            }
        }
    }

    /// <summary>Before the cells are placed (padding rules may change the table's settings here).</summary>
    partial void BeforeLayOut(List<Transform> children, Bounds[,] cells, Bounds[] columnBounds, Bounds[] rowBounds);

    /// <summary>The first cell's offset (zero for the toolkit's layout).</summary>
    partial void AdjustLayoutStart(Bounds[] columnBounds, Bounds[] rowBounds, int cellCount, ref Vector2 start);

    /// <summary>Where a new row starts on x (zero for the toolkit's layout).</summary>
    partial void AdjustRowStart(float firstRowStart, ref float rowStart);

    /// <summary>The cell position as stored (rounding rules may apply).</summary>
    partial void AdjustCellPosition(ref Vector3 pos);

    private static void Encapsulate(ref Bounds target, ref bool set, Bounds b)
    {
        if (!set)
        {
            target = b;
            set = true;
            return;
        }
        target.Encapsulate(b.min);
        target.Encapsulate(b.max);
    }
}
