using Kv.Engine;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The window's last frame, read back through the PNG encoder as the client's own capture does,
/// with counts of the pixels of a region (the 1280 x 720 design's places, y down) that pass a test.</summary>
internal sealed class WindowShot(Image image)
{
    public const int W = 1280, H = 720;

    /// <summary>The last frame; a named one is also kept in the temporary folder for a look after a failure.</summary>
    public static WindowShot Capture(string? name = null)
    {
        var png = ImageCodec.EncodePng(Graphics.ReadScreen());
        if (name != null) File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"kv-sample-{name}.png"), png);
        var image = ImageCodec.Decode(png);
        Assert.Equal((W, H), (image.Width, image.Height));
        return new WindowShot(image);
    }

    public int Count(int x0, int x1, int y0, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(image.GetPixel(x, y))) n++;
        return n;
    }

    public int Near(int x0, int x1, int y0, int y1, string hex, int tolerance = 30) =>
        Count(x0, x1, y0, y1, p => Minigames.BoardScreenshotWindow.Near((p.R, p.G, p.B), hex, tolerance));

    /// <summary>Pixels whose three channels are all above the level: white text and the like.</summary>
    public int Bright(int x0, int x1, int y0, int y1, int level = 180) =>
        Count(x0, x1, y0, y1, p => p.R > level && p.G > level && p.B > level);

    /// <summary>The shop button's coin (and the lobby's), yellow.</summary>
    public int CoinYellow(int x0, int x1, int y0, int y1) => Count(x0, x1, y0, y1, p => p.R > 200 && p.G > 150 && p.B < 100);
}
