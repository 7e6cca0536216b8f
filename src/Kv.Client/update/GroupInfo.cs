namespace Kv.Client.Update;

/// <summary>One download group of the group configuration.</summary>
public sealed class GroupAssetConfig
{
    public string GroupName = string.Empty;
    public bool IsAutoDownload;
}

/// <summary>The group configuration asset delivered with the packages: every download group and the preload set.</summary>
public sealed class GroupInfo
{
    public List<GroupAssetConfig> allGroup = new();
    public List<string> preloadGroup = new();
    public List<string> preloadAsset = new();
    public bool isCompletePkg;

    public GroupInfo Clone() => new()
    {
        allGroup = allGroup.Select(g => new GroupAssetConfig { GroupName = g.GroupName, IsAutoDownload = g.IsAutoDownload }).ToList(),
        preloadGroup = new List<string>(preloadGroup),
        preloadAsset = new List<string>(preloadAsset),
        isCompletePkg = isCompletePkg,
    };

    public void Clear()
    {
        allGroup.Clear();
        preloadGroup.Clear();
        preloadAsset.Clear();
        isCompletePkg = false;
    }
}

/// <summary>Reports a size or a fraction to the scripts.</summary>
public delegate void DownloadHandler(float size);
