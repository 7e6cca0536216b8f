using System.Numerics;

namespace Kv.Engine;

public enum DrawCommandKind
{
    Triangles,
    Text,
}

/// <summary>One entry of the 2D draw list. Triangles refer to a range of the list's vertex and
/// index buffers; text carries its own string.</summary>
public readonly struct DrawCommand2D
{
    public DrawCommandKind Kind { get; init; }
    public int VertexStart { get; init; }
    public int VertexCount { get; init; }
    public int IndexStart { get; init; }
    public int IndexCount { get; init; }

    /// <summary>Null draws untextured (white times the vertex colour).</summary>
    public Texture? Texture { get; init; }
    public Material? Material { get; init; }

    /// <summary>The drawing renderer's per-renderer overrides of the material's properties.</summary>
    public MaterialPropertyBlock? Block { get; init; }

    /// <summary>1-based index of the list's world-to-screen matrix the triangles were mapped by (0: none);
    /// clip shaders turn world rectangles into pixels with it.</summary>
    public int Space { get; init; }
    public BlendMode Blend { get; init; }
    public int RenderQueue { get; init; }

    /// <summary>Submission order within the frame; ties of the render queue keep it.</summary>
    public int Order { get; init; }

    public bool HasClip { get; init; }

    /// <summary>Screen pixels, origin bottom-left; only drawn inside when <see cref="HasClip"/>.</summary>
    public Rect Clip { get; init; }

    public string? Text { get; init; }

    /// <summary>Lower-left corner of the text's line box.</summary>
    public Vector2 TextPosition { get; init; }
    public float TextSize { get; init; }
    public Color32 TextColor { get; init; }

    public override string ToString() => Kind == DrawCommandKind.Text
        ? $"text \"{Text}\" at {TextPosition} size {TextSize} queue {RenderQueue}"
        : $"{IndexCount / 3} triangles tex {Texture?.Name ?? "none"} queue {RenderQueue}{(HasClip ? $" clip {Clip}" : "")}";
}
