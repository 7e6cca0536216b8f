using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A font drawn at any size: text is shaped by HarfBuzz over the font and the fallback chain, and
/// the glyphs FreeType renders are put on request into a shared texture (packed in shelves); when
/// the texture is full it is cleared and every label using the font is told to lay out again.
/// </summary>
public sealed class DynamicFont
{
    /// <summary>Where the default font comes from (DejaVu Sans of the Debian font package).</summary>
    public static string DefaultFontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static IReadOnlyList<string> fallbackFontPaths = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
    private static int fallbackVersion;

    /// <summary>The fonts a character missing from a label's font is looked up in, in order (a
    /// missing file is skipped). Labels already laid out keep their text until they change.</summary>
    public static IReadOnlyList<string> FallbackFontPaths
    {
        get => fallbackFontPaths;
        set
        {
            fallbackFontPaths = value?.ToArray() ?? [];
            fallbackVersion++;
        }
    }

    private static readonly Dictionary<string, DynamicFont> loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, FontFace> faces = new(StringComparer.Ordinal);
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

    private readonly FontFace face;
    private readonly string? path;
    private readonly List<FontFace> chain = new();
    private int chainVersion = -1;
    private readonly TextShaper shaper = new();
    private readonly Dictionary<(FontFace Face, uint Glyph, int Size), GlyphInfo> glyphs = new();
    private Texture2D texture;
    private int shelfX, shelfY, shelfHeight;
    private bool dirty;
    private const int Padding = 1;

    /// <summary>Raised after the glyph texture was cleared and rebuilt (laid out text must refill).</summary>
    public event Action? textureRebuilt;

    public string name { get; }
    public Material material { get; }

    public DynamicFont(FontFace font, string fontName, int textureSize = 512)
    {
        face = font ?? throw new ArgumentNullException(nameof(font));
        path = font.Source;
        name = fontName;
        texture = NewTexture(textureSize);
        material = new Material(Shader.Default) { Name = "font " + fontName, MainTexture = texture };
    }

    public Texture2D texture2D => texture;

    /// <summary>The font file this font draws with.</summary>
    public FontFace fontFace => face;

    /// <summary>The font at the path (loaded once).</summary>
    public static DynamicFont Load(string path)
    {
        lock (loaded)
        {
            if (loaded.TryGetValue(path, out var f)) return f;
            var font = new DynamicFont(OpenFace(path), Path.GetFileNameWithoutExtension(path));
            loaded[path] = font;
            return font;
        }
    }

    /// <summary>The font file at the path, opened once for every font that draws with it.</summary>
    private static FontFace OpenFace(string path)
    {
        lock (faces)
        {
            if (!faces.TryGetValue(path, out var f)) faces[path] = f = FontFace.Load(path);
            return f;
        }
    }

