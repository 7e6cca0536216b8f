using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Kv.Toolkit;

/// <summary>
/// One font file (TrueType or OpenType-CFF) opened twice over the same bytes: by FreeType for glyph
/// images (light hinting, grey-scale) and by HarfBuzz for shaping and metrics. Main thread only.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private static readonly object libraryLock = new();
    private static IntPtr library;

    private readonly IntPtr fontData;
    private readonly int fontLength;
    private IntPtr ftFace;
    private int ftPixelSize;
    private readonly Blob blob;
    private readonly Face hbFace;
    private readonly Font hbFont;
    private int hbPixelSize;
    private readonly FontExtents extents;
    private byte[]? basicPlane;

    public string Source { get; }
    public int UnitsPerEm { get; }

    /// <summary>A glyph image as FreeType rendered it: coverage rows from the top, and where it sits
    /// against the pen (left of the origin, top above the baseline), in pixels.</summary>
    public readonly ref struct GlyphImage
    {
        public ReadOnlySpan<byte> Coverage { get; init; }
        public int Width { get; init; }
        public int Rows { get; init; }
        public int Pitch { get; init; }
        public int Left { get; init; }
        public int Top { get; init; }
    }

    public FontFace(byte[] data, string source = "font")
    {
        ArgumentNullException.ThrowIfNull(data);
        Source = source;
        if (data.Length < 12) throw new FormatException($"{source}: too short for a font file");
        // FreeType and HarfBuzz both read the bytes for as long as the face lives: keep them off the GC heap.
        fontLength = data.Length;
        fontData = (IntPtr)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>((void*)fontData, data.Length));
        int error;
        try
        {
            lock (libraryLock)
            {
                if (library == IntPtr.Zero && FreeTypeNative.FT_Init_FreeType(out library) is var init and not 0)
                    throw new InvalidOperationException($"FreeType did not start (error {init})");
                error = FreeTypeNative.FT_New_Memory_Face(library, (byte*)fontData, fontLength, 0, out ftFace);
            }
        }
        catch (Exception e)
        {
            NativeMemory.Free((void*)fontData);
            if (e is DllNotFoundException) throw new InvalidOperationException("FreeType (Debian's libfreetype6) is not installed: no text can be drawn", e);
            throw;
        }
        if (error != 0)
        {
            NativeMemory.Free((void*)fontData);
            throw new FormatException($"{source}: not a font FreeType can open (error {error})");
        }
        UnitsPerEm = *(ushort*)((byte*)ftFace + FreeTypeNative.FaceUnitsPerEm);
        blob = new Blob(fontData, fontLength, MemoryMode.ReadOnly);
        hbFace = new Face(blob, 0);
        hbFont = new Font(hbFace);
        hbFont.SetScale(UnitsPerEm, UnitsPerEm);
        hbFont.TryGetHorizontalFontExtents(out extents);
    }

    public static FontFace Load(string path) => new(File.ReadAllBytes(path), path);

    /// <summary>Ascender, descender (negative) and line gap in font units.</summary>
    public (int Ascender, int Descender, int LineGap) Extents => (extents.Ascender, extents.Descender, extents.LineGap);

    /// <summary>The font's glyph for the character; 0 (the missing-glyph box) when it has none.</summary>
    public uint GlyphIndex(int codepoint) => hbFont.TryGetNominalGlyph(codepoint, out uint glyph) ? glyph : 0;

    /// <summary>Whether the font has a glyph for the character (the first plane's answers are kept:
    /// the fallback chain asks for every character laid out).</summary>
    public bool HasCharacter(int codepoint)
    {
        if ((uint)codepoint >= 0x10000) return GlyphIndex(codepoint) != 0;
        basicPlane ??= new byte[0x10000];
        ref byte known = ref basicPlane[codepoint];
        if (known == 0) known = GlyphIndex(codepoint) != 0 ? (byte)1 : (byte)2;
        return known == 1;
    }

    /// <summary>The unhinted advance of a glyph at the pixel size, in pixels.</summary>
    public float Advance(uint glyph, int pixelSize)
    {
        UseShapingSize(pixelSize);
        return hbFont.GetHorizontalGlyphAdvance(glyph) / 64f;
    }

    /// <summary>Shapes the buffer's text at the pixel size; positions come out in 26.6 pixels.</summary>
    public void Shape(HarfBuzzSharp.Buffer buffer, int pixelSize)
    {
        UseShapingSize(pixelSize);
        hbFont.Shape(buffer, null);
    }

    private void UseShapingSize(int pixelSize)
    {
        if (hbPixelSize == pixelSize) return;
        hbPixelSize = pixelSize;
        hbFont.SetScale(pixelSize * 64, pixelSize * 64);
    }

    /// <summary>Renders the glyph at the pixel size; the image stays valid until the next render.</summary>
    public bool TryRender(uint glyph, int pixelSize, out GlyphImage image)
    {
        image = default;
        ObjectDisposedException.ThrowIf(ftFace == IntPtr.Zero, this);
        if (ftPixelSize != pixelSize)
        {
            if (FreeTypeNative.FT_Set_Pixel_Sizes(ftFace, 0, (uint)pixelSize) != 0) return false;
            ftPixelSize = pixelSize;
        }
        if (FreeTypeNative.FT_Load_Glyph(ftFace, glyph, FreeTypeNative.LoadRender | FreeTypeNative.LoadTargetLight) != 0) return false;
        byte* slot = *(byte**)((byte*)ftFace + FreeTypeNative.FaceGlyph);
        byte* bitmap = slot + FreeTypeNative.SlotBitmap;
        int rows = (int)*(uint*)(bitmap + FreeTypeNative.BitmapRows);
        int width = (int)*(uint*)(bitmap + FreeTypeNative.BitmapWidth);
        int pitch = *(int*)(bitmap + FreeTypeNative.BitmapPitch);
        byte* buffer = *(byte**)(bitmap + FreeTypeNative.BitmapBuffer);
        byte mode = bitmap[FreeTypeNative.BitmapPixelMode];
        int left = *(int*)(slot + FreeTypeNative.SlotBitmapLeft), top = *(int*)(slot + FreeTypeNative.SlotBitmapTop);
        if (rows == 0 || width == 0 || buffer == null)
        {
            image = new GlyphImage { Left = left, Top = top };
            return true;
        }
        // Light rendering gives grey-scale; a bitmap-only font in another mode is not drawn.
        if (mode != FreeTypeNative.PixelModeGray || pitch < width) return false;
        image = new GlyphImage
        {
            Coverage = new ReadOnlySpan<byte>(buffer, pitch * rows),
            Width = width, Rows = rows, Pitch = pitch, Left = left, Top = top,
        };
        return true;
    }

    public void Dispose()
    {
        if (ftFace == IntPtr.Zero) return;
        hbFont.Dispose();
        hbFace.Dispose();
        blob.Dispose();
        lock (libraryLock) FreeTypeNative.FT_Done_Face(ftFace);
        ftFace = IntPtr.Zero;
        NativeMemory.Free((void*)fontData);
    }
}
