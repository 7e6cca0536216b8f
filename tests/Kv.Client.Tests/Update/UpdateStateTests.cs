/*
 * Drives an installed client into a state where its version request has failed, then checks how
 * each answer to network detection moves it on. A shared helper makes the server fail, waits for
 * the tip and clears the request log, so a later count covers only what the answer caused. One
 * test goes through the detection panel's skip button; the others hand a JSON result straight to
 * the HTTP client singleton. The stored version override and the number of version requests tell
 * the outcomes apart.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

/// <summary>The update state's answers to the network-detection choices, with a version server that fails.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class UpdateStateTests
{
    private const string VersionPath = "/version.json";

    /// <summary>An installed app whose version requests fail, waiting in the failed-check tip of the update state.</summary>
    private static async Task<(UpdateHarness Harness, TipRecord Tip)> WaitingInFailedCheckAsync()
    {
        var harness = await UpdateHarness.InstalledAsync();
        var server = harness.Server;
        server.Faults.PathFilter = VersionPath;
        server.Faults.ErrorStatus = 503;
        // High enough that retries while waiting for the tip do not use up the faults; tests that
        // want the server to answer again set it to 0.
        server.Faults.ErrorCount = 1000;
        harness.NewProcess();
        harness.UseVersionOverride();
        harness.StartClient();
        var tip = harness.WaitForTip("the failed-check tip");
        Assert.Equal(LocalText.NoNetworkText, tip.content);
        Assert.IsType<AppUpdateState>(harness.Client!.FSM!.Current);
        // The failed attempts are already logged, so without this the tests' counts of 0 or 1
        // would include them.
        server.Requests.Clear();
        return (harness, tip);
    }

    private static int VersionRequests(UpdateHarness harness) => harness.Requests.Count(r => r.Path == VersionPath);

    [Fact]
    public async Task Skip_in_the_detection_panel_drops_the_version_server_override_and_goes_on()
    {
        var (harness, tip) = await WaitingInFailedCheckAsync();
        await using var _ = harness;
        // The override must exist beforehand, or its absence after the skip would prove nothing.
        Assert.True(PrefsStore.HasKey(AppConst.VersionUrlPart1Key));

        // Cancel opens the detection panel; its skip button answers the state.
        tip.OnCancel();
        var view = UIRoots.GetUIRoot()!.GetComponentInChildren<KvNetWorkDetectionView>(includeInactive: true);
        Assert.NotNull(view);
        Assert.True(view!.CanSkip);
        view.OnSkipClick();

        harness.RunToRunState();
        foreach (var key in new[] { AppConst.VersionUrlPart1Key, AppConst.VersionUrlPart2Key, AppConst.VersionUrlPart3Key, AppConst.VersionUrlOverrideUsesKey })
            Assert.False(PrefsStore.HasKey(key), key + " is still stored");
        // The run state was reached without asking for the version again, although the server
        // would still have answered with 503.
        Assert.Equal(0, VersionRequests(harness));
        Assert.Equal(true, UpdateHarness.Eval("mainEntered"));
    }

    [Theory]
    [InlineData("{\"choice\":\"continue\"}")]
    [InlineData("{\"choice\":\"retry\"}")]
    public async Task Continue_or_retry_runs_the_flow_again(string result)
    {
        var (harness, _) = await WaitingInFailedCheckAsync();
        await using var __ = harness;
        // The server must recover before the answer is given, because the rerun asks for the
        // version at once.
        harness.Server.Faults.ErrorCount = 0;
        Kv.Client.Net.HttpClient.getInstance().NotifyNetDetection(result);
        harness.RunToRunState();
        Assert.Equal(1, VersionRequests(harness));
        Assert.True(PrefsStore.HasKey(AppConst.VersionUrlPart1Key));
    }

    [Theory]
    [InlineData("{\"choice\":\"later\"}")]
    [InlineData("{\"reachable\":\"reachable\"}")]
    [InlineData("")]
    public async Task Any_other_result_changes_nothing(string result)
    {
        var (harness, tip) = await WaitingInFailedCheckAsync();
        await using var _ = harness;
        harness.Server.Faults.ErrorCount = 0;
        Kv.Client.Net.HttpClient.getInstance().NotifyNetDetection(result);
        // There is no event to wait for when nothing should happen, so 30 steps give a wrong
        // reaction time to show.
        for (int i = 0; i < 30; i++)
            harness.Step();
        Assert.IsType<AppUpdateState>(harness.Client!.FSM!.Current);
        Assert.Equal(0, VersionRequests(harness));
        Assert.True(PrefsStore.HasKey(AppConst.VersionUrlPart1Key));
        // Compares references: an equal tip shown anew would also count as a change.
        Assert.Same(tip, UpdateHarness.CurrentTip);
    }
}
