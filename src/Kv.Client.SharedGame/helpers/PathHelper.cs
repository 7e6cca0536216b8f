/*
 * Joins and splits paths and keeps generated ones inside a chosen data directory. The three
 * methods for the app's directories hand their root to Under, which joins the parts and refuses a
 * result outside that root. Building a path creates nothing on disk; EnsureDirectory does that as
 * a separate step.
 */
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>Path joining and splitting with the slash as separator, and paths under the app's three
/// data directories. Failures reach the caller.</summary>
public static class PathHelper
{
    /// <summary>
    /// A rooted part discards the parts before it: "a" and "/b" give "/b".
    /// </summary>
    public static string Combine(params string[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        return Path.Combine(parts);
    }

    public static string Normalize(string? path) => string.IsNullOrEmpty(path) ? string.Empty : path.Replace('\\', '/');

    public static bool IsPathRooted(string? path) => !string.IsNullOrEmpty(path) && path[0] == '/';

    public static string? GetFileName(string? path) => path is null ? null : Path.GetFileName(path);

    public static string? GetFileNameWithoutExtension(string? path) => path is null ? null : Path.GetFileNameWithoutExtension(path);

    public static string? ChangeExtension(string? path, string? extension) => Path.ChangeExtension(path, extension);

    public static string GetPersistentPath(params string[] parts) => Under(App.PersistentDataPath, parts);

    public static string GetStreamingAssetsPath(params string[] parts) => Under(App.StreamingAssetsPath, parts);

    public static string GetTemporaryCachePath(params string[] parts) => Under(App.TemporaryCachePath, parts);

    public static void EnsureDirectory(string? path)
    {
        if (string.IsNullOrEmpty(path) || Directory.Exists(path)) return;
        Directory.CreateDirectory(path);
    }

    // A rooted part or a ".." that climbs out would leave the directory: such parts are refused.
    private static string Under(string root, string[] parts)
    {
        // The parts are joined before the check, so a rooted part at any position shows up as a
        // rooted result.
        string relative = Combine(parts);
        if (IsPathRooted(relative))
            throw new ArgumentException($"the path \"{relative}\" is rooted and would leave {root}", nameof(parts));
        string combined = Combine(root, relative);
        string full = Path.GetFullPath(combined);
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        // The added slash keeps a sibling such as "/data2" from passing as a child of "/data".
        // Equality is allowed, so calling with no parts returns the root.
        if (full != rootFull && !full.StartsWith(rootFull + "/", StringComparison.Ordinal))
            throw new ArgumentException($"the path \"{relative}\" leaves {root}", nameof(parts));
        // The joined path is returned, not the resolved one, so "a/../b" keeps its dots.
        return combined;
    }
}
