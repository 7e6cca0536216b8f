namespace Kv.Engine;

/// <summary>
/// The root of a canvas UI: it covers the whole screen, one canvas unit being <see cref="ScaleFactor"/>
/// pixels. The canvas system draws the canvas's elements over the 3D pass at <see cref="RenderQueue"/>,
/// canvases in <see cref="SortingOrder"/> (ties in the order they were enabled), and sends them pointer clicks.
/// </summary>
public sealed class Canvas : Behaviour
{
    [TemplateField] private float scaleFactor = 1f;
    [TemplateField] private int sortingOrder;
    [TemplateField] private int renderQueue = Shader.OverlayQueue;

    /// <summary>Pixels per canvas unit; values not above zero count as 1.</summary>
    public float ScaleFactor
    {
        get => scaleFactor > 0f && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
        set => scaleFactor = value;
    }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    public int RenderQueue { get => renderQueue; set => renderQueue = value; }

    /// <summary>The screen in canvas units.</summary>
    public Rect CanvasRect => new(0, 0, Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    /// <summary>A rectangle in canvas units as screen pixels.</summary>
    public Rect ToScreen(Rect canvasRect)
    {
        float s = ScaleFactor;
        return new Rect(canvasRect.X * s, canvasRect.Y * s, canvasRect.Width * s, canvasRect.Height * s);
    }

    protected internal override void OnEnable() => CanvasSystem.Add(this);

    protected internal override void OnDisable() => CanvasSystem.Remove(this);
}
