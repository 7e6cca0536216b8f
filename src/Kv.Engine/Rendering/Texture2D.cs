namespace Kv.Engine;

/// <summary>
/// A picture in memory that the renderer samples. Pixel (0, 0) is the bottom-left corner, so
/// texture coordinate (0, 0) is too. Writes take effect for drawing after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height, bool mipmaps = false) : this(width, height, TextureFormat.RGBA32, mipmaps) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipmaps = false) : base(width, height)
    {
        _pixels = new byte[checked(width * height * 4)];
        Format = format;
        HasMipmaps = mipmaps;
    }

    public TextureFormat Format { get; }

    public bool HasMipmaps { get; private set; }

    /// <summary>False after <see cref="Apply"/> with makeNoLongerReadable: the CPU copy is gone.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>RGBA bytes, row 0 the bottom row. Callers that write here must call <see cref="Apply"/>.</summary>
    public byte[] Pixels
    {
        get
        {
            EnsureReadable();
            return _pixels;
        }
    }

    /// <summary>The bytes the backend uploads: the last applied contents.</summary>
    public ReadOnlySpan<byte> UploadData => _uploadData;

    private byte[] _uploadData = Array.Empty<byte>();

    public static Texture2D FromImage(Image image, bool readable = true)
    {
        ArgumentNullException.ThrowIfNull(image);
        var texture = new Texture2D(image.Width, image.Height);
        texture.CopyFromImage(image);
        texture.Apply(false, !readable);
        return texture;
    }

    public (byte R, byte G, byte B, byte A) GetPixel32(int x, int y)
    {
        int i = Offset(x, y);
        var p = Pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel32(int x, int y, byte r, byte g, byte b, byte a)
    {
        int i = Offset(x, y);
        var p = Pixels;
        p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var (r, g, b, a) = GetPixel32(x, y);
        return Color.FromBytes(r, g, b, a);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var c = color.ToColor32();
        SetPixel32(x, y, c.R, c.G, c.B, c.A);
    }

    /// <summary>Every pixel, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var p = Pixels;
        var result = new Color32[Width * Height];
        for (int i = 0; i < result.Length; i++) result[i] = new Color32(p[i * 4], p[i * 4 + 1], p[i * 4 + 2], p[i * 4 + 3]);
        return result;
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} pixels, got {colors.Length}.", nameof(colors));
        var p = Pixels;
        for (int i = 0; i < colors.Length; i++)
        {
            p[i * 4] = colors[i].R; p[i * 4 + 1] = colors[i].G; p[i * 4 + 2] = colors[i].B; p[i * 4 + 3] = colors[i].A;
        }
    }

    public Color[] GetPixels() => Array.ConvertAll(GetPixels32(), c => c.ToColor());

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        var bytes = new Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) bytes[i] = colors[i].ToColor32();
        SetPixels32(bytes);
    }

    /// <summary>A readable copy of this texture's current pixels, same size and format, applied.</summary>
    public Texture2D Copy(bool mipmaps = false)
    {
        var copy = new Texture2D(Width, Height, Format, mipmaps) { Name = Name, FilterMode = FilterMode, WrapMode = WrapMode, AnisoLevel = AnisoLevel };
        var source = IsReadable ? _pixels : _uploadData;
        if (source.Length == copy._pixels.Length) source.CopyTo(copy._pixels, 0);
        copy.Apply(false);
        return copy;
    }

    /// <summary>Replaces every pixel with RGBA bytes, bottom row first.</summary>
    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(Pixels);
    }

    /// <summary>Makes the written pixels the ones drawn from now on (mipmaps, when the texture has
    /// them, are rebuilt by the backend on upload).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        EnsureReadable();
        if (_uploadData.Length != _pixels.Length) _uploadData = new byte[_pixels.Length];
        _pixels.CopyTo(_uploadData, 0);
        Version++;
        if (makeNoLongerReadable)
        {
            IsReadable = false;
            _pixels = Array.Empty<byte>();
        }
    }

    /// <summary>Changes the size; the contents become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        EnsureReadable();
        Width = width;
        Height = height;
        _pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture (resizing it) and applies them.
    /// Returns false and keeps the old contents when the bytes are not a picture.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded, bool markNonReadable = false)
    {
        if (!ImageCodec.TryDecode(encoded, out var image)) return false;
        IsReadable = true;
        Width = image!.Width;
        Height = image.Height;
        _pixels = new byte[image.Pixels.Length];
        CopyFromImage(image);
        Apply(true, markNonReadable);
        return true;
    }

    /// <summary>The contents as a picture with the top row first.</summary>
    public Image ToImage()
    {
        var source = IsReadable ? _pixels : _uploadData;
        if (source.Length != Width * Height * 4) source = new byte[Width * Height * 4];
        return new Image(Width, Height, FlipRows(source, Width, Height));
    }

    public byte[] EncodeToPng() => ImageCodec.EncodePng(ToImage());

    public byte[] EncodeToJpeg(int quality = 75) => ImageCodec.EncodeJpeg(ToImage(), quality);

    protected override void OnRelease()
    {
        _pixels = Array.Empty<byte>();
        _uploadData = Array.Empty<byte>();
    }

    private void CopyFromImage(Image image) => FlipRows(image.Pixels, image.Width, image.Height).CopyTo(_pixels, 0);

    internal static byte[] FlipRows(byte[] source, int width, int height)
    {
        var result = new byte[source.Length];
        int stride = width * 4;
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(source, row * stride, result, (height - 1 - row) * stride, stride);
        return result;
    }

    private void EnsureReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture \"{Name}\" is not readable: its pixels were released by Apply.");
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside the {Width}x{Height} texture.");
        return (y * Width + x) * 4;
    }
}
