namespace Kv.Toolkit;

/// <summary>One glyph of a shaped run: which font drew it, for which character (its cluster, an
/// index into the run's text) and where it goes, in pixels.</summary>
public readonly struct ShapedGlyph
{
    public FontFace Face { get; init; }
    public uint Glyph { get; init; }
    public int Cluster { get; init; }
    public float Advance { get; init; }
    public float OffsetX { get; init; }
    public float OffsetY { get; init; }
}

/// <summary>A run of text as HarfBuzz shaped it, in logical order (left to right).</summary>
public sealed class ShapedRun
{
    public static readonly ShapedRun Empty = new([], 0);

    public ShapedRun(ShapedGlyph[] glyphs, float width)
    {
        Glyphs = glyphs;
        Width = width;
    }

    public ShapedGlyph[] Glyphs { get; }
    public float Width { get; }
}
