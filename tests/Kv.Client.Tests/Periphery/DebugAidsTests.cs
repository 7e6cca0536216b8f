/*
 * Checks the debugging helpers: the error pop-up manager, the script log collector, the phone log
 * bridge and the frame rate label. Each test starts on a reset engine loop with engine logging on
 * and open down to Info, so errors logged through EngineLog can reach a KvLogManager added to the
 * scene. The hotfix switch and the platform are static, so their old values are restored after
 * use.
 */
using Kv.Client.Core;
using Kv.Client.Core.Application;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

[Collection(Net.NetTestCollection.Name)]
public sealed class DebugAidsTests : IDisposable
{
    /// <summary>
    /// Read by the field initializer, before any test can change the static switch, and written
    /// back in Dispose.
    /// </summary>
    private readonly bool savedSwitch = KvLocalHotfix.isLocalHotfix;

    public DebugAidsTests()
    {
        EngineLoop.Reset(new ManualClock());
        EngineLog.Enabled = true;
        EngineLog.Filter = LogKind.Info;
    }

    public void Dispose()
    {
        KvLocalHotfix.isLocalHotfix = savedSwitch;
        EngineLoop.Reset();
    }

    private static KvLogManager CreateManager(bool testSetup)
    {
        // The switch is set before the component is added, so whatever the manager reads while it
        // starts up is already the value under test.
        KvLocalHotfix.isLocalHotfix = testSetup;
        return new SceneObject("Logs").AddComponent<KvLogManager>();
    }

    [Fact]
    public void Errors_pop_up_one_at_a_time_in_order_and_clear_drops_the_waiting_ones()
    {
        var manager = CreateManager(testSetup: true);
        EngineLog.Warning("only a warning");
        EngineLog.Info("only a line");
        // The filter lets both lines through, so the missing view is the manager's own choice.
        Assert.Null(manager.CurrentView);

        EngineLog.Error("first failure");
        EngineLog.Error("second failure");
        EngineLog.Exception(new InvalidOperationException("third failure"));
        var first = manager.CurrentView!;
        Assert.Contains("first failure", first.Text);
        Assert.StartsWith(nameof(LogKind.Error) + KvLogManager.Separator, first.Text);
        // Of the three failures one is on show and two wait; the logged exception counts like an
        // error.
        Assert.Equal(2, manager.PendingCount);

        first.OnClickClose();
        Assert.Contains("second failure", manager.CurrentView!.Text);
        manager.CurrentView.OnClickClipboard();
        Assert.Contains("second failure", App.Clipboard.Text);

        // At this point the second failure is on show and the third waits. Clearing closes the one
        // and drops the other, yet the manager stays ready, as the fourth failure shows.
        manager.CurrentView.OnClickClear();
        Assert.Null(manager.CurrentView);
        Assert.Equal(0, manager.PendingCount);
        EngineLog.Error("fourth failure");
        Assert.Contains("fourth failure", manager.CurrentView!.Text);
    }

    /// <summary>
    /// With the switch off, errors are not queued either, so none are left to pop up later.
    /// </summary>
    [Fact]
    public void Outside_test_set_ups_no_error_opens_a_view()
    {
        var manager = CreateManager(testSetup: false);
        EngineLog.Error("a failure");
        Assert.Null(manager.CurrentView);
        Assert.Equal(0, manager.PendingCount);
    }

    [Fact]
    public void The_script_log_collector_keeps_every_line_until_collecting_bounds_it()
    {
        var collector = GUIDebugManager.Instance;
        for (int i = 0; i < 1005; i++)
            collector.AddLog("line " + i, i % 2 == 0 ? LogKind.Info : LogKind.Error);
        Assert.Equal(1005, collector.Lines.Count);
        Assert.Equal(new DebugLine("line 1", LogKind.Error), collector.Lines[1]);
        collector.StartCollecting(10);
        collector.AddLog("last", 2);
        Assert.Equal(GUIDebugManager.DefaultMaxLogs, collector.Lines.Count);
        Assert.Equal("last", collector.Lines[^1].Message);
        Assert.Equal("line 6", collector.Lines[0].Message);
    }

    [Fact]
    public void The_phone_log_bridge_writes_only_on_android_and_keeps_failures_to_itself()
    {
        var saved = App.Platform;
        try
        {
            // This half relies on the test host not being Android, so the bridge must write
            // nothing.
            var desktopLog = new Kv.Services.Device.AndroidLogClass(new StringWriter());
            new AndroidLogBridge(desktopLog).printLogI("not written");
            Assert.Equal(0, desktopLog.LineCount);

            // The platform is switched before the second bridge is built, so it counts as Android
            // from construction on.
            App.Platform = RuntimePlatform.Android;
            var text = new StringWriter();
            var phoneLog = new Kv.Services.Device.AndroidLogClass(text);
            var bridge = new AndroidLogBridge(phoneLog);
            bridge.printLogI("hello");
            bridge.printLogE("broken");
            // A null message must neither throw nor add a line, so the count stays at 2.
            bridge.printLogI(null!);
            Assert.Equal(2, phoneLog.LineCount);
            Assert.Equal(["I/KvClient: hello", "E/KvClient: broken"], text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            App.Platform = saved;
        }
    }

    [Fact]
    public void The_frame_rate_readout_only_sets_its_label_size()
    {
        var fps = new SceneObject("Fps").AddComponent<KvFps>();
        // The size stays 0 until a frame has run.
        Assert.Equal(0, fps.labelStyle.fontSize);
        EngineLoop.Step();
        Assert.Equal(KvFps.LabelFontSize, fps.labelStyle.fontSize);
    }
}
