/*
 * Runs the start-up as a small state machine that never blocks a frame. Start begins the version
 * request, creates the package manager and publishes it through KvVersionManager; Update then
 * drives the manager and calls Advance once per frame. Advance waits for the pending operation,
 * checks its result and starts the next one, until the download is done and the root component is
 * created. An exception of a listed type moves it to Failed, which is final: there is no retry.
 */
using System.Text.Json;
using Kv.Client.Core;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Desktop.Client;

/// <summary>Stands in for the version check and preload download until the update flow owns them:
/// reads the version file, opens the package manager on the server's packages, downloads the
/// preloaded group across frames, then creates the root component.</summary>
public sealed class ContentBoot : Behaviour
{
    public const string PreloadGroup = "base";

    /// <summary>
    /// Both addresses have to be set before Start runs, because it reads them once.
    /// </summary>
    public string PackagesUrl = "";
    public string VersionUrl = "";

    private PackageManager? packages;
    private PackageOperation? pending;
    private Task<string>? versionRequest;
    private Step step;

    /// <summary>
    /// Initialize, Check and Download name the operation in flight, so the case of that name in
    /// Advance runs only after that operation has succeeded.
    /// </summary>
    private enum Step { Version, Initialize, Check, Download, Done, Failed }

    protected override void Start()
    {
        versionRequest = FetchAsync(VersionUrl);
        packages = new PackageManager(new PackageSettings
        {
            DataFolder = Path.Combine(App.PersistentDataPath, "packages"),
            DownloadUrl = PackagesUrl,
        });
        KvVersionManager.Packages = packages;
    }

    private static async Task<string> FetchAsync(string url)
    {
        using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        return await http.GetStringAsync(url).ConfigureAwait(false);
    }

    protected override void Update()
    {
        if (packages is null || step is Step.Done or Step.Failed)
            return;
        // Drives the manager's operations before Advance looks at their state; this stops once the
        // step is Done or Failed.
        packages.Update();
        try
        {
            Advance(packages);
        }
        catch (Exception e) when (e is PackageException or IOException or JsonException or System.Net.Http.HttpRequestException
                                       or TaskCanceledException or InvalidOperationException or KeyNotFoundException)
        {
            step = Step.Failed;
            EngineLog.Error("content boot failed: " + e.Message);
        }
    }

    private void Advance(PackageManager manager)
    {
        if (pending is { IsDone: false })
            return;
        // A null pending, as in the Version step, passes both this test and the one above. The
        // exception is caught in Update, which logs it and ends the boot.
        if (pending is { Status: not PackageOperationStatus.Success })
            throw new InvalidOperationException(pending.GetType().Name + ": " + pending.Error);
        switch (step)
        {
            case Step.Version:
                if (versionRequest is not { IsCompleted: true })
                    return;
                // The task is already complete, so this does not block; GetResult rethrows a
                // failed request's own exception instead of an AggregateException, and the filter
                // in Update relies on that type. A missing property throws KeyNotFoundException,
                // while a JSON null becomes an empty string.
                using (var version = JsonDocument.Parse(versionRequest.GetAwaiter().GetResult()))
                {
                    AppData.HotUpdateData = new HotUpdateData
                    {
                        Version = version.RootElement.GetProperty("Version").GetString() ?? "",
                        ServerURL = version.RootElement.GetProperty("ServerURL").GetString() ?? "",
                    };
                }
                pending = manager.Initialize(VerificationMode.Hash);
                step = Step.Initialize;
                break;
            case Step.Initialize:
                pending = manager.CheckForUpdate();
                step = Step.Check;
                break;
            case Step.Check:
                pending = manager.Download(manager.GetDownloadSizeOfGroups([PreloadGroup]));
                step = Step.Download;
                break;
            case Step.Download:
                // Set before the root component is created, so later frames return early and
                // cannot create a second one.
                step = Step.Done;
                pending = null;
                EngineLog.Info("content boot: packages ready");
                new SceneObject("KvPokerClient").AddComponent<KvPokerClient>();
                break;
        }
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only while it still holds this component's manager, so that
        // a manager published by someone else stays in place.
        if (ReferenceEquals(KvVersionManager.Packages, packages))
            KvVersionManager.Packages = null;
        packages?.Dispose();
    }
}
