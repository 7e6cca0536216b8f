/*
 * Drives group downloads and preloads of KvVersionManager against a test server whose faults can
 * fail or delay requests. UpdateHarness performs a first start, during which the run state begins
 * fetching the lobby group by itself; the tests then step frames with StepUntil and watch the
 * waiting, active and started groups. Progress reads -1 for a failed group, 0 for one newly asked
 * for and 100 for a finished one. Counting the requests for lobby bundles shows whether a repeated
 * download really fetched anything.
 */
using Kv.Client.Update;

namespace Kv.Client.Tests.Update;

[Collection(Net.NetTestCollection.Name)]
public sealed class GroupDownloadTests
{
    [Fact]
    public async Task An_automatic_group_downloads_in_the_run_state_and_a_failing_one_ends_at_minus_one_after_its_retries()
    {
        // The lobby group is fetched by the run state; every try of it fails.
        await using var harness = await UpdateHarness.FirstStartAsync(server =>
        {
            // The filter confines the faults to the lobby's requests, so the rest of the first
            // start can complete. A thousand errors outlast the retries.
            server.Faults.PathFilter = "lobby";
            server.Faults.ErrorStatus = 503;
            server.Faults.ErrorCount = 1000;
        });
        var server = harness.Server;
        // Either state is right here: the retries may already be used up when the harness returns.
        Assert.True(KvVersionManager.IsDownloading("lobby") || KvVersionManager.GetDownloadProgress("lobby") == -1f);
        harness.StepUntil(() => KvVersionManager.GetDownloadProgress("lobby") == -1f, "the failed group");
        Assert.Equal(KvVersionManager.Instance!.maxRetryCount, KvVersionManager.retryCounts["lobby"]);
        Assert.False(KvVersionManager.IsDownloaded("lobby"));
        Assert.Empty(KvVersionManager.activeGroups);

        server.Faults.ErrorCount = 0;
        KvVersionManager.Download("lobby");
        // Asking again clears the failure at once: progress goes from -1 to 0 before any frame is
        // stepped.
        Assert.Equal(0f, KvVersionManager.GetDownloadProgress("lobby"));
        Assert.True(KvVersionManager.IsDownloading("lobby"));
        harness.StepUntil(() => KvVersionManager.IsDownloaded("lobby"), "the group download");
        Assert.Equal("lobby", KvVersionManager.LoadTextAsset("Assets/Lobby/lobby.txt"));
        // The files can be complete a little before the group leaves activeGroups, so this is
        // waited for separately.
        harness.StepUntil(() => KvVersionManager.activeGroups.Count == 0, "the group to leave the queue");
    }

    [Fact]
    public async Task A_group_preload_takes_each_asset_by_its_file_extension_and_stops_at_an_excluded_path()
    {
        await using var harness = await UpdateHarness.FirstStartAsync();
        harness.StepUntil(() => KvVersionManager.IsDownloaded("lobby"), "the lobby group");

        // A dot in a folder name does not hide the text asset behind it.
        var paths = KvVersionManager.Packages!.GetAssetPathsOfGroups(["lobby"]);
        Assert.Contains(UpdateHarness.DottedFolderAsset, paths);
        KvVersionManager.PreloadGroupAssets("lobby", null);
        // The total is known as soon as the call returns, while the loaded count rises over the
        // following frames.
        Assert.Equal(2, KvVersionManager.GetPreloadTotal("lobby"));
        harness.StepUntil(() => KvVersionManager.GetPreloadLoaded("lobby") == 2, "the preloads");
        Assert.Equal(2, AssetCache.Instance.preloadedAssets.Count);

        // The walk ends at the first excluded path: only the paths before it are preloaded.
        KvVersionManager.ReleaseCachedAssets();
        // The order of paths decides the result: excluding the second leaves one asset before it,
        // and excluding the first leaves none.
        KvVersionManager.PreloadGroupAssets("lobby", [paths[1]]);
        Assert.Equal(1, KvVersionManager.GetPreloadTotal("lobby"));
        KvVersionManager.PreloadGroupAssets("lobby", [paths[0]]);
        Assert.Equal(0, KvVersionManager.GetPreloadTotal("lobby"));
    }

