/*
 * Turns a content folder into zip bundles and two JSON files that describe them. Pack reads the
 * same configuration file once for the group layout and once for the packer's own settings,
 * compiles the proto sources if an asset is named for them, and lets ContentPlan decide which
 * bundle holds what. Zip returns each bundle as bytes, so the size and hash in the catalogue are
 * taken from exactly what is written. The catalogue lies beside the bundles, the version file one
 * level above them.
 */
using System.IO.Compression;
using Kv.Packages.Catalogue;
using Kv.Packages.Layout;

namespace Kv.Packer;

/// <summary>Builds the bundles, the catalogue and the version file from a content folder. The output
/// depends only on the input: entries are sorted, every timestamp is fixed.</summary>
public static class ContentPacker
{
    public const string PackagesFolder = "packages";

    // Zip keeps DOS times; any fixed one serves.
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <param name="baseUrl">written as the version file's package address (VDic); empty lets the server fill it in</param>
    public static PackResult Pack(string contentRoot, string outputFolder, string baseUrl = "", string? protoc = null)
    {
        var configPath = Path.Combine(contentRoot, GroupConfiguration.FileName);
        if (!File.Exists(configPath)) throw new InvalidOperationException($"no {GroupConfiguration.FileName} in {contentRoot}");
        var layout = GroupConfiguration.Load(configPath);
        var packer = PackerConfiguration.Load(configPath);

        // Both maps are keyed by asset path: generated holds the bytes of assets that have no
        // source file, placement the bundle each belongs to.
        var generated = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var placement = new Dictionary<string, string>(StringComparer.Ordinal);
        if (packer.Proto is { } proto && !string.IsNullOrEmpty(proto.Asset))
        {
            var sources = PackagePath.Combine(contentRoot, proto.Sources);
            generated[proto.Asset] = ProtoCompiler.Compile(sources, protoc ?? ProtoCompiler.FindProtoc());
            placement[proto.Asset] = proto.Bundle;
        }

        var plan = ContentPlan.Build(contentRoot, layout, placement);
        var packages = Path.Combine(outputFolder, PackagesFolder);
        // Clears out bundles that the new plan no longer names. It comes after configuration,
        // protoc and planning, so a failure in any of those leaves the previous packages in place.
        if (Directory.Exists(packages)) Directory.Delete(packages, recursive: true);
        Directory.CreateDirectory(packages);

        var bundles = new List<BundleInfo>();
        foreach (var planned in plan.Bundles)
        {
            var bytes = Zip(planned, generated);
            File.WriteAllBytes(Path.Combine(packages, planned.Name), bytes);
            bundles.Add(new BundleInfo(planned.Name, bytes.Length, ContentHash.Of(bytes), planned.Group,
                planned.Assets.Select(a => a.AssetPath).ToList()));
        }
        var catalogue = new PackageCatalogue(layout.ContentVersion, bundles);
        File.WriteAllBytes(Path.Combine(packages, "catalogue.json"), catalogue.ToJson());

        // SvnVersion takes the layout's ContentVersion, the same number the catalogue carries, so
        // the two files agree.
        var version = new VersionFile
        {
            MinVersion = packer.Version.MinVersion,
            Version = packer.Version.Version,
            MinSvnVersion = packer.Version.MinSvnVersion,
            SvnVersion = layout.ContentVersion,
            DownLoadURL = packer.Version.DownLoadURL,
            ServerURL = packer.Version.ServerURL,
            BDicPath = packer.Version.BDicPath,
            VDic = baseUrl,
        };
        File.WriteAllBytes(Path.Combine(outputFolder, VersionFile.FileName), version.ToJson());
        return new PackResult(catalogue, version, outputFolder);
    }

    private static byte[] Zip(PlannedBundle bundle, IReadOnlyDictionary<string, byte[]> generated)
    {
        using var memory = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray; leaveOpen keeps the memory stream usable until then.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var asset in bundle.Assets)
            {
                // A null SourceFile marks a generated asset, whose path must be a key of the
                // generated map or the lookup throws.
                var bytes = asset.SourceFile is null ? generated[asset.AssetPath] : File.ReadAllBytes(asset.SourceFile);
                var entry = archive.CreateEntry(asset.AssetPath, CompressionLevel.Optimal);
                // In Create mode the time can't be changed once the entry has been opened for
                // writing, so it is set before Open.
                entry.LastWriteTime = FixedTime;
                entry.ExternalAttributes = 0;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }
}

public sealed record PackResult(PackageCatalogue Catalogue, VersionFile Version, string OutputFolder);
