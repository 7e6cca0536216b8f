namespace Kv.Packages.Catalogue;

/// <summary>One downloadable bundle (a zip file) of the catalogue.</summary>
public sealed class BundleInfo
{
    public BundleInfo(string name, long size, string hash, string group, IReadOnlyList<string> assets)
    {
        Name = name;
        Size = size;
        Hash = hash;
        Group = group;
        Assets = assets;
    }

    /// <summary>File name of the bundle, also its name on the server and on disk.</summary>
    public string Name { get; }

    public long Size { get; }

    /// <summary>Lower-case hexadecimal SHA-256 of the bundle file.</summary>
    public string Hash { get; }

    /// <summary>Download group the bundle belongs to.</summary>
    public string Group { get; }

    /// <summary>Asset paths held by the bundle, in the packer's (ordinal) order.</summary>
    public IReadOnlyList<string> Assets { get; }

    public override string ToString() => $"{Name} ({Size} bytes, group {Group})";
}