    /// <summary>The run state's automatic lobby download, held by the server until the test lets it go.</summary>
    private static async Task<UpdateHarness> LobbyTransferRunningAsync()
    {
        var harness = await UpdateHarness.FirstStartAsync(server =>
        {
            server.Faults.PathFilter = "lobby";
            server.Faults.ErrorStatus = 0;
            server.Faults.DelayMs = 4000;
        });
        // Waiting for the entry in groupDownloads matters because a stop acts on a running
        // transfer and does nothing without one.
        harness.StepUntil(() => KvVersionManager.Instance!.groupDownloads.ContainsKey("lobby"), "the lobby transfer");
        return harness;
    }

    /// <summary>
    /// Counts GET requests for the lobby's zip files, leaving out other methods and other files, so
    /// the result is the number of bundle fetches.
    /// </summary>
    private static int LobbyBundleGets(UpdateHarness harness) =>
        harness.Requests.Count(r => r.Method == "GET" && r.Path.Contains("lobby", StringComparison.Ordinal) && r.Path.EndsWith(".zip", StringComparison.Ordinal));

    [Fact]
    public async Task A_stopped_download_leaves_the_queues_while_its_transfer_goes_on_to_the_end()
    {
        await using var harness = await LobbyTransferRunningAsync();
        var manager = KvVersionManager.Instance!;
        KvVersionManager.StopDownload("lobby");
        Assert.DoesNotContain("lobby", KvVersionManager.activeGroups);
        Assert.DoesNotContain("lobby", KvVersionManager.waitingGroups);
        Assert.False(manager.IsGroupStarted("lobby"));
        // The stop removes the queue entries but not the transfer, so the group still counts as
        // downloading.
        Assert.True(KvVersionManager.IsDownloading("lobby"));

        harness.Server.Faults.DelayMs = 0;
        harness.StepUntil(() => KvVersionManager.IsDownloaded("lobby"), "the stopped group's transfer");
        Assert.Equal("lobby", KvVersionManager.LoadTextAsset("Assets/Lobby/lobby.txt"));
        Assert.Empty(KvVersionManager.activeGroups);

        // Without a running transfer a stop does nothing, also to a group that is only queued.
        KvVersionManager.Download("lobby");
        KvVersionManager.StopDownload("lobby");
        Assert.Equal(new[] { "lobby" }, KvVersionManager.waitingGroups);
        Assert.Equal(0f, KvVersionManager.GetDownloadProgress("lobby"));
        // Progress reaches 100 from a check of the files on disk; the single GET asserted next is
        // the one made by the first transfer.
        harness.StepUntil(() => KvVersionManager.GetDownloadProgress("lobby") == 100f && KvVersionManager.activeGroups.Count == 0, "the size check");
        Assert.Equal(1, LobbyBundleGets(harness));
    }

    [Fact]
    public async Task A_second_download_of_a_group_on_its_way_waits_and_fetches_nothing_again()
    {
        await using var harness = await LobbyTransferRunningAsync();
        KvVersionManager.Download("lobby");
        // The repeated call must not add a second entry to waitingGroups.
        KvVersionManager.Download("lobby");
        Assert.Equal(new[] { "lobby" }, KvVersionManager.waitingGroups);
        Assert.Equal(new[] { "lobby" }, KvVersionManager.activeGroups);
        // Ten frames give the queue a chance to start the waiting entry wrongly.
        for (int i = 0; i < 10; i++)
            harness.Step();
        // The slot is taken: the second stays queued while the first transfer runs.
        Assert.Equal(new[] { "lobby" }, KvVersionManager.waitingGroups);
        Assert.Single(KvVersionManager.Instance!.startedGroups);

        harness.Server.Faults.DelayMs = 0;
        // All three conditions are needed: an empty waiting queue alone could mean that the second
        // download has just become active.
        harness.StepUntil(() => KvVersionManager.waitingGroups.Count == 0 && KvVersionManager.activeGroups.Count == 0
            && KvVersionManager.GetDownloadProgress("lobby") == 100f, "both downloads");
        Assert.Equal(1, LobbyBundleGets(harness));
        Assert.True(KvVersionManager.IsDownloaded("lobby"));
    }
}
