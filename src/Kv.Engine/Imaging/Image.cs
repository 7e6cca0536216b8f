/*
 * Holds pixels in one tightly packed byte array, four bytes per pixel with no padding between
 * rows. Single-pixel access goes through one bounds-checked offset calculation, while cropping and
 * flipping copy whole rows into a new picture and leave this one unchanged.
 */
namespace Kv.Engine;

/// <summary>An 8-bit RGBA picture in memory, rows stored top to bottom.</summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must not be negative.");
        Width = width;
        Height = height;
        // The checked product throws on overflow instead of allocating an array of the wrong size.
        // New pixels are all zero, that is, transparent black.
        Pixels = new byte[checked(width * height * 4)];
    }

    public Image(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must not be negative.");
        if (rgba.Length != checked(width * height * 4))
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA data, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        // The array is kept, not copied, so later changes by the caller show in the picture.
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row 0 is the top row.</summary>
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = Offset(x, y);
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>A copy of the rectangle (x, y from the top-left), clamped to the picture.</summary>
    public Image Crop(int x, int y, int width, int height)
    {
        // Both edges are clamped separately, so a part outside shrinks the result: x = -2 with
        // width 5 gives columns 0 to 2, three wide. A rectangle wholly outside gives an empty
        // picture.
        int x0 = Math.Clamp(x, 0, Width), y0 = Math.Clamp(y, 0, Height);
        int x1 = Math.Clamp(x + width, 0, Width), y1 = Math.Clamp(y + height, 0, Height);
        var result = new Image(x1 - x0, y1 - y0);
        for (int row = y0; row < y1; row++)
            Buffer.BlockCopy(Pixels, (row * Width + x0) * 4, result.Pixels, (row - y0) * result.Width * 4, result.Width * 4);
        return result;
    }

    /// <summary>The same picture upside down (for backends whose rows run bottom to top).</summary>
    public Image FlipVertically()
    {
        var result = new Image(Width, Height);
        int stride = Width * 4;
        for (int row = 0; row < Height; row++)
            Buffer.BlockCopy(Pixels, row * stride, result.Pixels, (Height - 1 - row) * stride, stride);
        return result;
    }

    private int Offset(int x, int y)
    {
        // The unsigned casts turn negative values into huge ones, so one comparison covers both
        // ends. Without the check, an x past the right edge would silently reach the next row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside the {Width}x{Height} image.");
        return (y * Width + x) * 4;
    }
}
