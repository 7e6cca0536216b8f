using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Client.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Packages.Operations;

namespace Kv.Client.Update;

/// <summary>The version check before the scripts start: asks the server which app version and
/// content revision are current, decides what to do (a new app, a content update, or go on) and
/// calls the done callback when the app may go on. Main thread only.</summary>
public sealed partial class HotUpdateFlow
{
    private const string VersionTipTitle = "Update";
    private const string NetworkTipTitle = "Network";
    private const string UpdateFailedTipTitle = "Update failed";
    private const string LocalResourceFrom = "\\";
    private const string LocalResourceTo = "/";
    private const string ReviewStatusFormat = "{0}{1}{2}{3}";
    private const string ReviewStatusFolder = "/review/";
    private const string ReviewStatusFile = "status.json";
    private const string ReviewReleasedStatus = "released";

    public static HotUpdateFlow? Instance { get; private set; }
    public static float sizeThresholdMB = 0.5f;
    public static bool versionRequestPending;
    public static bool versionCheckSkipped = true;
    public static bool reviewCheckPending;

    public PackageOperationStatus dataStatus = PackageOperationStatus.Success;
    public PackageOperationStatus configStatus = PackageOperationStatus.Success;
    public float preloadSizeMB;
    public Action? onDone;
    public bool isMandatory;

    public static HotUpdateFlow getInstance() => Instance ??= new HotUpdateFlow();

