namespace Kv.Engine;

/// <summary>An image a camera post-process reads from or writes to (textures and render targets).</summary>
public interface IRenderImage
{
    int Width { get; }
    int Height { get; }
}
