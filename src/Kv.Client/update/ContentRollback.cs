using System.Text.Json;
using Kv.Client.Core;
using Kv.Packages;
using Kv.Packages.Catalogue;

namespace Kv.Client.Update;

/// <summary>Keeps the last complete content usable while a content update is under way. The package
/// manager takes the server's catalogue as soon as the update check succeeds; before the changed
/// bundles download, the old catalogue and the old files of those bundles are set aside in a rollback
/// folder. When the update completes (every bundle whole and verified), the rollback folder is
/// dropped. When it fails, is declined or the app ends in the middle, the set-aside content is put
/// back (at once, or at the next start), so the client starts with what it had and the next start
/// tries the update again.</summary>
internal static class ContentRollback
{
    private const string RollbackFolderName = "rollback";
    private const string MarkerFileName = "pending.json";
    // The package manager's layout of its data folder.
    private const string CatalogueFileName = "catalogue.json";
    private const string BundleFolderName = "bundles";

    private static string RollbackFolder(PackageManager packages) => Path.Combine(packages.DataFolder, RollbackFolderName);

    private static string Marker(PackageManager packages) => Path.Combine(RollbackFolder(packages), MarkerFileName);

    public static bool IsPending(PackageManager packages) => File.Exists(Marker(packages));

    /// <summary>Called before the update check: remembers the catalogue that is complete on disk.
    /// A second call while an update is pending keeps the first backup (it is the complete one).</summary>
    public static void Begin(PackageManager packages)
    {
        if (packages.SimulationMode || IsPending(packages))
            return;
        var folder = RollbackFolder(packages);
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(Path.Combine(folder, BundleFolderName));
        var catalogue = Path.Combine(packages.DataFolder, CatalogueFileName);
        bool hadCatalogue = File.Exists(catalogue);
        if (hadCatalogue)
            File.Copy(catalogue, Path.Combine(folder, CatalogueFileName), overwrite: true);
        File.WriteAllText(Marker(packages), JsonSerializer.Serialize(new Dictionary<string, bool> { ["catalogue"] = hadCatalogue }));
    }

    /// <summary>Moves the old files of the changed bundles aside before the new ones download over them.</summary>
    public static void SetAside(PackageManager packages, IReadOnlyList<BundleInfo> changes)
    {
        if (packages.SimulationMode || !IsPending(packages))
            return;
        var aside = Path.Combine(RollbackFolder(packages), BundleFolderName);
        foreach (var bundle in changes)
        {
            var file = Path.Combine(packages.DataFolder, BundleFolderName, bundle.Name);
            var target = Path.Combine(aside, bundle.Name);
            if (File.Exists(file) && !File.Exists(target))
                File.Move(file, target);
        }
    }

    /// <summary>The update is whole: the set-aside content is no longer needed.</summary>
    public static void Commit(PackageManager packages)
    {
        var folder = RollbackFolder(packages);
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>Puts the set-aside catalogue and bundles back. The caller initialises the catalogue again.</summary>
    public static bool Restore(PackageManager packages)
    {
        if (!IsPending(packages))
            return false;
        var folder = RollbackFolder(packages);
        bool hadCatalogue = true;
        try
        {
            using var marker = JsonDocument.Parse(File.ReadAllText(Marker(packages)));
            hadCatalogue = !marker.RootElement.TryGetProperty("catalogue", out var value) || value.GetBoolean();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            AppLogger.Warning("The content rollback marker is damaged: " + e.Message);
        }
        var catalogue = Path.Combine(packages.DataFolder, CatalogueFileName);
        var saved = Path.Combine(folder, CatalogueFileName);
        if (File.Exists(saved))
            File.Copy(saved, catalogue, overwrite: true);
        else if (!hadCatalogue && File.Exists(catalogue))
            File.Delete(catalogue);
        var bundles = Path.Combine(packages.DataFolder, BundleFolderName);
        Directory.CreateDirectory(bundles);
        var aside = Path.Combine(folder, BundleFolderName);
        if (Directory.Exists(aside))
        {
            foreach (var file in Directory.EnumerateFiles(aside))
                File.Move(file, Path.Combine(bundles, Path.GetFileName(file)), overwrite: true);
        }
        Directory.Delete(folder, recursive: true);
        AppLogger.Warning("An unfinished content update was rolled back to the last complete content");
        return true;
    }

    /// <summary>At start-up, before the catalogue is read: an update that did not finish is rolled back.</summary>
    public static bool RestoreUnfinished(PackageManager packages)
    {
        try
        {
            return Restore(packages);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.Error("The unfinished content update could not be rolled back: " + e.Message);
            return false;
        }
    }
}
