/*
 * Works out which bundles are missing and runs their transfers in the background. StartTransfers
 * downloads an operation's files in parallel, gathers their errors, and posts the outcome to the
 * main thread, where the operation succeeds or fails. An operation that carries an update
 * downloads into the stage's store instead of the content and ends in Switch.
 */
using Kv.Packages.Catalogue;
using Kv.Packages.Downloads;
using Kv.Packages.Operations;

namespace Kv.Packages;

/// <summary>Downloads: sizes of what is missing, bundle downloads and their transfers, deleting downloaded groups.</summary>
public sealed partial class PackageManager
{
    private readonly List<FilesDownloadOperation> runningDownloads = [];

    /// <summary>The bundles holding the given asset paths that are not downloaded yet; unknown paths are skipped.</summary>
    public DownloadSizeOperation GetDownloadSize(IEnumerable<string> assetPaths)
    {
        // Several assets can share a bundle, so duplicates are removed; OfType drops the nulls
        // that unknown paths give.
        var bundles = assetPaths.Select(Catalogue.FindBundleOfAsset).OfType<BundleInfo>().Distinct().ToList();
        return SizeOf(bundles);
    }

    public DownloadSizeOperation GetDownloadSizeOfGroups(IEnumerable<string> groups) => SizeOf(GetBundlesOfGroups(groups));

    public FilesDownloadOperation Download(DownloadSizeOperation size) => Download(size.Bundles);

    /// <summary>Downloads the given bundles that are not on disk yet.</summary>
    public FilesDownloadOperation Download(IEnumerable<BundleInfo> bundles)
    {
        // Simulation mode yields an empty file list, so the operation still starts but has nothing
        // to transfer.
        var files = settings.SimulationMode
            ? []
            : bundles.Distinct().Where(b => !store.IsVerified(b)).Select(b => new DownloadFileInfo(b, UrlOf(b.Name))).ToArray();
        var operation = new FilesDownloadOperation(this, files);
        operation.Start();
        return operation;
    }

    /// <summary>Deletes the downloaded files of the groups' bundles; assets already loaded stay loaded.</summary>
    public PackageOperation ClearGroupFiles(IEnumerable<string> groups)
    {
        var operation = new PackageOperation();
        operation.MarkProcessing();
        var bundles = GetBundlesOfGroups(groups);
        // The reader lets go of the bundles first; deleting their files starts only afterwards.
        foreach (var bundle in bundles) reader.Close(bundle.Name);
        RunInBackground(operation, () =>
        {
            if (!settings.SimulationMode)
            {
                foreach (var bundle in bundles) store.DeleteBundle(bundle, Report);
            }
            // Hands back the completion step without calling it, leaving it to RunInBackground to
            // invoke.
            return operation.Succeed;
        });
        return operation;
    }

    internal void StartTransfers(FilesDownloadOperation operation, DownloadFileInfo[] files, AsyncGate pauseGate)
    {
        var update = operation.Update;
        // A plain download with no files skips this check and can succeed even when downloading is
        // not possible; an update is checked even with no files.
        if ((files.Length > 0 || update is not null) && !CanDownload(out var reason))
        {
            mainThread.Post(() => operation.Fail(reason));
            return;
        }
        runningDownloads.Add(operation);
        var token = shutdown.Token;
        var target = update is null ? store : stage.Files;
        _ = Task.Run(async () =>
        {
            // A staged file that a retry finds damaged downloads again, whatever an earlier try said.
            if (update is not null) WriteToContent(() => stage.Prepare(update.Changes, Report));
            // An update passes on even files marked complete, and the transfer skips those the
            // stage still holds as verified. Ordinary failures come back as texts, so one failed
            // bundle does not hide the errors of the others.
            var errors = await Task.WhenAll(files.Where(f => update is not null || !f.IsComplete)
                .Select(file => transfer.DownloadAsync(target, file, pauseGate, transferSlots, token))).ConfigureAwait(false);
            return errors.Where(e => e is not null).ToList();
        }, token).ContinueWith(task =>
        {
            // Cancellation and faults are tested first because reading Result would throw for
            // them. A null error means success.
            string? error = task.IsCanceled ? "the package manager was shut down"
                : task.IsFaulted ? task.Exception!.InnerException!.Message
                : task.Result.Count > 0 ? string.Join("; ", task.Result) : null;
            mainThread.Post(() =>
            {
                if (error is null && update is not null)
                {
                    // Switch takes over from here, so the operation is neither completed nor
                    // removed from the running list at this point.
                    Switch(operation, update);
                    return;
                }
                runningDownloads.Remove(operation);
                if (error is null) operation.Succeed();
                else operation.Fail(error);
            });
        }, TaskScheduler.Default);
    }

    private DownloadSizeOperation SizeOf(IReadOnlyList<BundleInfo> bundles)
    {
        var operation = new DownloadSizeOperation();
        operation.MarkProcessing();
        var missing = settings.SimulationMode ? [] : bundles.Where(b => !store.IsVerified(b)).ToList();
        // The total counts all the bundles, not just the missing ones: with sizes 100 and 50 and
        // the first on disk, the missing list holds the second and the total is 150.
        operation.SetResult(missing, bundles.Sum(b => b.Size));
        operation.Succeed();
        return operation;
    }
}
