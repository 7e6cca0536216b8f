/*
 * Turns a JSON manifest into lookup tables and back. Parse reads the JSON into plain document
 * objects and passes their contents to the public constructor. That constructor holds the checks
 * on names, sizes, hashes, groups and asset paths, so a catalogue built in memory obeys the same
 * rules as one read from JSON. It fills three dictionaries and the bundle list in a single pass,
 * and no method here changes them afterwards. The first broken rule throws a PackageException, so
 * a partly filled catalogue never reaches a caller.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kv.Packages.Catalogue;

/// <summary>The version manifest: every bundle with its size, hash, group and asset paths.
/// Immutable; an update replaces the whole catalogue.</summary>
public sealed class PackageCatalogue
{
    public const int CurrentFormatVersion = 1;

    /// <summary>
    /// Ordinal keys make lookups case-sensitive: 'ui/A.png' and 'ui/a.png' are two different
    /// assets.
    /// </summary>
    private readonly Dictionary<string, BundleInfo> bundleByAsset = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleInfo> bundleByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<BundleInfo>> bundlesByGroup = new(StringComparer.Ordinal);

    public PackageCatalogue(int contentVersion, IEnumerable<BundleInfo> bundles)
    {
        ContentVersion = contentVersion;
        var list = new List<BundleInfo>();
        foreach (var bundle in bundles)
        {
            if (!PackagePath.IsValidBundleName(bundle.Name))
                throw new PackageException($"bad bundle name '{bundle.Name}'");
            if (bundle.Size < 0) throw new PackageException($"bundle '{bundle.Name}' has a negative size");
            if (bundle.Hash.Length != 64 || !bundle.Hash.All(Uri.IsHexDigit))
                throw new PackageException($"bundle '{bundle.Name}' has a bad hash");
            if (string.IsNullOrEmpty(bundle.Group)) throw new PackageException($"bundle '{bundle.Name}' has no group");
            // TryAdd both tests and stores, so the name check and the index cannot disagree.
            if (!bundleByName.TryAdd(bundle.Name, bundle)) throw new PackageException($"bundle '{bundle.Name}' is listed twice");
            foreach (var asset in bundle.Assets)
            {
                if (!PackagePath.IsValidAssetPath(asset)) throw new PackageException($"bad asset path '{asset}' in '{bundle.Name}'");
                // An asset may have only one bundle, otherwise FindBundleOfAsset would have no
                // single answer. A path repeated within the same bundle is refused too.
                if (!bundleByAsset.TryAdd(asset, bundle)) throw new PackageException($"asset '{asset}' is listed twice");
            }
            // The first bundle of a group creates its list; later ones join it, so each list keeps
            // the order in which the bundles were given.
            if (!bundlesByGroup.TryGetValue(bundle.Group, out var groupList))
                bundlesByGroup[bundle.Group] = groupList = new List<BundleInfo>();
            groupList.Add(bundle);
            list.Add(bundle);
        }
        Bundles = list;
    }

    public static PackageCatalogue Empty { get; } = new(0, []);

    /// <summary>Content revision the packer was given.</summary>
    public int ContentVersion { get; }

    public IReadOnlyList<BundleInfo> Bundles { get; }

    public IEnumerable<string> Groups => bundlesByGroup.Keys;

    public bool Contains(string assetPath) => bundleByAsset.ContainsKey(assetPath);

    public BundleInfo? FindBundleOfAsset(string assetPath) => bundleByAsset.GetValueOrDefault(assetPath);

    public BundleInfo? FindBundle(string name) => bundleByName.GetValueOrDefault(name);

    /// <summary>
    /// An unknown group gives an empty list, so callers can loop over the result without a null
    /// check.
    /// </summary>
    public IReadOnlyList<BundleInfo> BundlesOfGroup(string group) =>
        bundlesByGroup.TryGetValue(group, out var list) ? list : [];

    public static PackageCatalogue Parse(ReadOnlySpan<byte> json)
    {
        CatalogueDocument? doc;
        try
        {
            doc = JsonSerializer.Deserialize(json, CatalogueJsonContext.Default.CatalogueDocument);
        }
        catch (JsonException e)
        {
            throw new PackageException("the catalogue is not valid JSON: " + e.Message, e);
        }
        // The JSON literal null is valid JSON and deserializes to a null document without an
        // exception.
        if (doc is null) throw new PackageException("the catalogue is empty");
        // A document without formatVersion keeps the default 0 and is refused here as well.
        if (doc.FormatVersion != CurrentFormatVersion)
            throw new PackageException($"catalogue format {doc.FormatVersion} is not supported");
        // Missing fields are replaced so that the constructor meets no null in them. The hash is
        // lower-cased because a transfer compares it as text with a lower-case digest. The query
        // is lazy: it runs inside the constructor's loop.
        var bundles = (doc.Bundles ?? []).Select(b => new BundleInfo(
            b.Name ?? "", b.Size, (b.Hash ?? "").ToLowerInvariant(), b.Group ?? "", b.Assets ?? []));
        return new PackageCatalogue(doc.ContentVersion, bundles);
    }

    /// <summary>The catalogue as indented UTF-8 JSON; the same catalogue always gives the same bytes.</summary>
    public byte[] ToJson()
    {
        // Bundles and assets are written in the order they are held, without sorting, so the order
        // given to the constructor decides the bytes.
        var doc = new CatalogueDocument
        {
            FormatVersion = CurrentFormatVersion,
            ContentVersion = ContentVersion,
            Bundles = Bundles.Select(b => new BundleDocument
            {
                Name = b.Name, Size = b.Size, Hash = b.Hash, Group = b.Group, Assets = b.Assets.ToList(),
            }).ToList(),
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(doc, CatalogueJsonContext.Default.CatalogueDocument);
        return [.. bytes, (byte)'\n'];
    }
}

/// <summary>
/// The JSON shape, kept apart from the checked model: its properties are settable for the
/// serializer, and lists and texts may be null when the JSON leaves them out.
/// </summary>
internal sealed class CatalogueDocument
{
    [JsonPropertyName("formatVersion")] public int FormatVersion { get; set; }
    [JsonPropertyName("contentVersion")] public int ContentVersion { get; set; }
    [JsonPropertyName("bundles")] public List<BundleDocument>? Bundles { get; set; }
}

internal sealed class BundleDocument
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("hash")] public string? Hash { get; set; }
    [JsonPropertyName("group")] public string? Group { get; set; }
    [JsonPropertyName("assets")] public List<string>? Assets { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(CatalogueDocument))]
internal sealed partial class CatalogueJsonContext : JsonSerializerContext;
