namespace Kv.Client.Update;

/// <summary>The update decision of a version check.</summary>
public enum HotUpdateState
{
    MustUpdateAPP = 0,
    HaveNewerApp = 1,
    MustHotUpdateData = 2,
    HaveNewerData = 3,
    NotHotUpdate = 4,
}

public enum DownloadItemKind
{
    Resource = 1,
    Lua = 2,
}

/// <summary>A named download item; declared with the flow, kept for the scripts.</summary>
public sealed record DownloadItem(string Name, DownloadItemKind Kind, long Size, string Url, string Path, string Hash)
{
    public static DownloadItem ResourceItem(string name, long size, string url, string path, string hash) =>
        new(name, DownloadItemKind.Resource, size, url, path, hash);

    public static DownloadItem LuaItem(string name, long size, string url, string path, string hash) =>
        new(name, DownloadItemKind.Lua, size, url, path, hash);
}
