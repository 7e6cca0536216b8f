using System.Numerics;

namespace Kv.Engine;

/// <summary>A rectangular flat hit area: <see cref="Size"/> around <see cref="Collider2D.Offset"/>,
/// scaled and turned with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [TemplateField] private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units; negative parts count as their size.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = Vector2.Abs(value);
    }

    public override Rect LocalBounds => new(Offset - _size * 0.5f, _size);

    protected override bool ContainsLocal(Vector2 fromCentre) =>
        MathF.Abs(fromCentre.X) <= _size.X * 0.5f && MathF.Abs(fromCentre.Y) <= _size.Y * 0.5f;
}
