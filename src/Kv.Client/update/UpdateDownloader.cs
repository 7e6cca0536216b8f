/*
 * Drives two coroutines, one around a web request and one around a package operation, that poll
 * once a frame until the work is done and feed the loading view on the way. Both check
 * reachability first and report through callbacks; a failed download calls onFailure or, without
 * one, shows a tip that starts the same coroutine again. Running totals and the speed text live on
 * the shared instance, so files fetched one after another fill one bar. A size of exactly -1 runs
 * either download without progress.
 */
using System.Collections;
using System.Globalization;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Packages.Operations;

namespace Kv.Client.Update;

/// <summary>Runs the two long downloads of the update (a file by URL, a set of bundles) with a
/// progress bar, size and speed texts on the loading view, a network check first, and a tip whose
/// OK retries and whose cancel quits.</summary>
public sealed class UpdateDownloader
{
    private const string TipTitle = "Download";
    private const string UrlLogPrefix = "Downloading ";
    private const string FailureLogFormat = "The download of {0} failed: {1}";
    private const string SizeFormat = "{0}MB/{1}MB";
    private const string SizeNumberFormat = "0.00";
    private const string SpeedFormat = "{0}";

    private static UpdateDownloader? instance;

    /// <summary>
    /// DownloadUrl adds to this across calls, while DownloadPackages overwrites it with its
    /// operation's own count, so two downloads showing progress at once on one instance would
    /// disturb each other's bar.
    /// </summary>
    public float downloadedMB;
    public float speedWindowTime;
    public float speedWindowMB;
    public string speedText = string.Empty;

    /// <summary>
    /// Tells a DownloadPackages call that stopped at the network check that the run started from
    /// its tip has succeeded; both share the size operation as key.
    /// </summary>
    private readonly HashSet<DownloadSizeOperation> succeeded = new();

    public static UpdateDownloader getInstance() => instance ??= new UpdateDownloader();

    public static void ClearInstance() => instance = null;

    /// <summary>The amount per divisor as MB, KB or bytes (per second when the divisor is in seconds).</summary>
    public static string FormatSize(float amount, float divisor)
    {
        // The amount is in MB: 1.27 over 0.5 s gives 2.54, cut to 2.5MB/s; 0.3 over 1 s gives
        // 307KB/s. Exactly 1 is not above the limit and reads 1024KB/s.
        float n = amount / divisor;
        if (n > 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}MB/s", Math.Truncate(n * 10) / 10);
        float x = n * 1024;
        if (n > 0.001f)
            return string.Format(CultureInfo.InvariantCulture, "{0}KB/s", (int)x);
        return string.Format(CultureInfo.InvariantCulture, "{0}B/s", (int)(x * 1024));
    }

    public void ShowProgress(float progress, float totalMB, string speed)
    {
        var size = string.Format(CultureInfo.InvariantCulture, SizeFormat,
            (progress * totalMB).ToString(SizeNumberFormat, CultureInfo.InvariantCulture),
            totalMB.ToString(SizeNumberFormat, CultureInfo.InvariantCulture));
        AppHooks.ReportProgressFull(LocalText.StageText(AppStage.AppUpdate), progress, true, size,
            string.Format(CultureInfo.InvariantCulture, SpeedFormat, speed));
    }

    public IEnumerator DownloadUrl(string url, Dictionary<string, object?>? arguments, Action<WebRequest, Dictionary<string, object?>?>? onSuccess,
        Action? onFailure, float itemMB, float totalMB, bool isRetry)
    {
        EngineLog.Info(UrlLogPrefix + url);
        if (App.Reachability == Reachability.None)
        {
            KvTipsManager.Show(TipTitle, LocalText.NoNetworkText,
                () => CoroutineManager.Run(DownloadUrl(url, arguments, onSuccess, onFailure, itemMB, totalMB, false)),
                App.Quit, LocalText.RetryText, string.Empty);
            // OK starts a separate run and this one ends, so a caller waiting on the coroutine
            // goes on before the file is there; onSuccess is the sign that it arrived.
            yield break;
        }
        if (isRetry)
            downloadedMB = Math.Max(0, downloadedMB - itemMB);
        // Disposed when the coroutine ends, so onSuccess has to take what it needs from the
        // request during the call.
        using var request = WebRequest.Get(url);
        request.Send();
        float lastItem = 0f;
        float lastProgress = 0f;
        while (true)
        {
            if (totalMB != -1f)
            {
                float current = itemMB * request.DownloadProgress;
                // Only the growth since the last frame counts: an 8 MB item going from 0.25 to 0.5
                // adds 2 MB.
                float delta = current - lastItem;
                lastItem = current;
                downloadedMB = Math.Min(downloadedMB + delta, totalMB);
                speedWindowMB += delta;
                speedWindowTime += FrameClock.DeltaTime;
                if (speedWindowTime > 0.5f)
                {
                    // Subtracting carries the overrun into the next window: 0.52 s leaves 0.02 s.
                    // With 0.62 MB gathered, the text becomes 1.2MB/s.
                    speedWindowTime -= 0.5f;
                    speedText = FormatSize(speedWindowMB, 0.5f);
                    speedWindowMB = 0;
                }
                lastProgress = totalMB > 0 ? downloadedMB / totalMB : request.DownloadProgress;
                ShowProgress(lastProgress, totalMB, speedText);
            }
            if (request.IsDone)
                break;
            yield return null;
        }
        // The last 2% is rounded up to a full bar with no speed; for a total of 50 MB that means
        // above 49 MB.
        if (totalMB != -1f && 1 - lastProgress < 0.02f)
            ShowProgress(1f, totalMB, string.Empty);
        bool failed = request.IsNetworkError || request.IsHttpError;
        if (failed)
            AppLogger.Infor(string.Format(CultureInfo.InvariantCulture, FailureLogFormat, url, request.Error));
        if (!failed)
        {
            onSuccess?.Invoke(request, arguments);
            yield break;
        }
        if (onFailure is not null)
            onFailure();
        else
            KvTipsManager.Show(TipTitle, LocalText.DownloadFailedText,
                () => CoroutineManager.Run(DownloadUrl(url, arguments, onSuccess, onFailure, itemMB, totalMB, true)),
                App.Quit, LocalText.RetryText, string.Empty);
    }

