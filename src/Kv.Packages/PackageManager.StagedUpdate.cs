using Kv.Packages.Catalogue;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Packages;

/// <summary>Content updates: the changed bundles of a new catalogue are staged beside the complete content,
/// and one rename switches both at the end.</summary>
public sealed partial class PackageManager
{
    /// <summary>Downloads the changes of an update into the staging folder; on success the new catalogue and
    /// its bundles take the old ones' place before the operation succeeds.</summary>
    internal FilesDownloadOperation DownloadUpdate(PendingUpdate update)
    {
        if (catalogueJson is { } current && current.AsSpan().SequenceEqual(update.Json))
            return Download([]);
        var files = update.Changes.Select(b => new DownloadFileInfo(b, UrlOf(b.Name))).ToArray();
        var operation = new FilesDownloadOperation(this, files, update);
        operation.Start();
        return operation;
    }

    /// <summary>Main thread, once every change is staged: loads stop reading the bundles that change, the
    /// switch runs off the main thread, and its end is seen here.</summary>
    private void Switch(FilesDownloadOperation operation, PendingUpdate update)
    {
        var old = new List<BundleInfo>();
        foreach (var bundle in update.Changes)
        {
            if (Catalogue.FindBundle(bundle.Name) is { } before && store.IsVerified(before)) old.Add(before);
            store.Forget(bundle.Name);
            reader.Close(bundle.Name);
        }
        _ = Task.Run(() =>
        {
            var switched = false;
            string? error = null;
            // Never switch to a catalogue whose bundle would be the old file under the new hash.
            var missing = update.Changes.FirstOrDefault(b => !stage.Files.IsVerified(b));
            try
            {
                if (missing is not null) throw new PackageException($"the staged bundle '{missing.Name}' is missing; the update is not switched");
                WriteToContent(() => stage.Switch(update.Json));
                switched = true;
                WriteToContent(() => stage.FinishSwitch());
            }
            catch (PackageException e)
            {
                error = switched ? e.Message + "; the update is put in place at the next start" : e.Message;
            }
            mainThread.Post(() =>
            {
                runningDownloads.Remove(operation);
                if (!switched)
                {
                    foreach (var bundle in old) store.MarkVerified(bundle);
                    operation.Fail(error!);
                    return;
                }
                if (error is not null)
                {
                    operation.Fail(error);
                    return;
                }
                Catalogue = update.Catalogue;
                catalogueJson = update.Json;
                foreach (var bundle in update.Changes) store.MarkVerified(bundle);
                operation.Succeed();
            });
        });
    }

    /// <summary>An update whose switch happened but whose files were not all moved into place when the app
    /// ended is finished before the catalogue is read.</summary>
    private void FinishInterruptedUpdate()
    {
        try
        {
            if (stage.FinishSwitch()) Report("a content update cut short was put in place");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"a content update cut short cannot be put in place: {e.Message}");
        }
    }

    private static void WriteToContent(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackageException("the data folder cannot take the update: " + e.Message, e);
        }
    }
}
