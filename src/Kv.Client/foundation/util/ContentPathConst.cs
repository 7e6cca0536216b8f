namespace Kv.Client.Core;

/// <summary>Folder names under the packaged data.</summary>
public static class ContentPathConst
{
    public const string ContentFolder = "content";
    public const string CommonFolder = "common";
    public const string LuaFolder = "lua";
    public const string ContentFolderAlias = ContentFolder;
}
