namespace Kv.Packages.Tests;

/// <summary>The shape of the sample content's group configuration asset, as the client declares it.</summary>
public sealed class SampleGroupInfo
{
    public List<SampleGroupConfig> allGroup = [];
    public List<string> preloadGroup = [];
    public List<string> preloadAsset = [];
    public bool isCompletePkg;
}

public sealed class SampleGroupConfig
{
    public string GroupName = "";
    public bool IsAutoDownload;
}

internal static class TestContent
{
    /// <summary>A copy of the sample content with one incompressible file of the given size in the lobby group.</summary>
    public static string WithBigLobbyFile(TempFolder folder, int size, string name = "content")
    {
        var target = Path.Combine(folder.Path, name);
        CopyTree(Repo.Content, target);
        var bytes = new byte[size];
        new Random(42).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(target, "Assets", "Lobby", "Big.bin"), bytes);
        return target;
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
