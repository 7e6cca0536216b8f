/*
 * Reposition gathers the eligible children and ResetPosition places them by angle, in child order.
 * The component uses its enabled flag as a request: SetRepositionNow switches it on, the next
 * Update lays out once and switches it off again. AddChild lays out at once, and RemoveChild lays
 * out the remaining children without raising onReposition.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Lays its children on a circle arc around its origin, each turned to face outwards, at a
/// fixed angle from one another.</summary>
public class UIGridCircular : Behaviour
{
    public enum Direction { Clockwise = 0, AntiClockwise = 1 }
    public enum SortPivot { Top = 0, Center = 1 }

    public delegate void OnReposition();

    public OnReposition? onReposition;
    public Direction cellDirection = Direction.Clockwise;
    public SortPivot cellPivot = SortPivot.Top;
    public float startDegree;
    public float cellDegree = 20f;
    public float cellRadius = 100f;
    public bool hideInactive;
    protected bool initialised;

    /// <summary>
    /// Passing false does nothing; it does not cancel a pending layout.
    /// </summary>
    public void SetRepositionNow(bool now)
    {
        if (now) Enabled = true;
    }

    /// <summary>The scripts' write-only form of <see cref="SetRepositionNow"/>.</summary>
    public bool repositionNow { set => SetRepositionNow(value); }

    public List<Transform> GetChildList()
    {
        var t = Transform;
        var list = new List<Transform>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (hideInactive && !c.SceneObject.ActiveSelf) continue;
            // A dragged item is left where it is, and the others close up as if it were absent.
            if (UIDragDropItem.IsDragged(c.SceneObject)) continue;
            list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// The index counts only the children GetChildList returns, so it can differ from the sibling
    /// index; out of range gives null.
    /// </summary>
    public Transform? GetChild(int index)
    {
        var list = GetChildList();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public int GetIndex(Transform trans) => GetChildList().IndexOf(trans);

    public void AddChild(Transform trans)
    {
        trans.SetParent(Transform, keepWorldPose: false);
        Reposition();
    }

    /// <summary>Lays out the others without it; the transform keeps its parent.</summary>
    public bool RemoveChild(Transform trans)
    {
        var list = GetChildList();
        // As the parent is kept, a later Reposition includes the transform again unless it is
        // moved or filtered out.
        if (!list.Remove(trans)) return false;
        ResetPosition(list);
        return true;
    }

    public void Init() => initialised = true;

    public void Reposition()
    {
        if (!initialised && SceneObject.ActiveInHierarchy) Init();
        ResetPosition(GetChildList());
        onReposition?.Invoke();
    }

    protected override void Start()
    {
        if (!initialised) Init();
        Reposition();
        Enabled = false;
    }

    protected override void Update()
    {
        Reposition();
        Enabled = false;
    }

    public void ResetPosition(List<Transform> list)
    {
        int n = list.Count;
        float a0 = startDegree;
        if (cellPivot == SortPivot.Center)
        {
            // Half the arc from first to last item, so that startDegree falls in its middle: three
            // items 20 degrees apart from 0 clockwise stand at 20, 0 and -20.
            float h = cellDegree * (n - 1) * 0.5f;
            a0 = cellDirection == Direction.AntiClockwise ? a0 - h : a0 + h;
        }
        for (int i = 0; i < n; i++)
        {
            var t = list[i];
            var tp = t.GetComponent<TweenPosition>();
            // A tween still running would overwrite the place or turn set below.
            if (tp is not null) tp.Enabled = false;
            var tr = t.GetComponent<TweenRotation>();
            if (tr is not null) tr.Enabled = false;
            float a = cellDirection == Direction.AntiClockwise ? a0 + i * cellDegree : a0 - i * cellDegree;
            float rad = a * MathF.PI / 180f;
            t.LocalPosition = new Vector3(cellRadius * MathF.Cos(rad), cellRadius * MathF.Sin(rad), t.LocalPosition.Z);
            // At 90 degrees, the top of the circle, the item stands upright; elsewhere its up side
            // points away from the centre.
            t.LocalRotation = RotationMath.Euler(0f, 0f, a - 90f);
        }
    }
}
