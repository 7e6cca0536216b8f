namespace Kv.Client.Ui;

/// <summary>The configuration cache as the animation players see it. The cache belongs to the update
/// layer above the UI, so the app plugs the lookups in when the client loads; each description is
/// read once per asset there and shared by every play.</summary>
public static class KvAnimConfig
{
    /// <summary>The tween description of a key; none when the packages hold none.</summary>
    public static Func<string, KvTAnimData?> FindAnimation = static _ => null;

    /// <summary>The group description of a key; none when the packages hold none.</summary>
    public static Func<string, KvTGroupAnimData?> FindGroup = static _ => null;

    /// <summary>Why the last lookup found nothing, when the packages said (a description that is not valid, say).</summary>
    public static Func<string?> LastFailure = static () => null;

    internal static string Why() => LastFailure() is { Length: > 0 } reason ? ": " + reason : string.Empty;
}
