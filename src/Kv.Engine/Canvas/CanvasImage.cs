namespace Kv.Engine;

/// <summary>
/// A canvas element's picture: its rect transform's rectangle filled with a texture (or plain white)
/// tinted by <see cref="Color"/>, faded by the canvas groups above it. With <see cref="RaycastTarget"/>
/// it takes pointer hits, also while fully transparent.
/// </summary>
public sealed class CanvasImage : Behaviour
{
    [TemplateField] private Color color = Color.White;
    [TemplateField] private Texture? texture;
    [TemplateField] private bool raycastTarget = true;

    public Color Color { get => color; set => color = value; }

    public Texture? Texture { get => texture; set => texture = value; }

    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }
}
