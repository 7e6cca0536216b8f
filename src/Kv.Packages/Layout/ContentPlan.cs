/*
 * Builds the plan in stages: collect the configured bundles, give each file found under the roots
 * to a bundle by pattern, add the packer's own assets by bundle name, then drop empty bundles and
 * sort. Configuration order decides which bundle gets a file, and sorting comes last so that it
 * cannot affect that choice. A bad name, a bad path or a file without a bundle throws instead of
 * giving an incomplete plan.
 */
namespace Kv.Packages.Layout;

/// <summary>Which asset goes into which bundle, worked out from a content folder and its group
/// configuration. Bundles and their assets are in ordinal order, so the same folder gives the same plan.</summary>
public sealed class ContentPlan
{
    public const string BundleExtension = ".zip";

    private ContentPlan(IReadOnlyList<PlannedBundle> bundles) => Bundles = bundles;

    public IReadOnlyList<PlannedBundle> Bundles { get; }

    /// <param name="extraAssets">assets made by the packer itself (asset path -> bundle name without extension)</param>
    public static ContentPlan Build(string contentRoot, GroupConfiguration configuration,
        IReadOnlyDictionary<string, string>? extraAssets = null)
    {
        var root = Path.GetFullPath(contentRoot);
        var bundles = new List<(BundleLayout Layout, string Group, PathPattern[] Patterns, List<PlannedAsset> Assets)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in configuration.Groups)
        {
            if (string.IsNullOrWhiteSpace(group.Name)) throw new PackageException("a group has no name");
            foreach (var layout in group.Bundles)
            {
                var fileName = layout.Name + BundleExtension;
                if (!Catalogue.PackagePath.IsValidBundleName(fileName)) throw new PackageException($"bad bundle name '{layout.Name}'");
                // One set serves all groups, so a bundle name must be unique across the whole
                // configuration, not just within its group.
                if (!names.Add(fileName)) throw new PackageException($"bundle '{layout.Name}' is configured twice");
                bundles.Add((layout, group.Name, layout.Include.Select(p => new PathPattern(p)).ToArray(), []));
            }
        }

        var unplaced = new List<string>();
        foreach (var assetRoot in configuration.Roots)
        {
            var folder = Catalogue.PackagePath.Combine(root, assetRoot);
            // A configured root that does not exist is skipped without an error.
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                // Patterns and catalogue paths use '/', so on Windows 'ui\a.png' becomes
                // 'ui/a.png' before it is checked and matched.
                var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
                if (!Catalogue.PackagePath.IsValidAssetPath(relative)) throw new PackageException($"bad asset path '{relative}'");
                // The first matching bundle wins: if the second and fourth both match, the file
                // goes to the second. Moving a bundle in the configuration can therefore move
                // assets.
                var target = bundles.FindIndex(b => b.Patterns.Any(p => p.IsMatch(relative)));
                if (target < 0) unplaced.Add(relative);
                else bundles[target].Assets.Add(new PlannedAsset(relative, file));
            }
        }
        // Unplaced files are gathered over all the roots, so one error names them all, in a stable
        // order.
        if (unplaced.Count > 0)
            throw new PackageException("no bundle takes these files: " + string.Join(", ", unplaced.Order(StringComparer.Ordinal)));

        foreach (var (assetPath, bundleName) in extraAssets ?? new Dictionary<string, string>())
        {
            // Matched against the layout name, which has no extension. The null source file marks
            // an asset that has no file to pack.
            var target = bundles.FindIndex(b => b.Layout.Name == bundleName);
            if (target < 0) throw new PackageException($"no bundle '{bundleName}' for '{assetPath}'");
            bundles[target].Assets.Add(new PlannedAsset(assetPath, null));
        }

        // The file system promises no order of enumeration, so sorting both levels is what makes
        // the plan repeatable.
        var planned = bundles
            .Where(b => b.Assets.Count > 0)
            .Select(b => new PlannedBundle(b.Layout.Name + BundleExtension, b.Group,
                b.Assets.OrderBy(a => a.AssetPath, StringComparer.Ordinal).ToList()))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        return new ContentPlan(planned);
    }
}

public sealed record PlannedBundle(string Name, string Group, IReadOnlyList<PlannedAsset> Assets);

/// <param name="SourceFile">the file to pack, or none for an asset the packer makes</param>
public sealed record PlannedAsset(string AssetPath, string? SourceFile);
