/*
 * Follows the client root from start-up to shutdown: SDK start order, module registration, the
 * entry into the run state, pausing before initialisation, a broken main script and destruction.
 * Tests prepare the scripts first, then either call StartClient and step by hand to watch the
 * stages between, or call StartToRun to skip to the running client. The log's times and the state
 * machine's current state show which stage has been reached.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Tests.Core;

[Collection(Net.NetTestCollection.Name)]
public sealed class RootStartupTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());

    [Fact]
    public void Tracking_starts_first_then_the_four_wrappers_with_waits_and_only_then_the_machine()
    {
        // The scripts must be available before the client starts, since StartClient is stepped by
        // hand from here on.
        harness.OpenLooseScripts();
        using var log = new TimedLog();
        var client = harness.StartClient();

        harness.Step();
        // The build task made the machine at once, but the SDKs gate the per-frame step.
        Assert.True(client.MachineBuilt);
        Assert.False(client.FSM!.IsStarted);

        // 0.1 s later the modules exist, registered in their order, and the gate still holds.
        harness.StepUntil(() => client.ModuleCount == 4, "the modules");
        // Registration order matters because modules are initialised in it: the Lua module comes
        // before the net module, whose start calls into the scripts.
        Assert.Equal([NativeModule.ModuleName, InputModule.ModuleName, LuaModule.ModuleName, NetModule.ModuleName],
            client.GetModules().Select(m => m.Name));
        Assert.NotNull(LuaModule.State);
        Assert.False(KvPokerClient.SdkReady);
        Assert.False(client.FSM.IsStarted);

        // The gate opens in one frame and the machine starts in the next, hence the separate step
        // between the two checks.
        harness.StepUntil(() => KvPokerClient.SdkReady, "the SDK start-up");
        Assert.False(client.FSM.IsStarted);
        harness.Step();
        Assert.True(client.FSM.IsStarted);
        Assert.IsType<AppStartupState>(client.FSM.Current);

        // Tracking was started first (its report address is set); its ready line follows once its storage
        // has loaded, which the start-up does not wait for.
        Assert.NotEqual("", Kv_DWEL_SDK.PafoTracking.ReportPostUrl);
        harness.StepUntil(() => log.Lines.Any(l => l.Text == KvPokerClient.TrackingReadyText), "the tracking ready line");
        var lines = log.Lines.Select(l => (l.Text, l.Time)).ToList();
        var starts = lines.Where(l => l.Text.StartsWith(KvPokerClient.SdkStartedText, StringComparison.Ordinal)).ToList();
        // Cuts the common prefix from each start line, which leaves the wrapper's name, so both
        // the set and the order are compared.
        Assert.Equal(
            [nameof(AdjustHelper), nameof(FacebookManager), nameof(NativeIAPManager), nameof(FirebaseUtils)],
            starts.Select(s => s.Text[KvPokerClient.SdkStartedText.Length..]));
        for (int i = 1; i < starts.Count; i++)
        {
            var gap = starts[i].Time - starts[i - 1].Time;
            // Waits end only on a frame boundary, so the upper limit allows one extra frame; the
            // tiny margin absorbs floating-point error.
            Assert.InRange(gap, 0.1 - 1e-6, 0.3 + ClientHarness.FrameSeconds + 1e-6);
        }
    }

    [Fact]
    public void Run_state_initialises_the_modules_in_order_and_enters_the_main_script()
    {
        harness.OpenLooseScripts();
        var client = harness.StartToRun();

        // The scripts start before the net module calls its start function.
        Assert.Equal(["main", "netstart"], RecordingScripts.Take().Where(e => e != "frame"));
        Assert.Equal(17, client.FindModule<LuaModule>(LuaModule.ModuleName)!.BindingCount);
        Assert.Equal(1, PrefsStore.GetInt(AppConst.RunStartedKey));
        Assert.Equal(RunPhase.Done, harness.RunState.Phase);
        // The lanes are listed in order, the module lane before the network lane.
        Assert.Equal([AppRunState.ModuleLaneKey, AppRunState.NetworkLaneKey], harness.RunState.Lanes.Select(l => l.Key));
    }

    [Fact]
    public void Destroying_the_root_shuts_the_modules_down_and_removes_only_its_own_handlers()
    {
        harness.OpenLooseScripts();
        var client = harness.StartToRun();
        var outside = new List<string>();
        StringDelegate mine = (id, text) => outside.Add(id);
        // Adds a handler the client does not own, to show later that shutdown removes the client's
        // handler and leaves this one.
        NativeModule.onStringEvent += mine;
        // One handler is the client's and one is the test's.
        Assert.Equal(2, NativeModule.onStringEvent!.GetInvocationList().Length);

        EngineObject.DestroyNow(client.SceneObject);

        Assert.Equal(0, client.ModuleCount);
        Assert.Null(LuaModule.State);
        Assert.Same(mine, Assert.Single(NativeModule.onStringEvent!.GetInvocationList()));
        // The event is static and would carry this handler into later tests.
        NativeModule.onStringEvent -= mine;
        Assert.Null(client.FSM!.Current);
    }

    [Fact]
    public void Pause_and_resume_before_the_root_initialises_raise_nothing_and_start_no_task()
    {
        harness.OpenLooseScripts();
        var client = harness.StartClient();
        // The client counts as paused before its root initialises, so the notifications below hit
        // that early state.
        Assert.True(client.IsPaused);

        EngineLoop.NotifyPause(true);
        EngineLoop.NotifyPause(false);

        Assert.False(client.IsPaused);
        // A resume normally waits two frames before it is reported; here no such task may have
        // been started.
        Assert.Equal(0, client.RunningTaskCount);
    }

    [Fact]
    public void A_main_script_without_its_entry_function_stops_the_run_entry_with_an_error_line()
    {
        // Defines the log, so that Take and Eval still work, but no Main function.
        harness.WriteScript("Assets/Lua/main.lua", "log = {}");
        harness.OpenLooseScripts();
        using var log = new TimedLog();
        var client = harness.StartClient();
        harness.StepUntil(() => client.FSM?.Current is AppRunState, "the run state");
        // Gives the run state a few more frames, to show that it does not move on after the
        // failure.
        harness.Step(3);

        // The phase stays at Created, which means that the entry stopped before any later phase.
        Assert.Equal(RunPhase.Created, harness.RunState.Phase);
        Assert.Contains(log.Errors, e => e.Contains(LuaFunctionNames.MainEntry, StringComparison.Ordinal));
        // The start-up error dialog is on screen and both its buttons quit.
        var tip = KvTipsManager.Instance.Current;
        Assert.NotNull(tip);
        Assert.Equal(KvPokerClient.StartupErrorTitle, tip.title);
        Assert.EndsWith(LocalText.FatalErrorPrefix, tip.content, StringComparison.Ordinal);
        // Delegates are equal when target and method are equal, so this checks what the button
        // does without quitting.
        Assert.Equal(new Action(App.Quit), tip.okAction);
        Assert.Equal(new Action(App.Quit), tip.cancelAction);
        // No lanes run: the frame function is never called.
        Assert.Null(ClientHarness.Eval("frames"));
    }

    public void Dispose() => harness.Dispose();
}
