using System.Numerics;

namespace Kv.Engine;

/// <summary>One corner of a 2D triangle: screen position in pixels (origin bottom-left, y up),
/// texture coordinate (0, 0 the texture's bottom-left) and colour.</summary>
public struct Vertex2D
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public Vertex2D(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
