namespace Kv.Client.Core.Application;

/// <summary>The four script folders the Lua module adds at start, in the order second, first, third, fourth.</summary>
public static class LuaBootConfig
{
    public const string SearchPath1 = "Assets/Lua/Common";
    public const string SearchPath2 = "Assets/Lua";
    public const string SearchPath3 = "Assets/Lua/Game";
    public const string SearchPath4 = "Assets/Lua/Lobby";

    /// <summary>The folders in the order the Lua module adds them.</summary>
    public static readonly string[] AddOrder = [SearchPath2, SearchPath1, SearchPath3, SearchPath4];
}
