namespace Kv.Client.Tests.Minigames;

/// <summary>Colours of screenshot pixels against the "#RRGGBB" colours the templates give.</summary>
internal static class KeyPixels
{
    public static (byte R, byte G, byte B) Hex(string hex) =>
        (Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));

    public static bool Near((byte R, byte G, byte B) p, string hex, int tolerance = 24)
    {
        var (r, g, b) = Hex(hex);
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }
}
