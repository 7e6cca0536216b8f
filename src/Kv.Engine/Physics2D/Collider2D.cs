using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// A flat hit area in its object's local XY plane, shifted by <see cref="Offset"/>. It pushes
/// nothing and the 3D physics never sees it: pointer input and scripts test points against it.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static readonly List<Collider2D> active = new();

    [TemplateField] private Vector2 _offset;
    [TemplateField] private bool _isTrigger;

    /// <summary>Centre of the shape in the object's local plane.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>Kept for content that marks sensor areas; a trigger is hit like any other collider.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The rectangle around the shape in the object's local plane.</summary>
    public abstract Rect LocalBounds { get; }

    /// <summary>The axis-aligned world rectangle around the shape's corners.</summary>
    public Rect Bounds
    {
        get
        {
            var local = LocalBounds;
            var t = Transform;
            var a = t.TransformPoint(new Vector3(local.XMin, local.YMin, 0));
            var b = t.TransformPoint(new Vector3(local.XMax, local.YMin, 0));
            var c = t.TransformPoint(new Vector3(local.XMax, local.YMax, 0));
            var d = t.TransformPoint(new Vector3(local.XMin, local.YMax, 0));
            return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }
    }

    /// <summary>Is the world point, brought into the object's local space and dropped onto its
    /// plane, inside the shape?</summary>
    public bool OverlapPoint(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        return ContainsLocal(new Vector2(local.X, local.Y) - _offset);
    }

    /// <summary>The shape's own test, relative to its centre.</summary>
    protected abstract bool ContainsLocal(Vector2 fromCentre);

    /// <summary>The enabled colliders of active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Collider2D> Active
    {
        get
        {
            // An engine reset drops objects without their disable hooks.
            active.RemoveAll(static c => !c.IsAlive);
            return active;
        }
    }

    /// <summary>Every enabled collider whose shape holds the world point.</summary>
    public static Collider2D[] OverlapPointAll(Vector3 worldPoint)
    {
        var hits = new List<Collider2D>();
        foreach (var c in Active)
            if (c.IsActiveAndEnabled && c.OverlapPoint(worldPoint)) hits.Add(c);
        return hits.ToArray();
    }

    protected internal override void OnEnable()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    protected internal override void OnDisable() => active.Remove(this);

    protected internal override void OnDestroy() => active.Remove(this);
}
