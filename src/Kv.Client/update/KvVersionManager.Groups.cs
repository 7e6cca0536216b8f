/*
 * Queues and runs the downloads of content groups and answers questions about their progress and
 * size. Download puts a group in waitingGroups, Update moves it to activeGroups when there is room
 * and starts its task, and the task asks for the missing size before it downloads with retries.
 * The steps meet in groupProgress, where 100 means complete and -1 means failed; a group without
 * an entry also reads as -1. Update frees a group's place once it sees 100. Other tasks here
 * measure the preload set and clear group files.
 */
using System.Collections;
using System.Globalization;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Engine;
using Kv.Packages.Operations;

namespace Kv.Client.Update;

public partial class KvVersionManager
{
    protected override void Update()
    {
        Packages?.Update();
        // At most one waiting group is promoted per frame, the oldest first, and only while fewer
        // than maxDownloadGroup are active.
        if (waitingGroups.Count > 0 && activeGroups.Count < maxDownloadGroup)
        {
            activeGroups.Add(waitingGroups[0]);
            waitingGroups.RemoveAt(0);
        }
        for (int i = 0; i < activeGroups.Count; i++)
        {
            var group = activeGroups[i];
            if (!groupTable.ContainsKey(group))
                continue;
            if (!IsGroupStarted(group))
            {
                // The task is started before the group is marked: StartGroupDownload ends at once
                // for a marked group, so the reverse order would leave nothing downloading.
                StartTask(StartGroupDownload(group, true));
                startedGroups.Add(group);
            }
            else if (GetDownloadProgress(group) >= 100f)
            {
                activeGroups.RemoveAt(i);
                startedGroups.Remove(group);
                // The removal shifts the next group into this index, so the step back keeps it
                // from being skipped in this pass.
                i--;
            }
        }
        AssetCache.Instance.Update();
    }

    public static void Download(string group)
    {
        if (group is null || !groupTable.ContainsKey(group) || Instance is not { } manager || Packages is not { } packages)
            return;
        // A group with no assets, or one already waiting, is ignored without a log entry.
        if (packages.GetAssetPathsOfGroups([group]).Count == 0 || waitingGroups.Contains(group))
            return;
        waitingGroups.Add(group);
        // Zero makes IsDownloading true while the group still waits for its turn.
        manager.groupProgress[group] = 0f;
    }

    public static void StopDownload(string group)
    {
        if (Instance is not { } manager || group is null || !manager.groupDownloads.ContainsKey(group))
            return;
        waitingGroups.Remove(group);
        activeGroups.Remove(group);
        manager.startedGroups.Remove(group);
    }

    public static void PauseDownload(string group)
    {
        if (Instance is { } manager && group is not null && manager.groupDownloads.TryGetValue(group, out var operation))
            operation.Pause();
    }

    public static void ResumeDownload(string group)
    {
        if (Instance is { } manager && group is not null && manager.groupDownloads.TryGetValue(group, out var operation))
            operation.Resume();
    }

    public static bool IsDownloading(string group)
    {
        float value = GetDownloadProgress(group);
        // Both -1 (failed or unknown) and 100 (complete) fall outside the range, so a queued group
        // at 0 counts as downloading and a finished one does not.
        return Instance is { } manager && group is not null && manager.groupProgress.ContainsKey(group) && value >= 0 && value < 100f;
    }

    /// <summary>
    /// In simulation mode each group counts as downloaded, so QueueAutoDownloadGroups queues
    /// nothing.
    /// </summary>
    public static bool IsDownloaded(string group) =>
        Packages?.SimulationMode == true || GetDownloadProgress(group) >= 100f;

    public static float GetDownloadProgress(string group) =>
        Instance is { } manager && group is not null && manager.groupProgress.TryGetValue(group, out var value) ? value : -1f;

    public static void GetRealDownloadProgress(string group, DownloadHandler downloadHandler)
    {
        if (group is null || !groupTable.ContainsKey(group) || Instance is not { } manager)
        {
            AppLogger.Error("No download group " + group);
            return;
        }
        manager.StartTask(RealProgressTask(group, downloadHandler));
    }

    private static IEnumerator RealProgressTask(string group, DownloadHandler handler)
    {
        // The size is asked for only after a running update check has ended, tested once a frame.
        while (isCheckingUpdate)
            yield return null;
        var size = Packages!.GetDownloadSizeOfGroups([group]);
        yield return size;
        // The handler gets a fraction from 0 to 1, not the 0 to 100 of groupProgress: with 200
        // bytes in total and 50 missing it gets 0.75. An empty group gives 1, which also avoids a
        // division by zero.
        if (GetDownloadProgress(group) == -1f)
            handler?.Invoke(-1f);
        else
            handler?.Invoke(size.TotalBytes <= 0 ? 1f : (float)(1.0 - (double)size.BytesToDownload / size.TotalBytes));
    }

