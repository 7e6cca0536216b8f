/*
 * Converts colours between float channels and two-digit hexadecimal bytes, and derives changed
 * copies of a colour. FromHex divides each byte by 255, and ToHex reverses that through ToByte,
 * which clamps and rounds. Multiply and Invert don't clamp, so their results can leave the 0 to 1
 * range until ToHex limits them.
 */
using System.Globalization;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>RGBA colour operations and hexadecimal text ("#RRGGBB" or "#RRGGBBAA").</summary>
public static class ColorHelper
{
    private const string DefaultAlphaDigits = "FF";
    private const string HexFormat = "#{0:X2}{1:X2}{2:X2}";
    private const string HexFormatWithAlpha = "#{0:X2}{1:X2}{2:X2}{3:X2}";

    /// <summary>White for no text or a length other than 6 or 8 digits; bad digits are a format error.</summary>
    public static Color FromHex(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return Color.White;
        string digits = hex.Trim().TrimStart('#');
        // Six digits get full opacity: "#FF8000" becomes FF8000FF, read as 1, about 0.502, 0 and
        // 1.
        if (digits.Length == 6) digits += DefaultAlphaDigits;
        if (digits.Length != 8) return Color.White;
        return new Color(Byte(digits, 0) / 255f, Byte(digits, 2) / 255f, Byte(digits, 4) / 255f, Byte(digits, 6) / 255f);
    }

    public static string ToHex(Color color, bool includeAlpha) => includeAlpha
        ? string.Format(CultureInfo.InvariantCulture, HexFormatWithAlpha, ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A))
        : string.Format(CultureInfo.InvariantCulture, HexFormat, ToByte(color.R), ToByte(color.G), ToByte(color.B));

    public static Color WithAlpha(Color color, float alpha) => new(color.R, color.G, color.B, alpha);

    /// <summary>
    /// Alpha is kept and nothing is limited: 0.8 times 2 gives 1.6, whereas AdjustBrightness would
    /// stop at 1.
    /// </summary>
    public static Color Multiply(Color color, float multiplier) =>
        new(color.R * multiplier, color.G * multiplier, color.B * multiplier, color.A);

    public static Color Invert(Color color) => new(1f - color.R, 1f - color.G, 1f - color.B, color.A);

    public static Color AdjustBrightness(Color color, float amount) =>
        new(Clamp01(color.R + amount), Clamp01(color.G + amount), Clamp01(color.B + amount), color.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits t so that the result stays between the two colours; a t of 1.5 gives b.
        t = Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    private static byte Byte(string digits, int start) =>
        byte.Parse(digits.AsSpan(start, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>
    /// Clamping comes before the cast, so 1.6 becomes 255 and does not wrap. A half goes to the
    /// even number: 0.5 gives 127.5, then 128, written as 80.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Round(Clamp01(channel) * 255f, MidpointRounding.ToEven);

    private static float Clamp01(float value) => MathHelper.Clamp01(value);
}
