using System.Runtime.InteropServices;

namespace Kv.Toolkit;

/// <summary>
/// The few calls into the system's FreeType (Debian's libfreetype6) that drawing glyphs needs, and
/// the offsets of the record fields read back (64-bit Linux layout, where FT_Long is 64 bits).
/// </summary>
internal static unsafe partial class FreeTypeNative
{
    private const string Library = "libfreetype.so.6";

    public const int LoadRender = 1 << 2;
    // FT_LOAD_TARGET_LIGHT: vertical-only hinting, grey-scale rendering.
    public const int LoadTargetLight = 1 << 16;
    public const byte PixelModeGray = 2;

    // FT_FaceRec
    public const int FaceUnitsPerEm = 136;
    public const int FaceGlyph = 152;
    // FT_GlyphSlotRec
    public const int SlotBitmap = 152;
    public const int SlotBitmapLeft = 192;
    public const int SlotBitmapTop = 196;
    // FT_Bitmap
    public const int BitmapRows = 0;
    public const int BitmapWidth = 4;
    public const int BitmapPitch = 8;
    public const int BitmapBuffer = 16;
    public const int BitmapPixelMode = 26;

    [LibraryImport(Library)]
    public static partial int FT_Init_FreeType(out IntPtr library);

    [LibraryImport(Library)]
    public static partial int FT_New_Memory_Face(IntPtr library, byte* data, nint size, nint faceIndex, out IntPtr face);

    [LibraryImport(Library)]
    public static partial int FT_Done_Face(IntPtr face);

    [LibraryImport(Library)]
    public static partial int FT_Set_Pixel_Sizes(IntPtr face, uint width, uint height);

    [LibraryImport(Library)]
    public static partial int FT_Load_Glyph(IntPtr face, uint glyphIndex, int loadFlags);
}
