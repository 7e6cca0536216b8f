using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A TrueType font drawn at any size: glyphs are rasterised on request into a shared texture
/// (packed in shelves); when the texture is full it is cleared and every label using the font
/// is told to lay out again.
/// </summary>
public sealed class DynamicFont
{
    /// <summary>Where the default font comes from (DejaVu Sans of the Debian font package).</summary>
    public static string DefaultFontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static readonly Dictionary<string, DynamicFont> loaded = new(StringComparer.Ordinal);
    private static DynamicFont? defaultFont;

    /// <summary>Layout metrics of one glyph at one size, in pixels (y up from the baseline).</summary>
    public readonly struct GlyphInfo
    {
        public float MinX { get; init; }
        public float MinY { get; init; }
        public float MaxX { get; init; }
        public float MaxY { get; init; }
        public Rect Uv { get; init; }
        public float Advance { get; init; }
        public bool HasPixels { get; init; }
    }

    private readonly TrueTypeFont ttf;
    private readonly Dictionary<long, GlyphInfo> glyphs = new();
    private readonly GlyphRasterizer rasterizer = new();
    private Texture2D texture;
    private int shelfX, shelfY, shelfHeight;
    private bool dirty;
    private const int Padding = 1;

    /// <summary>Raised after the glyph texture was cleared and rebuilt (laid out text must refill).</summary>
    public event Action? textureRebuilt;

    public string name { get; }
    public Material material { get; }

    public DynamicFont(TrueTypeFont font, string fontName, int textureSize = 512)
    {
        ttf = font ?? throw new ArgumentNullException(nameof(font));
        name = fontName;
        texture = NewTexture(textureSize);
        material = new Material(Shader.Default) { Name = "font " + fontName, MainTexture = texture };
    }

    public Texture2D texture2D => texture;

    /// <summary>The font at the path (loaded once).</summary>
    public static DynamicFont Load(string path)
    {
        lock (loaded)
        {
            if (loaded.TryGetValue(path, out var f)) return f;
            var font = new DynamicFont(TrueTypeFont.Load(path), Path.GetFileNameWithoutExtension(path));
            loaded[path] = font;
            return font;
        }
    }

    /// <summary>The default font; null when its file is missing.</summary>
    public static DynamicFont? Default
    {
        get
        {
            if (defaultFont is null && File.Exists(DefaultFontPath)) defaultFont = Load(DefaultFontPath);
            return defaultFont;
        }
    }

    private Texture2D NewTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "glyphs" };
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = 0; }
        // A small opaque block at the origin draws lines (underline, strike-through).
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) px[(y * size + x) * 4 + 3] = 255;
        shelfX = 5;
        shelfHeight = 5;
        t.Apply(false);
        return t;
    }

    /// <summary>UVs of a solid part of the texture (for lines drawn with the text).</summary>
    public Rect solidUv => Rect.MinMax(1f / texture.Width, 1f / texture.Height, 3f / texture.Width, 3f / texture.Height);

    /// <summary>Ascent, descent (negative) and line height at a pixel size.</summary>
    public (float Ascent, float Descent, float LineHeight) GetMetrics(int size)
    {
        float s = size / (float)ttf.UnitsPerEm;
        return (ttf.Ascender * s, ttf.Descender * s, (ttf.Ascender - ttf.Descender + ttf.LineGap) * s);
    }

    public bool HasCharacter(int ch) => ttf.GlyphIndex(ch) != 0;

    public float GetKerning(int prev, int ch, int size)
    {
        if (prev == 0) return 0;
        return ttf.Kerning(ttf.GlyphIndex(prev), ttf.GlyphIndex(ch)) * size / (float)ttf.UnitsPerEm;
    }

    /// <summary>Makes sure every character of the text is in the texture at the size.</summary>
    public void RequestCharactersInTexture(string text, int size)
    {
        foreach (var ch in text) GetGlyph(ch, size);
        Flush();
    }

    /// <summary>The glyph's metrics, rasterising it into the texture when it is new.</summary>
    public GlyphInfo GetGlyph(int ch, int size)
    {
        size = Math.Clamp(size, 1, 256);
        long key = ((long)ch << 16) | (uint)size;
        if (glyphs.TryGetValue(key, out var info)) return info;
        info = Rasterize(ch, size);
        glyphs[key] = info;
        return info;
    }

    /// <summary>Uploads the glyphs rasterised since the last flush.</summary>
    public void Flush()
    {
        if (!dirty) return;
        dirty = false;
        texture.Apply(false);
    }

    private GlyphInfo Rasterize(int ch, int size)
    {
        int glyph = ttf.GlyphIndex(ch);
        float scale = size / (float)ttf.UnitsPerEm;
        float advance = ttf.AdvanceWidth(glyph) * scale;
        var outline = ttf.GetOutline(glyph);
        if (outline.Count == 0) return new GlyphInfo { Advance = advance };

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in outline)
            foreach (var p in c)
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        int x0 = (int)MathF.Floor(minX * scale), y0 = (int)MathF.Floor(minY * scale);
        int x1 = (int)MathF.Ceiling(maxX * scale), y1 = (int)MathF.Ceiling(maxY * scale);
        int gw = Math.Max(1, x1 - x0), gh = Math.Max(1, y1 - y0);

        // Outline into bitmap space: x from the left edge, y down from the top edge.
        var pixelContours = new List<List<Vector2>>(outline.Count);
        foreach (var c in outline)
        {
            var pc = new List<Vector2>(c.Count);
            foreach (var p in c) pc.Add(new Vector2(p.X * scale - x0, y1 - p.Y * scale));
            pixelContours.Add(pc);
        }
        var coverage = rasterizer.Rasterize(pixelContours, gw, gh);

        if (!Reserve(gw + Padding * 2, gh + Padding * 2, out int px, out int py))
        {
            Rebuild(texture.Width * 2 <= 2048 ? texture.Width * 2 : texture.Width);
            if (!Reserve(gw + Padding * 2, gh + Padding * 2, out px, out py)) return new GlyphInfo { Advance = advance };
        }
        int tw = texture.Width, th = texture.Height;
        var pixels = texture.Pixels;
        for (int row = 0; row < gh; row++)
        {
            // Texture row 0 is the bottom: the glyph's top row goes highest.
            int ty = py + Padding + (gh - 1 - row);
            for (int col = 0; col < gw; col++)
            {
                int tx = px + Padding + col;
                int i = (ty * tw + tx) * 4;
                pixels[i + 3] = coverage[row * gw + col];
            }
        }
        dirty = true;
        var uv = Rect.MinMax((px + Padding) / (float)tw, (py + Padding) / (float)th, (px + Padding + gw) / (float)tw, (py + Padding + gh) / (float)th);
        return new GlyphInfo { MinX = x0, MinY = y0, MaxX = x0 + gw, MaxY = y0 + gh, Uv = uv, Advance = advance, HasPixels = true };
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        int size = texture.Width;
        if (shelfX + w > size)
        {
            shelfX = 0;
            shelfY += shelfHeight;
            shelfHeight = 0;
        }
        if (shelfY + h > texture.Height || w > size)
        {
            x = y = 0;
            return false;
        }
        x = shelfX;
        y = shelfY;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    /// <summary>Empties the texture (at a new size) and forgets every glyph.</summary>
    private void Rebuild(int size)
    {
        glyphs.Clear();
        shelfX = shelfY = shelfHeight = 0;
        var old = texture;
        texture = NewTexture(size);
        material.MainTexture = texture;
        Kv.Engine.EngineObject.Destroy(old);
        dirty = true;
        textureRebuilt?.Invoke();
    }
}