    public IEnumerator DownloadPackages(string url, DownloadSizeOperation sizeResult, Dictionary<string, object?>? arguments,
        Action<Dictionary<string, object?>?>? onSuccess, Action? onFailure, float sizeMB, bool isRetry, FilesDownloadOperation? operation)
    {
        ArgumentNullException.ThrowIfNull(sizeResult);
        EngineLog.Info(UrlLogPrefix + url);
        if (App.Reachability == Reachability.None)
        {
            KvTipsManager.Show(TipTitle, LocalText.NoNetworkText,
                () => CoroutineManager.Run(DownloadPackages(url, sizeResult, arguments, onSuccess, onFailure, sizeMB, false, null)),
                App.Quit, LocalText.RetryText, string.Empty);
            // Unlike DownloadUrl, this keeps its caller waiting until the run started by the tip
            // has marked the same size operation.
            while (!succeeded.Contains(sizeResult))
                yield return null;
            yield break;
        }
        var packages = KvVersionManager.Packages ?? throw new InvalidOperationException("no packages");
        if (isRetry && operation is not null)
        {
            double totalMB = operation.TotalBytes / 1024.0 / 1024.0;
            // A retry judges the size afresh from the operation, whatever sizeMB was passed: above
            // the threshold the bar is shown, otherwise it is off.
            sizeMB = totalMB > HotUpdateFlow.sizeThresholdMB ? (float)totalMB : -1f;
            operation.Retry();
        }
        else
        {
            operation = packages.Download(sizeResult);
        }
        float lastProgress = 0f;
        while (true)
        {
            if (sizeMB != -1f)
            {
                downloadedMB = (float)(operation.DownloadedBytes / 1024.0 / 1024.0);
                speedText = FormatSize((float)(packages.TotalBandwidth / 1024.0 / 1024.0), 1f);
                lastProgress = downloadedMB > 0 ? downloadedMB / sizeMB : operation.Progress;
                ShowProgress(lastProgress, sizeMB, speedText);
            }
            if (operation.IsDone)
                break;
            yield return null;
        }
        if (sizeMB != -1f && 1 - lastProgress < 0.02f)
            ShowProgress(1f, sizeMB, string.Empty);
        if (operation.Status != PackageOperationStatus.Success)
        {
            foreach (var file in operation.Files)
            {
                // Completed files are skipped; the error text is the operation's, the same for
                // each file logged.
                if (file.DownloadedBytes < file.Size && !file.IsComplete)
                    AppLogger.Infor(string.Format(CultureInfo.InvariantCulture, FailureLogFormat, file.Url, operation.Error));
            }
            if (onFailure is not null)
            {
                onFailure();
            }
            else
            {
                var failedOperation = operation;
                KvTipsManager.Show(TipTitle, LocalText.DownloadFailedText,
                    () => CoroutineManager.Run(DownloadPackages(url, sizeResult, arguments, onSuccess, onFailure, sizeMB, true, failedOperation)),
                    App.Quit, LocalText.RetryText, string.Empty);
            }
        }
        else
        {
            // Marked before the callback, so an exception thrown there does not leave a waiting
            // run stuck.
            succeeded.Add(sizeResult);
            onSuccess?.Invoke(arguments);
        }
        // A retry restarts this same operation object, so the run that failed sees the later
        // success and ends then. It waits here after onFailure too.
        while (operation.Status != PackageOperationStatus.Success)
            yield return null;
        succeeded.Add(sizeResult);
    }
}