    /// <summary>Forgets the singleton and the process-wide flags (a new application layer in tests).</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        versionRequestPending = false;
        versionCheckSkipped = true;
        reviewCheckPending = false;
    }

    // ---------------------------------------------------------------- version file

    public IEnumerator RequestVersionFile(bool showStep)
    {
        if (showStep)
            AppHooks.ReportProgress(LocalText.StartupStepText(1), -1f);
        if (App.IsIOS)
            return RequestReviewStatus();
        return SendVersionRequest();
    }

    private static string ReviewStatusUrl => string.Format(CultureInfo.InvariantCulture, ReviewStatusFormat,
        AppConst.VersionUrlPart1, AppConst.ReviewStatusHost, ReviewStatusFolder, ReviewStatusFile);

    /// <summary>iOS: asks the store's review status of the app versions first; the version file is asked
    /// only when this version is not under review (<see cref="ReviewCheck"/>).</summary>
    private IEnumerator RequestReviewStatus()
    {
        reviewCheckPending = true;
        HttpCall? answer = null;
        yield return SendGet(ReviewStatusUrl, "review status", call => answer = call);
        if (answer is null)
        {
            reviewCheckPending = false;
            yield break;
        }
        // Awaited, so that a runtime re-check sees the version record it leads to.
        yield return CoroutineManager.Run(ReviewCheck(answer));
    }

    /// <summary>The first member of the review answer names an app version and its status: a version
    /// other than ours, or ours released, lets the version file be asked; ours in any other status
    /// (under review) skips the update check.</summary>
    public IEnumerator ReviewCheck(HttpCall request)
    {
        bool ask = false;
        try
        {
            using var document = JsonDocument.Parse(request.Text ?? string.Empty);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.EnumerateObject().FirstOrDefault() is { Value.ValueKind: JsonValueKind.String } first)
            {
                var appVersion = AppData.ChannelData?.Version;
                ask = !string.Equals(first.Name, appVersion, StringComparison.Ordinal)
                    || string.Equals(first.Value.GetString(), ReviewReleasedStatus, StringComparison.Ordinal);
            }
            else
                AppLogger.Warning("The review status names no app version: " + request.Text);
        }
        catch (JsonException e)
        {
            AppLogger.Warning("The review status cannot be read: " + e.Message);
        }
        if (ask)
            yield return SendVersionRequest();
        reviewCheckPending = false;
    }

    private IEnumerator SendVersionRequest()
    {
        string url;
        try
        {
            url = Util.GetVersionFileUrl;
        }
        catch (Exception e)
        {
            AppLogger.Error("The version file address cannot be built: " + e.Message);
            yield break;
        }
        versionRequestPending = true;
        versionCheckSkipped = false;
        // Without the version file the player gets no further than the failed-check tip: an error.
        yield return SendGet(url, "version file", call => ParseVersionFile(call.Text), LogLevel.ErrorLevel);
        versionRequestPending = false;
    }

    /// <summary>Sends a GET through the HTTP client and waits for it; a failure is logged under what and
    /// leaves answered uncalled.</summary>
    private static IEnumerator SendGet(string url, string what, Action<HttpCall> answered, LogLevel failureLevel = LogLevel.WarningLevel)
    {
        bool done = false;
        var http = HttpClient.getInstance();
        http.TaskRunner ??= static task => CoroutineManager.Run(task);
        try
        {
            http.SendRequest(HttpCall.Get(url), call =>
            {
                answered(call);
                done = true;
            }, call =>
            {
                AppLogger.Write("The " + what + " request failed: " + call.Error, failureLevel);
                done = true;
            });
        }
        catch (Exception e)
        {
            AppLogger.Error("The " + what + " request could not be sent: " + e.Message);
            done = true;
        }
        while (!done)
            yield return null;
    }

    /// <summary>Parses the version answer into the app data's record. An answer that is no version
    /// record (bad JSON, or app versions that are not dotted numbers) leaves the record as it was.</summary>
    public static void ParseVersionFile(string text)
    {
        try
        {
            var record = JsonSerializer.Deserialize(text ?? string.Empty, ClientJsonContext.Default.HotUpdateData)
                ?? throw new JsonException("the version file is empty");
            // Checked here so that a bad record fails like an unreadable answer, not later in the decision.
            FileStore.CompareVersion(record.MinVersion, record.MinVersion);
            FileStore.CompareVersion(record.Version, record.Version);
            if (KvLocalHotfix.isLocalHotfix)
                record.VDic = KvLocalHotfix.GetResourceUrl().Replace(LocalResourceFrom, LocalResourceTo, StringComparison.Ordinal);
            ServerOverrides.ApplyTo(record);
            AppData.HotUpdateData = record;
            KvVersionManager.SetDownloadUrl(record.VDic);
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or NotSupportedException)
        {
            // Once, with its reason: an answer that is not a version record is no fault of the code.
            AppLogger.Error("The version file cannot be read: " + text + " (" + e.Message + ")");
        }
    }

    // ---------------------------------------------------------------- the flow

    private static bool RequestPending => App.IsIOS ? reviewCheckPending : versionRequestPending;

    public IEnumerator Run(Action? done)
    {
        onDone = done;
        int attempts = 1;
        // On iOS the review check comes first and holds its own flag until the version request it leads to ends.
        while (AppData.HotUpdateData is null && (attempts > 0 || RequestPending))
        {
            if (!RequestPending)
            {
                CoroutineManager.Run(RequestVersionFile(true));
                attempts--;
            }
            yield return null;
        }
        if (AppData.HotUpdateData is not null || versionCheckSkipped)
        {
            AppHooks.ReportProgress(LocalText.StartupStepText(4), -1f);
            HotUpdateState decision;
            try
            {
                decision = !versionCheckSkipped || KvLocalHotfix.isLocalHotfix ? UpdateDecision() : HotUpdateState.NotHotUpdate;
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
            {
                AppLogger.Error("The version record cannot be compared: " + e.Message);
                ShowCheckFailedTip();
                yield break;
            }
            ApplyDecision(decision);
            yield break;
        }
        ShowCheckFailedTip();
    }

    private void ShowCheckFailedTip()
    {
        var done = onDone;
        KvTipsManager.Show(NetworkTipTitle, LocalText.NoNetworkText,
            () => CoroutineManager.Run(Run(done)),
            () => NetworkDetection.OpenNetworkDetection(true),
            LocalText.RetryText, LocalText.DownloadFailCancelText);
    }

    public HotUpdateState UpdateDecision()
    {
        AppHooks.ReportProgress(LocalText.StartupStepText(6), -1f);
        if (KvLocalHotfix.isLocalHotfix)
            return HotUpdateState.MustHotUpdateData;
        var record = AppData.HotUpdateData ?? throw new InvalidOperationException("no version record");
        var appVersion = AppData.ChannelData?.Version ?? throw new InvalidOperationException("no channel data");
        if (FileStore.CompareVersion(appVersion, record.MinVersion) == -1)
            return HotUpdateState.MustUpdateAPP;
        return FileStore.CompareVersion(appVersion, record.Version) switch
        {
            -1 => HotUpdateState.HaveNewerApp,
            1 => HotUpdateState.NotHotUpdate,
            _ => DataDecision(),
        };
    }

    public static HotUpdateState DataDecision()
    {
        if (KvLocalHotfix.isLocalHotfix)
            return HotUpdateState.MustHotUpdateData;
        var record = AppData.HotUpdateData;
        int installed = AppData.ChannelData?.Svn ?? 0;
        return record is not null && installed == record.SvnVersion ? HotUpdateState.NotHotUpdate : HotUpdateState.MustHotUpdateData;
    }

    public void ApplyDecision(HotUpdateState state)
    {
        AppHooks.ReportProgress(LocalText.StartupStepText(7), -1f);
        AppLogger.Infor("Update decision: " + state);
        switch (state)
        {
            case HotUpdateState.MustUpdateAPP:
                ShowAppUpdateTip(true);
                break;
            case HotUpdateState.HaveNewerApp:
                ShowAppUpdateTip(false);
                break;
            case HotUpdateState.MustHotUpdateData:
                CoroutineManager.Run(UpdateData(true));
                break;
            case HotUpdateState.HaveNewerData:
                CoroutineManager.Run(UpdateData(false));
                break;
            default:
                onDone?.Invoke();
                break;
        }
    }

    private void ApplyDataDecision() => ApplyDecision(DataDecision());

    public void ShowAppUpdateTip(bool mandatory)
    {
        Action cancel = mandatory ? App.Quit : ApplyDataDecision;
        KvTipsManager.Show(VersionTipTitle, LocalText.AppUpdateMessage, () => StartAppUpdate(mandatory), cancel,
            LocalText.AppUpdateOkText, mandatory ? LocalText.MandatoryCancelText : LocalText.OptionalCancelText);
    }

    public IEnumerator UpdateData(bool mandatory)
    {
        AppHooks.ReportProgress(LocalText.StartupStepText(8), -1f);
        isMandatory = mandatory;
        // A step that fails before it reports (an error inside it) must count as failed, not as the last pass's status.
        dataStatus = PackageOperationStatus.Failed;
        configStatus = PackageOperationStatus.Failed;
        var manager = KvVersionManager.EnsureInstance();
        yield return manager.CheckAndDownloadUpdateWithProgress(SetDataStatus);
        yield return manager.UpdateGroupConfig(SetConfigStatus);
        if (dataStatus == PackageOperationStatus.Success && configStatus == PackageOperationStatus.Success)
        {
            KvVersionManager.RefreshAllGroupStates();
            yield return CheckPreloadSize();
            yield break;
        }
        // A failed update never touched the complete content: the app has what it had.
        if (mandatory)
        {
            // A mandatory update that failed must not let the app run as if it had the new content.
            KvTipsManager.Show(UpdateFailedTipTitle, LocalText.UpdateFailedText,
                () => CoroutineManager.Run(UpdateData(true)), App.Quit, LocalText.RetryText, LocalText.MandatoryCancelText);
            yield break;
        }
        onDone?.Invoke();
    }

    public void SetDataStatus(PackageOperationStatus status) => dataStatus = status;

    public void SetConfigStatus(PackageOperationStatus status) => configStatus = status;

    public static void CheckHotUpdateStateInRunTime(bool considerSvnCtrl)
    {
        var manager = KvVersionManager.EnsureInstance();
        if (KvVersionManager.runtimeCheckTask is { } running)
            manager.StopTask(running);
        KvVersionManager.runtimeCheckTask = manager.StartTask(RuntimeHotUpdateCheck());
    }

    private static IEnumerator RuntimeHotUpdateCheck()
    {
        yield return CoroutineManager.Run(getInstance().RequestVersionFile(true));
        if (AppData.HotUpdateData is null || DataDecision() != HotUpdateState.MustHotUpdateData)
            yield break;
        var manager = KvVersionManager.EnsureInstance();
        yield return manager.CheckAndDownloadUpdate(status => KvVersionManager.runtimeCheckStatus = status);
        if (KvVersionManager.runtimeCheckStatus == PackageOperationStatus.Success)
        {
            KvVersionManager.RefreshAllGroupStates();
            KvVersionManager.QueueAutoDownloadGroups();
        }
    }

    public void ResetVersionServerOverride()
    {
        AppHooks.ReportProgress(LocalText.StartupStepText(5), -1f);
        PrefsStore.DeleteKey(AppConst.VersionUrlPart1Key);
        PrefsStore.DeleteKey(AppConst.VersionUrlPart2Key);
        PrefsStore.DeleteKey(AppConst.VersionUrlPart3Key);
        PrefsStore.DeleteKey(AppConst.VersionUrlOverrideUsesKey);
        onDone?.Invoke();
    }
}
