using System.Globalization;
using System.Text;
using Kv.Client.Core;

namespace Kv.Client.Sdk;

/// <summary>Packs a purchase order id (letters, then digits) into a UUID-shaped text that stays readable:
/// the letter count, the letters' codes, the digits as they are, then F. Trusted only when it decodes back.</summary>
public static class OrderIdUuidEncoder
{
    private const int MaxPrefix = 15;
    private const int Digits = 32;
    private const char Fill = 'F';

    public static string? OrderIdToUuid(string? orderId)
    {
        if (string.IsNullOrEmpty(orderId) || !BuildOrderGuid(orderId, out var guid))
            return null;
        return guid.ToString("D").ToUpperInvariant();
    }

    public static bool BuildOrderGuid(string? orderId, out Guid guid)
    {
        guid = Guid.Empty;
        if (string.IsNullOrEmpty(orderId))
            return false;
        int firstDigit = 0;
        while (firstDigit < orderId.Length && !char.IsAsciiDigit(orderId[firstDigit]))
            firstDigit++;
        int prefix = Math.Min(firstDigit, MaxPrefix);
        var raw = new StringBuilder();
        raw.Append(prefix.ToString("X", CultureInfo.InvariantCulture));
        for (int i = 0; i < prefix; i++)
            raw.Append(((int)orderId[i]).ToString("X2", CultureInfo.InvariantCulture));
        if (firstDigit < orderId.Length)
            raw.Append(orderId, firstDigit, orderId.Length - firstDigit);

        var hex = new StringBuilder(Digits + 4);
        for (int i = 0; i < raw.Length && hex.Length < Digits; i++)
        {
            char c = char.ToUpperInvariant(raw[i]);
            hex.Append(char.IsAsciiHexDigitUpper(c) || char.IsAsciiDigit(c) ? c : Fill);
        }
        hex.Append(Fill, Digits - hex.Length);
        hex.Insert(20, '-').Insert(16, '-').Insert(12, '-').Insert(8, '-');
        return Guid.TryParse(hex.ToString(), out guid);
    }

    /// <summary>The order id packed in a UUID text; none when the text is empty or shorter than its count says.
    /// A character that is not a hexadecimal digit among the count and the pairs is a format error.</summary>
    public static string? Decode(string? uuid)
    {
        if (string.IsNullOrEmpty(uuid))
            return null;
        var text = uuid.Replace("-", string.Empty, StringComparison.Ordinal);
        if (text.Length <= 1)
            return null;
        int count = int.Parse(text.AsSpan(0, 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        var result = new StringBuilder();
        int at = 1;
        for (int i = 0; i < count; i++, at += 2)
        {
            if (at + 2 > text.Length)
                return null;
            result.Append((char)int.Parse(text.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        }
        result.Append(text.AsSpan(at).TrimEnd(Fill));
        return result.ToString();
    }

    public static bool TryEncode(string? orderId, out string? uuid)
    {
        uuid = OrderIdToUuid(orderId);
        if (string.IsNullOrEmpty(uuid))
            return false;
        var decoded = Decode(uuid);
        if (string.Equals(decoded, orderId, StringComparison.Ordinal))
            return true;
        AppLogger.Error("The order id " + orderId + " does not survive its UUID " + uuid + ": it decodes to " + decoded);
        uuid = null;
        return false;
    }
}
