using System.Collections.Concurrent;
using Kv.Packages.Catalogue;

namespace Kv.Packages.Storage;

/// <summary>The download data folder: the local catalogue, the bundles, their temporary files, and which
/// bundle files are known to match the catalogue. Thread-safe.</summary>
internal sealed class BundleStore
{
    public const string CatalogueFileName = "catalogue.json";
    private const string PartSuffix = ".part";

    // name -> hash of the file on disk that was checked against the catalogue
    private readonly ConcurrentDictionary<string, string> verified = new(StringComparer.Ordinal);

    public BundleStore(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        BundleFolder = Path.Combine(DataFolder, "bundles");
        CataloguePath = Path.Combine(DataFolder, CatalogueFileName);
    }

    public string DataFolder { get; }

    public string BundleFolder { get; }

    public string CataloguePath { get; }

    public string BundlePath(BundleInfo bundle) => PackagePath.Combine(BundleFolder, bundle.Name);

    /// <summary>The temporary file carries the expected hash, so a part of an older version is never resumed.</summary>
    public string PartPath(BundleInfo bundle) => PackagePath.Combine(BundleFolder, $"{bundle.Name}.{bundle.Hash[..16]}{PartSuffix}");

    public bool IsVerified(BundleInfo bundle) =>
        verified.TryGetValue(bundle.Name, out var hash) && hash == bundle.Hash && File.Exists(BundlePath(bundle));

    public bool HasFileOfSize(BundleInfo bundle)
    {
        var info = new FileInfo(BundlePath(bundle));
        return info.Exists && info.Length == bundle.Size;
    }

    public void MarkVerified(BundleInfo bundle) => verified[bundle.Name] = bundle.Hash;

    public void Forget(string bundleName) => verified.TryRemove(bundleName, out _);

    /// <summary>Bundles whose files were verified under another hash than the given catalogue's.</summary>
    public IReadOnlyList<BundleInfo> StaleBundles(PackageCatalogue catalogue) =>
        catalogue.Bundles.Where(b => verified.TryGetValue(b.Name, out var hash) && hash != b.Hash).ToList();

    /// <summary>The stored catalogue's bytes; null when there is none.</summary>
    public byte[]? ReadCatalogue() => File.Exists(CataloguePath) ? File.ReadAllBytes(CataloguePath) : null;

    public void SaveCatalogue(byte[] json) => WriteAtomically(CataloguePath, json);

    /// <summary>Checks every bundle file of the catalogue; a file that does not match is deleted so it is
    /// never used. Removes temporary files of other versions and files the catalogue does not list.</summary>
    public void VerifyAll(PackageCatalogue catalogue, VerificationMode mode, Action<string> log)
    {
        Directory.CreateDirectory(BundleFolder);
        verified.Clear();
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in catalogue.Bundles)
        {
            keep.Add(Path.GetFileName(BundlePath(bundle)));
            keep.Add(Path.GetFileName(PartPath(bundle)));
        }
        foreach (var file in Directory.EnumerateFiles(BundleFolder))
        {
            if (!keep.Contains(Path.GetFileName(file))) TryDelete(file, log);
        }
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.ForEach(catalogue.Bundles, options, bundle =>
        {
            var path = BundlePath(bundle);
            var info = new FileInfo(path);
            if (!info.Exists) return;
            var good = info.Length == bundle.Size && (mode == VerificationMode.Size || ContentHash.OfFile(path) == bundle.Hash);
            if (good)
            {
                verified[bundle.Name] = bundle.Hash;
            }
            else
            {
                log($"bundle '{bundle.Name}' on disk does not match the catalogue; it will be downloaded again");
                TryDelete(path, log);
            }
        });
    }

    public void DeleteBundle(BundleInfo bundle, Action<string> log)
    {
        Forget(bundle.Name);
        TryDelete(BundlePath(bundle), log);
        TryDelete(PartPath(bundle), log);
    }

    public static bool IsPartFile(string path) => path.EndsWith(PartSuffix, StringComparison.Ordinal);

    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    private static void TryDelete(string path, Action<string> log)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException e)
        {
            log($"cannot delete '{path}': {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            log($"cannot delete '{path}': {e.Message}");
        }
    }
}
