using System.Globalization;

namespace Kv.Client.Minigames;

/// <summary>Short texts of amounts for cells of limited width: a whole number with a thousands suffix,
/// the digit budget deciding how far a number grows before the next suffix takes over.</summary>
public static class NumberAbbrev
{
    public const string Format = "{0}";
    public static readonly string[] Suffixes = ["K", "M", "B", "T", "Q"];

    // Lower bounds of the plain, S3 .. S15 ranges and the upper bound of the last, as powers of ten, per band.
    private static readonly int[][] Bands =
    [
        [-1, 3, 6, 9, 12, 15, 18],  // digits <= 2: no plain range
        [3, 4, 7, 9, 12, 15, 18],   // 3, 4
        [3, 5, 8, 11, 14, 17, 20],  // 5, 6
        [3, 6, 10, 13, 16, 19, 22], // 7, 8
        [3, 8, 12, 15, 18, 21, 24], // 9, 10
    ];

    public static string Abbreviate(float value, int digits)
    {
        string text = value.ToString(CultureInfo.InvariantCulture);
        if (value < 1000f || float.IsNaN(value)) return text;
        if (digits > 10) return text;
        int band = digits <= 2 ? 0 : (digits - 1) / 2;
        var bounds = Bands[band];
        for (int range = 0; range < bounds.Length - 1; range++)
        {
            if (bounds[range] < 0) continue;
            if (!AtLeast(value, bounds[range]) || AtLeast(value, bounds[range + 1])) continue;
            if (range == 0) return string.Format(CultureInfo.InvariantCulture, Format, value);
            int power = 3 * range;
            int n = (int)MathF.Floor(value / (float)Math.Pow(10, power));
            string suffix = Suffixes[range - 1];
            return band == 0
                ? string.Format(CultureInfo.InvariantCulture, Format, n) + suffix
                : string.Format(CultureInfo.InvariantCulture, Format, n.ToString(CultureInfo.InvariantCulture) + suffix);
        }
        return text;
    }

    // Bounds up to 10^19 compare in single precision, the greater ones in double with the value widened.
    private static bool AtLeast(float value, int power) =>
        power <= 19 ? value >= (float)Math.Pow(10, power) : (double)value >= Math.Pow(10, power);
}
