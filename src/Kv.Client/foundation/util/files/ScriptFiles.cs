using Kv.Lua;

namespace Kv.Client.Core;

/// <summary>The one rule for files that scripts name through the app's classes: the same folders and
/// the same path resolution as the Lua sandbox's own file functions. A refused path throws an
/// <see cref="UnauthorizedAccessException"/> whose message names the path.</summary>
public static class ScriptFiles
{
    /// <summary>The folders scripts may use; the app plugs in the Lua module's own rule.</summary>
    public static Func<LuaFileAccess> Access = static () => new LuaFileAccess([Util.GetDataPath, Util.GetCachePath], []);

    /// <summary>The resolved path to create, change or remove.</summary>
    public static string ForWriting(string? path) => Checked(path, write: true);

    /// <summary>The resolved path to read or look at.</summary>
    public static string ForReading(string? path) => Checked(path, write: false);

    private static string Checked(string? path, bool write) =>
        Access().Check(path ?? string.Empty, write, out var refusal) ?? throw new UnauthorizedAccessException(refusal);
}
