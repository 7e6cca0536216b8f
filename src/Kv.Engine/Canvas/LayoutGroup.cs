using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// Stacks the active child elements of its rect transform from the top-left corner along
/// <see cref="Axis"/>, each keeping its own size, <see cref="Padding"/> from the edges and
/// <see cref="Spacing"/> apart. The canvas system lays groups out once per frame in the layout
/// phase; <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/> does it at once.
/// </summary>
public sealed class LayoutGroup : Behaviour
{
    private static readonly Vector2 TopLeft = new(0, 1);

    [TemplateField] private LayoutAxis axis = LayoutAxis.Vertical;
    [TemplateField] private float spacing;
    [TemplateField] private float padding;

    public LayoutAxis Axis { get => axis; set => axis = value; }

    public float Spacing { get => spacing; set => spacing = value; }

    public float Padding { get => padding; set => padding = value; }

    /// <summary>Places the children now.</summary>
    internal void Arrange()
    {
        float cursor = padding;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } element) continue;
            var size = element.Rect.Size;
            element.AnchorMin = TopLeft;
            element.AnchorMax = TopLeft;
            var corner = axis == LayoutAxis.Vertical ? new Vector2(padding, -cursor) : new Vector2(cursor, -padding);
            element.OffsetMin = corner + new Vector2(0, -size.Y);
            element.OffsetMax = corner + new Vector2(size.X, 0);
            cursor += (axis == LayoutAxis.Vertical ? size.Y : size.X) + spacing;
        }
    }
}
