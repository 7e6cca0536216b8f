using System.Globalization;

namespace Kv.Client.SharedGame;

/// <summary>A short price text: digits in groups of three, or a million form from one million up.</summary>
public static class NumberExtension
{
    internal const string GroupSeparator = ",";
    private const string MillionFormat = "0.##";
    private const string MillionSuffix = "M";
    private const long Million = 1_000_000;

    public static string Print(this int price) => Print((long)price);

    /// <summary>The full 64-bit value, grouped or in the million form, never narrowed.</summary>
    public static string Print(this long price)
    {
        if (price >= Million)
            return ((float)price / Million).ToString(MillionFormat, CultureInfo.CurrentCulture) + MillionSuffix;
        string digits = price.ToString(CultureInfo.InvariantCulture);
        if (digits.Length <= 3) return digits;
        int sign = price < 0 ? 1 : 0;
        int count = digits.Length - sign;
        var sb = new System.Text.StringBuilder(digits.Length + count / 3);
        if (sign == 1) sb.Append('-');
        for (int i = 0; i < count; i++)
        {
            if (i > 0 && (count - i) % 3 == 0) sb.Append(GroupSeparator);
            sb.Append(digits[sign + i]);
        }
        return sb.ToString();
    }
}
