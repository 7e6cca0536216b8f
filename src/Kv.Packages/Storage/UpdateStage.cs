using Kv.Packages.Catalogue;

namespace Kv.Packages.Storage;

/// <summary>The staging folder of a content update. The changed bundles download into it and are checked
/// there while the complete content beside it stays untouched; the new catalogue is written last. One rename
/// of the folder then decides the update: before it the old content stands, after it the new. The files of
/// the renamed folder are moved into place next, and again at the next start when the app ended meanwhile.</summary>
internal sealed class UpdateStage
{
    public const string FolderName = "staging";
    public const string SwitchFolderName = "switching";

    private readonly BundleStore content;

    public UpdateStage(BundleStore content)
    {
        this.content = content;
        Files = new BundleStore(Path.Combine(content.DataFolder, FolderName));
        SwitchFolder = Path.Combine(content.DataFolder, SwitchFolderName);
    }

    /// <summary>The staged bundles, laid out as the content's own.</summary>
    public BundleStore Files { get; }

    public string SwitchFolder { get; }

    /// <summary>Makes the folder ready for the given changes: staged files of other updates go, whole bundles
    /// of these that an earlier try left are checked by hash and kept, as are their partial files.</summary>
    public void Prepare(IReadOnlyList<BundleInfo> changes, Action<string> log)
    {
        FinishSwitch();
        Files.VerifyAll(new PackageCatalogue(0, changes), VerificationMode.Hash, log);
    }

    /// <summary>Writes the catalogue beside the staged bundles and renames the folder: from here on the staged
    /// content is the content, even before <see cref="FinishSwitch"/> has moved it into place. A failure
    /// changes nothing.</summary>
    public void Switch(byte[] catalogueJson)
    {
        File.WriteAllBytes(Files.CataloguePath, catalogueJson);
        Directory.Move(Files.DataFolder, SwitchFolder);
    }

    /// <summary>Moves the files of a switched update into place, bundles first and the catalogue last, so a
    /// move cut short is finished by the next call. True when there was a switched update.</summary>
    public bool FinishSwitch()
    {
        if (!Directory.Exists(SwitchFolder)) return false;
        var bundles = Path.Combine(SwitchFolder, Path.GetFileName(content.BundleFolder));
        if (Directory.Exists(bundles))
        {
            Directory.CreateDirectory(content.BundleFolder);
            foreach (var file in Directory.EnumerateFiles(bundles))
            {
                if (BundleStore.IsPartFile(file)) continue;
                File.Move(file, Path.Combine(content.BundleFolder, Path.GetFileName(file)), overwrite: true);
            }
        }
        var catalogue = Path.Combine(SwitchFolder, BundleStore.CatalogueFileName);
        if (File.Exists(catalogue)) File.Move(catalogue, content.CataloguePath, overwrite: true);
        Directory.Delete(SwitchFolder, recursive: true);
        return true;
    }

    /// <summary>Removes what an update left behind that no longer applies; a folder that cannot be removed is reported.</summary>
    public void Discard(Action<string> log)
    {
        try
        {
            if (Directory.Exists(Files.DataFolder)) Directory.Delete(Files.DataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"cannot remove the staging folder: {e.Message}");
        }
    }
}
