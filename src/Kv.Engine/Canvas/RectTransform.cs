using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// The rectangle of a canvas element: anchors as fractions of the parent's rectangle (lower-left and
/// upper-right) and edge offsets in canvas units from those anchor corners. Anchors (0, 0) and (1, 1)
/// with zero offsets fill the parent. The parent rectangle is that of the nearest ancestor's rect
/// transform; a canvas's own rectangle is the screen in its units; with neither, the screen in pixels.
/// </summary>
public sealed class RectTransform : Component
{
    [TemplateField] private Vector2 anchorMin = Vector2.Zero;
    [TemplateField] private Vector2 anchorMax = Vector2.One;
    [TemplateField] private Vector2 offsetMin;
    [TemplateField] private Vector2 offsetMax;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    /// <summary>Lower-left corner of the element from the lower-left anchor corner, canvas units.</summary>
    public Vector2 OffsetMin { get => offsetMin; set => offsetMin = value; }

    /// <summary>Upper-right corner of the element from the upper-right anchor corner, canvas units.</summary>
    public Vector2 OffsetMax { get => offsetMax; set => offsetMax = value; }

    /// <summary>The element's rectangle in its canvas's units, origin at the canvas's lower-left corner.</summary>
    public Rect Rect => Resolve(ParentRect());

    /// <summary>The element's rectangle on the screen in pixels, origin lower-left.</summary>
    public Rect ScreenRect => Canvas is { } canvas ? canvas.ToScreen(Rect) : Rect;

    /// <summary>The canvas this element belongs to: the nearest one on its object or above, or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The rectangle this element takes inside the given parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        if (SceneObject.GetComponent<Canvas>() is { } own) return own.CanvasRect;
        float x0 = parent.X + anchorMin.X * parent.Width + offsetMin.X;
        float y0 = parent.Y + anchorMin.Y * parent.Height + offsetMin.Y;
        float x1 = parent.X + anchorMax.X * parent.Width + offsetMax.X;
        float y1 = parent.Y + anchorMax.Y * parent.Height + offsetMax.Y;
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The rect transform of the nearest ancestor that has one, or null.</summary>
    public RectTransform? ParentRectTransform
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<RectTransform>() is { } found) return found;
            return null;
        }
    }

    private Rect ParentRect() =>
        ParentRectTransform is { } parent ? parent.Rect : new Rect(0, 0, Screen.Width, Screen.Height);
}
