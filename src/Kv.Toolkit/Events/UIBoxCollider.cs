using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// The hit area that makes an object receive pointer events: a rectangle in the object's local
/// plane (centre and size). A widget with <see cref="UIWidget.autoResizeBoxCollider"/> keeps it
/// matching its own rectangle.
/// </summary>
public sealed class UIBoxCollider : Behaviour
{
    public Vector3 center;
    public Vector3 size = new(100, 100, 0);

    internal static readonly List<UIBoxCollider> All = new();

    protected override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
    }

    protected override void OnDisable() => All.Remove(this);

    protected override void OnDestroy() => All.Remove(this);

    /// <summary>Is the world point inside the rectangle (projected onto the object's plane)?</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        return local.X >= center.X - hx && local.X <= center.X + hx && local.Y >= center.Y - hy && local.Y <= center.Y + hy;
    }
}
