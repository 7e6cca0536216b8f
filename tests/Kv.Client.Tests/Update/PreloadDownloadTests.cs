/*
 * Runs the client's start-up download against a dev server that can cut transfers, and checks
 * resuming, rolling back and asking before a large download. Each test starts the server, begins a
 * new process in the harness, points the client at the server, and then steps until a tip or the
 * run state appears. The server's Faults decide which requests are cut and how often, so they are
 * set before the client starts and lifted before the retry. The stored revision number shows
 * whether an update was completed.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

[Collection(Net.NetTestCollection.Name)]
public sealed class PreloadDownloadTests
{
    /// <summary>
    /// Well above the 1 MiB cut, so a resumed download has a clear remainder, and shown as "6.00"
    /// in the size tip.
    /// </summary>
    private const int BigBytes = 6 * 1024 * 1024;

    [Fact]
    public async Task A_download_cut_in_the_middle_goes_on_from_where_it_stopped_after_the_retry_tip()
    {
        await using var harness = new UpdateHarness(BigBytes);
        var server = await harness.StartServerAsync();
        harness.NewProcess();
        KvLocalHotfix.UseServer(server.HttpUrl + "/");
        // Every try of the package manager is cut, so the download fails and the tip asks.
        server.Faults.PathFilter = UpdateHarness.BigBundle;
        server.Faults.CutAfterBytes = 1024 * 1024;
        // More cuts than the package manager has tries, so the failure reaches the tip instead of
        // being retried away.
        server.Faults.CutCount = 100;
        harness.StartClient();

        var tip = harness.WaitForTip("the download-failed tip");
        Assert.Equal(LocalText.DownloadFailedText, tip.content);
        Assert.Equal(LocalText.RetryText, tip.okText);
        Assert.False(harness.InRunState);
        // The revision is stored only once the download is complete; 3 here would make the next
        // start believe it is up to date.
        Assert.NotEqual(3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));

        // The cuts end and the request log is emptied before the retry, so what is counted below
        // belongs to the resumed download.
        server.Faults.CutCount = 0;
        server.Requests.Clear();
        tip.OnOk();
        harness.RunToRunState();

        var resumed = harness.Requests.Where(r => r.Path.Contains(UpdateHarness.BigBundle, StringComparison.Ordinal) && r.Method == "GET").ToList();
        Assert.NotEmpty(resumed);
        Assert.All(resumed, r => Assert.StartsWith("bytes=", r.Range));
        // Each request asks for a range, and together they bring less than the whole file, so the
        // part received before the cut was kept.
        Assert.True(resumed.Sum(r => r.Bytes) < BigBytes);
        Assert.Equal(3, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        Assert.Equal(true, UpdateHarness.Eval("mainEntered"));
    }

    [Fact]
    public async Task A_cut_update_left_behind_by_a_quit_is_rolled_back_and_tried_again_at_the_next_start()
    {
        await using var harness = new UpdateHarness(BigBytes);
        var server = await harness.StartServerAsync();
        harness.NewProcess();
        KvLocalHotfix.UseServer(server.HttpUrl + "/");
        harness.StartClient();
        harness.RunToRunState();

        // A new revision whose big bundle never arrives; the user quits at the retry tip.
        var big = Path.Combine(harness.Content, UpdateHarness.BigAsset);
        var changed = File.ReadAllBytes(big);
        // Flipping the bits of one byte changes the content but not its size, so the bundle has to
        // be fetched again.
        changed[0] ^= 0xFF;
        File.WriteAllBytes(big, changed);
        Kv.Packer.ContentPacker.Pack(harness.Content, harness.Packed);
        harness.WriteVersionFile("1.0.0", "1.0.0", 4);
        server.Faults.PathFilter = UpdateHarness.BigBundle;
        server.Faults.CutAfterBytes = 1024;
        server.Faults.CutCount = 100;
        harness.NewProcess();
        harness.UseVersionOverride();
        harness.StartClient();
        harness.WaitForTip("the download-failed tip").OnCancel();
        Assert.True(App.IsQuitRequested);

        // The next start has the old content whole, and updates again.
        server.Faults.CutCount = 0;
        harness.NewProcess();
        harness.StartClient();
        // Stops on entering the update state, before the update has finished, to see what the new
        // process found on disk.
        harness.StepUntil(() => harness.Client!.FSM?.Current is AppUpdateState, "the update state");
        // The preload group counts as downloaded again, so the half-done update was rolled back to
        // the old content.
        Assert.True(KvVersionManager.IsDownloaded("base"));
        harness.RunToRunState();
        Assert.Equal(4, PrefsStore.GetInt(PrefKeys.SvnVersionKey, 0));
        Assert.Equal(changed, KvVersionManager.LoadBytes(UpdateHarness.BigAsset));
    }

    [Theory]
    [InlineData(Reachability.Carrier, true)]
    [InlineData(Reachability.Lan, false)]
    public async Task A_large_preload_on_carrier_data_asks_first(Reachability reachability, bool asks)
    {
        await using var harness = new UpdateHarness(BigBytes);
        var server = await harness.StartServerAsync();
        harness.NewProcess(reachability);
        KvLocalHotfix.UseServer(server.HttpUrl + "/");
        harness.StartClient();

        // Waits for either outcome, so a tip on Lan or a missing tip on Carrier fails the checks
        // below instead of timing out.
        harness.StepUntil(() => harness.InRunState || UpdateHarness.CurrentTip is not null, "the tip or the run state");
        if (asks)
        {
            var tip = UpdateHarness.CurrentTip!;
            Assert.Equal(LocalText.DownloadSizeMessage("6.00"), tip.content);
            Assert.Equal(LocalText.DownloadOkText, tip.okText);
            Assert.Equal(LocalText.MandatoryCancelText, tip.cancelText);
            // The big bundle must not be requested before the player agrees.
            Assert.DoesNotContain(harness.Requests, r => r.Path.Contains(UpdateHarness.BigBundle, StringComparison.Ordinal));
            tip.OnOk();
            harness.RunToRunState();
        }
        Assert.True(harness.InRunState);
        Assert.True(KvVersionManager.IsDownloaded("base"));
    }
}
