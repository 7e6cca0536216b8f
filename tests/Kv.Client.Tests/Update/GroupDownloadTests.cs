using Kv.Client.Update;

namespace Kv.Client.Tests.Update;

[Collection(Net.NetTestCollection.Name)]
public sealed class GroupDownloadTests
{
    [Fact]
    public async Task An_automatic_group_downloads_in_the_run_state_and_a_failing_one_ends_at_minus_one_after_its_retries()
    {
        await using var harness = new UpdateHarness();
        var server = await harness.StartServerAsync();
        harness.NewProcess();
        KvLocalHotfix.UseServer(server.HttpUrl + "/");
        // The lobby group is fetched by the run state; every try of it fails.
        server.Faults.PathFilter = "lobby";
        server.Faults.ErrorStatus = 503;
        server.Faults.ErrorCount = 1000;
        harness.StartClient();
        harness.RunToRunState();
        Assert.True(KvVersionManager.IsDownloading("lobby") || KvVersionManager.GetDownloadProgress("lobby") == -1f);
        harness.StepUntil(() => KvVersionManager.GetDownloadProgress("lobby") == -1f, "the failed group");
        Assert.Equal(KvVersionManager.Instance!.maxRetryCount, KvVersionManager.retryCounts["lobby"]);
        Assert.False(KvVersionManager.IsDownloaded("lobby"));
        Assert.Empty(KvVersionManager.activeGroups);

        server.Faults.ErrorCount = 0;
        KvVersionManager.Download("lobby");
        Assert.Equal(0f, KvVersionManager.GetDownloadProgress("lobby"));
        Assert.True(KvVersionManager.IsDownloading("lobby"));
        harness.StepUntil(() => KvVersionManager.IsDownloaded("lobby"), "the group download");
        Assert.Equal("lobby", KvVersionManager.LoadTextAsset("Assets/Lobby/lobby.txt"));
        harness.StepUntil(() => KvVersionManager.activeGroups.Count == 0, "the group to leave the queue");
    }
}