    public static void GetDownloadSize(string group, DownloadHandler downloadHandler)
    {
        if (group is null || !groupTable.ContainsKey(group) || Instance is not { } manager)
        {
            AppLogger.Error("No download group " + group);
            return;
        }
        // The handler receives a count of missing bytes here, not a fraction. For an unknown group
        // it is not called.
        manager.StartTask(SizeTask(group, downloadHandler));
    }

    private static IEnumerator SizeTask(string group, DownloadHandler handler)
    {
        var size = Packages!.GetDownloadSizeOfGroups([group]);
        yield return size;
        handler?.Invoke(size.BytesToDownload);
    }

    public static void QueueAutoDownloadGroups()
    {
        foreach (var (name, config) in groupTable.ToList())
        {
            if (config.IsAutoDownload && !IsDownloaded(name))
                Download(name);
        }
    }

    public bool IsGroupStarted(string group) => startedGroups.Contains(group);

    /// <summary>
    /// With isDownload false this only measures: the progress becomes 100 if nothing is missing and
    /// is otherwise left alone.
    /// </summary>
    public IEnumerator StartGroupDownload(string group, bool isDownload)
    {
        if (IsGroupStarted(group))
            yield break;
        if (isDownload)
            groupProgress[group] = 0f;
        var size = Packages!.GetDownloadSizeOfGroups([group]);
        yield return size;
        if (size.BytesToDownload < 1)
            groupProgress[group] = 100f;
        else if (isDownload)
            StartTask(DownloadGroupWithRetry(size, group));
    }

    public IEnumerator DownloadGroupWithRetry(DownloadSizeOperation size, string group)
    {
        retryCounts[group] = 0;
        var operation = Packages!.Download(size);
        groupDownloads[group] = operation;
        bool capped = false;
        // The handler reads capped at each event, so setting it at the first retry changes later
        // values without a new subscription. From then on the stored progress stays at 1 or less
        // until the success branch writes 100.
        operation.Progressed += op => groupProgress[group] = capped ? Math.Min(1f, op.Progress) : op.Progress;
        while (operation.Status != PackageOperationStatus.Success)
        {
            yield return null;
            if (operation.Status == PackageOperationStatus.Failed)
            {
                // The limit counts retries, not attempts: with a limit of 3, the fourth failure
                // ends the loop.
                if (retryCounts[group] >= maxRetryCount)
                    break;
                retryCounts[group]++;
                capped = true;
                operation.Retry();
            }
        }
        if (operation.Status != PackageOperationStatus.Success)
        {
            groupProgress[group] = -1f;
            // This must come before the operation leaves groupDownloads, because StopDownload does
            // nothing for a group without an entry there. It frees the active place, which Update
            // does only at 100.
            StopDownload(group);
            AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, "The download of group {0} failed", group));
        }
        else
        {
            // Update sees this value and retires the group. It is set before the native event is
            // posted, so IsDownloaded already agrees with the event.
            groupProgress[group] = 100f;
            AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, "The download of group {0} is complete", group));
            NativeDevice.PostNativeEvent(new Dictionary<string, object?>
            {
                [NativeMessageKeys.EventKey] = NativeMessageKeys.GroupDownloaded,
                [NativeMessageKeys.GroupNameKey] = group,
            });
        }
        // After either outcome, pause, resume and stop find no operation for the group and do
        // nothing.
        groupDownloads.Remove(group);
    }

    public FrameTask ComputePreloadSize() => StartTask(PreloadSizeTask());

    private IEnumerator PreloadSizeTask()
    {
        if (groupInfo is null)
        {
            AppLogger.Error("No group configuration: the preload set is unknown");
            yield break;
        }
        // A set, so an asset named both by a preload group and by preloadAsset is counted once.
        // For a complete package it stays empty, and the size is still requested.
        var paths = new HashSet<string>(StringComparer.Ordinal);
        if (!groupInfo.isCompletePkg)
        {
            foreach (var path in Packages!.GetAssetPathsOfGroups(groupInfo.preloadGroup))
                paths.Add(path);
            foreach (var path in groupInfo.preloadAsset)
                paths.Add(path);
        }
        preloadResDownloadSize = Packages!.GetDownloadSize(paths);
        yield return preloadResDownloadSize;
    }

    public static void ClearGroupFiles(List<string> groups)
    {
        if (Instance is not { } manager || Packages is not { } packages)
            return;
        manager.StartTask(ClearTask(packages, groups));
    }

    private static IEnumerator ClearTask(Kv.Packages.PackageManager packages, List<string> groups)
    {
        // The status is refreshed only after the clearing has ended, so that it reflects the files
        // that are left.
        yield return packages.ClearGroupFiles(groups);
        RefreshDownloadStatus(groups);
        NotifyGroupStates();
    }

    public static bool IsAutoDownloadGroup(string group)
    {
        if (group is not null && groupTable.TryGetValue(group, out var config))
            return config.IsAutoDownload;
        AppLogger.Error("No download group " + group);
        return false;
    }

    /// <summary>
    /// Gives false while there is no instance or no group configuration.
    /// </summary>
    public static bool IsPreloadGroup(string group) => Instance?.groupInfo?.preloadGroup.Contains(group) ?? false;
}
