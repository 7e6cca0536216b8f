namespace Kv.Tweens.Paths;

/// <summary>
/// Ease names of the path-tween package: "linear" and "ease" + the library's ease name
/// ("easeInOutQuad", "easeOutBounce", ...). The bare library names ("InOutQuad") are taken too.
/// </summary>
public static class PathEaseNames
{
    /// <summary>The package's ease when none is given.</summary>
    public const string Default = "easeInOutQuad";

    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.InOutQuad;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var text = name.Trim();
        if (text.StartsWith("ease", StringComparison.OrdinalIgnoreCase) && text.Length > 4) text = text[4..];
        if (int.TryParse(text, out _)) return false;
        if (!Enum.TryParse(text, ignoreCase: true, out Ease parsed) || parsed is Ease.Custom || !Enum.IsDefined(parsed)) return false;
        ease = parsed;
        return true;
    }

    public static string NameOf(Ease ease) => ease == Ease.Linear ? "linear" : "ease" + ease;
}
