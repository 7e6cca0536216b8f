/*
 * Drives the native views without a screen: panels are opened through UIPanelManager, tips through
 * KvTipsManager, and the tests read the view components or call their click handlers. The engine
 * loop runs on a manual clock, so time moves only when a test advances it, and closed panels are
 * checked after a loop step. The panel, tips and client objects are shared by the whole process;
 * the constructor and Dispose therefore both reset the UI roots and the loop around each test.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

/// <summary>The panel manager, the tips queue and the loading view on the built-in templates.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class NativeViewTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "kv-views-" + Guid.NewGuid().ToString("N"));

    public NativeViewTests()
    {
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = root });
        UIRoots.ResetRoots();
        AppData.ChannelData = null;
        LocalizationManager.ClearCache();
    }

    [Fact]
    public void An_exclusive_panel_closed_alone_stays_until_the_next_exclusive_panel_opens()
    {
        var panels = UIPanelManager.getInstance();
        var a = panels.OpenPanel(AppConstExtra.StartPanelName, null, true);
        // Opening a panel that is already open gives back the same object, not a second copy.
        Assert.Same(a, panels.OpenPanel(AppConstExtra.StartPanelName, null, true));
        panels.Destroy(AppConstExtra.StartPanelName);
        Assert.True(a.IsAlive);
        // Destroy only queues an exclusive panel for closing, so the screen is not left empty
        // before a successor is there.
        Assert.Single(panels.PendingCloses);

        panels.OpenPanel(AppConstExtra.NetDetectionViewPath, null, true);
        // The queued panel is checked after a step of the loop, once the next exclusive panel has
        // been opened.
        EngineLoop.Step();
        Assert.False(a.IsAlive);
        Assert.False(panels.Panels.ContainsKey(AppConstExtra.StartPanelName));

        // A panel that is not exclusive needs no successor: Destroy and one step are enough.
        var plain = panels.OpenPanel(AppConstExtra.TipsViewPath, null, false);
        panels.Destroy(AppConstExtra.TipsViewPath);
        EngineLoop.Step();
        Assert.False(plain.IsAlive);
    }

    [Fact]
    public void Tips_show_one_at_a_time_in_request_order()
    {
        var ran = new List<string>();
        var first = KvTipsManager.Show("t", "one", () => ran.Add("ok1"), () => ran.Add("cancel1"));
        // Has no OK callback, and empty button texts, which lead to the single button and default
        // OK text checked below.
        var second = KvTipsManager.Show("t", "two", null, () => ran.Add("cancel2"), "", "");
        var third = KvTipsManager.Show("t", "three", null, null);
        Assert.Same(first, KvTipsManager.Instance.Current);
        Assert.Equal(TipState.Start, second.state);

        var shown = first.viewObject!;
        Assert.Equal("one", shown.Transform.Find(KvTipsView.ContentPath)!.SceneObject.GetComponent<Kv.Toolkit.UILabel>()!.text);
        // Goes through the button on the template, so it also checks that the click is wired to
        // the tip; answering the first tip brings up the second.
        shown.Transform.Find(KvTipsView.OkButtonPath)!.SceneObject.GetComponent<Kv.Toolkit.UIButton>()!.OnClick();
        Assert.Same(second, KvTipsManager.Instance.Current);
        Assert.True(second.view!.IsSingleButton);
        Assert.Equal(LocalText.TipsOkText, second.view.OkText);
        // With no OK callback given, OK on this tip runs its cancel callback, hence cancel2 in the
        // expected order.
        second.OnOk();
        third.OnOk();

        Assert.Equal(["ok1", "cancel2"], ran);
        Assert.Empty(KvTipsManager.Instance.Queue);
    }

    /// <summary>
    /// A negative progress hides the bar and the percentage. The percentage is cut, not rounded:
    /// 0.995 is 99.5 and shows 99%. The busy mark is still on at 0.985 and off from 0.99.
    /// </summary>
    [Theory]
    [InlineData(-1f, false, true, "")]
    [InlineData(0.985f, true, true, "98%")]
    [InlineData(0.99f, true, false, "99%")]
    [InlineData(0.995f, true, false, "99%")]
    public void The_loading_view_shows_the_bar_and_busy_mark_by_progress(float progress, bool bar, bool busy, string percent)
    {
        var panel = UIPanelManager.getInstance().OpenPanel(AppConstExtra.StartPanelName, null, false);
        var view = panel.GetComponent<KvLoadingView>()!;
        KvPokerClient.ReportProgress("step", progress);
        Assert.Equal("step", view.ProgressText);
        Assert.Equal(bar, view.IsBarVisible);
        Assert.Equal(busy, view.IsBusyVisible);
        Assert.Equal(percent, view.PercentText);

        // Given a size and a speed, the view shows these two in place of the step text, with the
        // speed in brackets.
        KvPokerClient.ReportProgressFull("step", 0.5f, true, "1.00MB/2.00MB", "3KB/s");
        Assert.Equal("1.00MB/2.00MB (3KB/s)", view.ProgressText);
        Assert.StartsWith("v1.0.0", view.VersionText);
    }

    [Fact]
    public void Without_network_the_detection_panel_offers_settings_and_retry_and_reports_the_choice()
    {
        App.Network.Override = Reachability.None;
        var reports = new List<string>();
        var http = Kv.Client.Net.HttpClient.getInstance();
        // The HTTP client is a shared instance that outlives the test, so the handler is kept in
        // order to be removed in the finally block.
        Kv.Client.Net.NetDetectionHandler handler = reports.Add;
        http.OnNetDetection += handler;
        try
        {
            var panel = NetworkDetection.OpenNetworkDetection(true)!;
            var view = panel.GetComponent<KvNetWorkDetectionView>()!;
            // At most 100 steps of 1/30 s, about 3.3 s of engine time, so a check that never ends
            // fails the next assertion and does not hang the run.
            for (int i = 0; i < 100 && !view.IsRunDone; i++)
            {
                clock.Advance(1 / 30.0);
                EngineLoop.Step();
            }
            Assert.True(view.IsRunDone);
            Assert.True(view.IsSettingsVisible);
            Assert.True(view.IsRetryVisible);
            Assert.False(view.IsContinueVisible);
            Assert.False(view.IsSkipVisible);
            Assert.Contains(LocalText.NetCheckNoNetworkHint, view.StatusText);

            view.OnRetryClick();
            var report = Assert.Single(reports);
            var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(report)!;
            Assert.Equal(KvNetWorkDetectionView.RetryChoice, values[KvNetWorkDetectionView.ChoiceKey]);
            Assert.Equal(KvNetWorkDetectionView.UnreachableText, values[KvNetWorkDetectionView.ReachabilityKey]);
            // No ping is made without a network, and the report then leaves the key out.
            Assert.False(values.ContainsKey(KvNetWorkDetectionView.FirstPingKey));
        }
        finally
        {
            http.OnNetDetection -= handler;
        }
    }

    public void Dispose()
    {
        UIRoots.ResetRoots();
        // Clears the client's static state, so the next test does not start with this one's views
        // or progress.
        KvPokerClient.ResetProcessState();
        EngineLoop.Reset();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