    /// <summary>Reads and parses the default font's file on a worker, so that the first label finds it open;
    /// a file that is missing or does not parse is left to that label, which reports it as before.</summary>
    public static void OpenDefaultFaceAhead()
    {
        var path = DefaultFontPath;
        ThreadPool.UnsafeQueueUserWorkItem(static path =>
        {
            try
            {
                if (File.Exists(path))
                    OpenFace(path);
            }
            catch (Exception)
            {
                // Not cached: the first label opens it again and reports the failure where it always did.
            }
        }, path, preferLocal: false);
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

    /// <summary>Changes whenever text shaped before may shape differently now (the chain changed).</summary>
    public int shapingVersion
    {
        get
        {
            _ = fontChain;
            return chainVersion;
        }
    }

    /// <summary>This font first, then the fallback fonts that exist and open.</summary>
    public IReadOnlyList<FontFace> fontChain
    {
        get
        {
            if (chainVersion == fallbackVersion) return chain;
            chainVersion = fallbackVersion;
            chain.Clear();
            chain.Add(face);
            foreach (var p in fallbackFontPaths)
            {
                if (string.Equals(p, path, StringComparison.Ordinal) || !File.Exists(p)) continue;
                FontFace fallback;
                try { fallback = OpenFace(p); }
                catch (FormatException) { continue; }
                if (!chain.Contains(fallback)) chain.Add(fallback);
            }
            shaper.Clear();
            return chain;
        }
    }

    private Texture2D NewTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "glyphs" };
        var px = t.Pixels;
        // White, fully transparent: glyphs write only their coverage into alpha.
        // A loop, not Span.Fill: the framework's vectorised fill is left to the JIT, a millisecond in the first frame.
        var texels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(px.AsSpan());
        uint clear = BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u;
        for (int i = 0; i < texels.Length; i++)
            texels[i] = clear;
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
        float s = size / (float)face.UnitsPerEm;
        var (ascender, descender, lineGap) = face.Extents;
        return (ascender * s, descender * s, (ascender - descender + lineGap) * s);
    }

    public bool HasCharacter(int ch) => face.HasCharacter(ch);

    /// <summary>The run shaped at the pixel size (kerning, ligatures, fallback fonts applied).</summary>
    public ShapedRun Shape(ReadOnlySpan<char> text, int size) => shaper.Shape(text, Math.Clamp(size, 1, 256), fontChain);

    /// <summary>Makes sure every character of the text is in the texture at the size.</summary>
    public void RequestCharactersInTexture(string text, int size)
    {
        foreach (var g in Shape(text, size).Glyphs) GetGlyph(g.Face, g.Glyph, size);
        Flush();
    }

    /// <summary>The glyph of one character, unshaped, from the first font of the chain that has it.</summary>
    public GlyphInfo GetGlyph(int ch, int size)
    {
        foreach (var f in fontChain)
            if (f.GlyphIndex(ch) is var glyph and not 0) return GetGlyph(f, glyph, size);
        return GetGlyph(face, 0, size);
    }

    /// <summary>The glyph's metrics, rendering it into the texture when it is new.</summary>
    public GlyphInfo GetGlyph(FontFace from, uint glyph, int size)
    {
        size = Math.Clamp(size, 1, 256);
        var key = (from, glyph, size);
        if (glyphs.TryGetValue(key, out var info)) return info;
        info = Render(from, glyph, size);
        glyphs[key] = info;
        return info;
    }

    /// <summary>Uploads the glyphs rendered since the last flush.</summary>
    public void Flush()
    {
        if (!dirty) return;
        dirty = false;
        texture.Apply(false);
    }

    private GlyphInfo Render(FontFace from, uint glyph, int size)
    {
        float advance = from.Advance(glyph, size);
        if (!from.TryRender(glyph, size, out var image) || image.Rows == 0) return new GlyphInfo { Advance = advance };
        int gw = image.Width, gh = image.Rows;
        if (!Reserve(gw + Padding * 2, gh + Padding * 2, out int px, out int py))
        {
            Rebuild(texture.Width * 2 <= 2048 ? texture.Width * 2 : texture.Width);
            // Whoever is told of the rebuild may render glyphs of its own: render this one again.
            if (!Reserve(gw + Padding * 2, gh + Padding * 2, out px, out py) || !from.TryRender(glyph, size, out image))
                return new GlyphInfo { Advance = advance };
        }
        int tw = texture.Width, th = texture.Height;
        var pixels = texture.Pixels;
        var coverage = image.Coverage;
        for (int row = 0; row < gh; row++)
        {
            // Texture row 0 is the bottom: the glyph's top row goes highest.
            int ty = py + Padding + (gh - 1 - row);
            for (int col = 0; col < gw; col++)
                pixels[((ty * tw) + px + Padding + col) * 4 + 3] = coverage[row * image.Pitch + col];
        }
        dirty = true;
        var uv = Rect.MinMax((px + Padding) / (float)tw, (py + Padding) / (float)th, (px + Padding + gw) / (float)tw, (py + Padding + gh) / (float)th);
        return new GlyphInfo { MinX = image.Left, MinY = image.Top - gh, MaxX = image.Left + gw, MaxY = image.Top, Uv = uv, Advance = advance, HasPixels = true };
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
