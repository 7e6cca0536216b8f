namespace Kv.Client.Core;

/// <summary>The one text that stands for "no value" where a text is expected; compared by content.</summary>
public static class NoneMarker
{
    public const string Text = "\u0001none\u0001";

    public static bool IsNone(string? value) => string.Equals(value, Text, StringComparison.Ordinal);
}
