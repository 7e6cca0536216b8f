using System.Globalization;

namespace Kv_DWEL_SDK;

/// <summary>The tracking SDK's JSON reader and compact writer. Stateless; safe from any thread.</summary>
public static partial class PafoJsonParser
{
    public const int DefaultMaxDepth = 64;
    public const int UnlimitedDepth = int.MaxValue;

    // "Unlimited" still stops here: the reader recurses, and a tampered file must fail, not overflow the stack.
    public const int HardMaxDepth = 512;

    private const string FloatFormat = "R";

    public static Dictionary<string, object?> Deserialize(string? text, int maxDepth)
    {
        if (string.IsNullOrEmpty(text))
            return new Dictionary<string, object?>();
        var reader = new Reader(text, Math.Min(Math.Max(1, maxDepth), HardMaxDepth));
        return reader.ReadTop();
    }

    public static bool TryDeserialize(string? text, out Dictionary<string, object?> map, int maxDepth)
    {
        map = new Dictionary<string, object?>();
        if (string.IsNullOrEmpty(text))
            return true;
        try
        {
            map = Deserialize(text, maxDepth);
            return true;
        }
        catch (FormatException)
        {
            map = new Dictionary<string, object?>();
            return false;
        }
    }

    public static string? TruncateForDiagnostics(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= maxLength)
            return text;
        return text[..maxLength] + string.Format(CultureInfo.InvariantCulture, "...(+{0} chars)", text.Length - maxLength);
    }
}
