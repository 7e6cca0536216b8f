/*
 * Runs the client with the recording script and checks what crosses between host and Lua: frame
 * calls, input, pause, TCP and HTTP results, app events and native listeners. A test raises
 * something on the host side, steps the harness, then compares the entries that
 * RecordingScripts.Take returns and clears. Take is therefore also called after start-up to drop
 * entries the test does not care about. Managers such as TcpManager are reached through static
 * instances, so the class shares a collection with the network tests and Dispose disconnects
 * before the harness is torn down.
 */
using Kv.Client.Ui;
using Kv.Client.Core.Application;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Client.Update;
using Kv.Client.Net;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Tests.Core;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the client,
/// its managers and the frame clock are static.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed unsafe class LuaHostTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());

    [Fact]
    public void Lane_one_updates_input_then_lua_then_net_with_frame_and_unscaled_time()
    {
        var client = harness.StartToRun();
        InputBridge.Instance.RegisterInputAxis("Horizontal", "axis1");
        InputBridge.Instance.RegisterKey("Space", "key1");
        // Halves scaled time only, so that the two arguments of the frame function differ and
        // cannot be swapped unnoticed.
        FrameClock.TimeScale = 0.5f;
        Input.Raw.SetKey(KeyCode.D, true);
        Input.Raw.SetKey(KeyCode.Space, true);
        // Plays the frame in which both keys are pressed; its entries are dropped so that the next
        // frame is checked alone.
        harness.Step();
        RecordingScripts.Take();

        // The key event comes in the frame of its release; the held axis every frame.
        Input.Raw.SetKey(KeyCode.Space, false);
        // Invokes the delegate directly, so a disconnection is raised without any socket. It waits
        // for the net part of the next step.
        TcpManager.getInstance().OnDisconnected!.Invoke("lost");
        harness.Step();

        // The order of the entries proves the order of the lane: both input events, then the Lua
        // frame function, then the network event.
        Assert.Equal(["native:key1:nil", "native:axis1:1", "frame", "recv:60002:0:lost"], RecordingScripts.Take());
        // Compares to five decimals because the frame function's time arguments may have passed
        // through float.
        Assert.Equal(0.5 * ClientHarness.FrameSeconds, (double)ClientHarness.Eval("lastDt")!, 5);
        Assert.Equal(ClientHarness.FrameSeconds, (double)ClientHarness.Eval("lastUdt")!, 5);

        // With its only listener gone the axis is no longer polled.
        InputBridge.Instance.RemoveInputAxis("Horizontal", "axis1");
        harness.Step();
        Assert.Equal(["frame"], RecordingScripts.Take());
        Assert.Same(client, KvPokerClient.Instance);
    }

    [Fact]
    public void Pause_and_resume_reach_lua_as_60004_at_once_and_60003_two_frames_later()
    {
        harness.StartToRun();
        // Moves the clock on so that the pause time is clearly different from zero.
        harness.Clock.Advance(3);
        RecordingScripts.Take();

        EngineLoop.NotifyPause(true);
        // Read straight after the pause, with no clock advance in between, so it equals the time
        // the event carries.
        var pauseAt = (float)FrameClock.RealTimeSinceStartup;
        Assert.Equal(["recv:60004:0:" + pauseAt.ToString(CultureInfo.InvariantCulture)], RecordingScripts.Take());
        // A second pause without a resume between them raises no event.
        EngineLoop.NotifyPause(true);
        Assert.Empty(RecordingScripts.Take());

        harness.Clock.Advance(2.5);
        EngineLoop.NotifyPause(false);
        // Taken at the moment of resuming, before any step. The event that arrives two frames
        // later must carry this value, about 2.5 s, and not one that includes the frames it
        // waited.
        var elapsed = (float)FrameClock.RealTimeSinceStartup - pauseAt;
        harness.Step();
        Assert.DoesNotContain(RecordingScripts.Take(), e => e.StartsWith("recv:60003", StringComparison.Ordinal));
        harness.Step();
        Assert.Contains("recv:60003:0:" + elapsed.ToString(CultureInfo.InvariantCulture), RecordingScripts.Take());

        // Pause again before the two frames pass: the pending resume event is cancelled.
        EngineLoop.NotifyPause(true);
        EngineLoop.NotifyPause(false);
        EngineLoop.NotifyPause(true);
        // Four frames are more than the two a resume event waits, so one that had not been
        // cancelled would show up here.
        harness.Step(4);
        var events = RecordingScripts.Take().Where(e => e.StartsWith("recv:", StringComparison.Ordinal)).ToList();
        // Both pauses are reported at once; only the resume between them disappears.
        Assert.Equal(2, events.Count(e => e.StartsWith("recv:60004", StringComparison.Ordinal)));
        Assert.DoesNotContain(events, e => e.StartsWith("recv:60003", StringComparison.Ordinal));
    }

    [Fact]
    public void Network_events_reach_lua_under_their_ids_on_the_next_update()
    {
        harness.StartToRun();
        RecordingScripts.Take();

        // A connection attempt that fails is a disconnection.
        int closedPort;
        // Port 0 lets the system choose a free port. Stopping the listener at the end of the block
        // frees it again, so nothing is listening when the client connects.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        TcpManager.getInstance().connectWithIP("127.0.0.1", closedPort);
        var seen = new List<string>();
        // The failure comes from a real socket, so the number of frames it takes is not fixed. The
        // entries are gathered across steps because Take empties the list on each call.
        harness.StepRealUntil(() =>
        {
            seen.AddRange(RecordingScripts.Take());
            return seen.Any(e => e.StartsWith("recv:60002", StringComparison.Ordinal));
        }, "the failed connection");
        Assert.Contains("recv:60002:0:" + TcpManager.DisconnectedText, seen);

        // Several results in one frame: one event each, in the order 60002, 60005, 60006; the last text wins.
        var tcp = TcpManager.getInstance();
        var http = Kv.Client.Net.HttpClient.getInstance();
        // Two disconnections before one step merge into one event with the text "second".
        tcp.OnDisconnected!.Invoke("first");
        tcp.OnDisconnected!.Invoke("second");
        http.OnHttpError!.Invoke("cmd7", "timed out");
        http.NotifyNetDetection("{\"state\":\"offline\"}");
        harness.Step();
        // 60005 carries the command as its second argument, while 60002 and 60006 carry 0 there.
        // The four calls give three events after the frame entry.
        Assert.Equal(["frame", "recv:60002:0:second", "recv:60005:cmd7:timed out", "recv:60006:0:{\"state\":\"offline\"}"],
            RecordingScripts.Take());
        // A further step shows that the results were cleared on delivery and are not sent again.
        harness.Step();
        Assert.Equal(["frame"], RecordingScripts.Take());

        // A disconnection text equal to the none-marker raises nothing.
        tcp.OnDisconnected!.Invoke(NoneMarker.Text);
        harness.Step();
        Assert.Equal(["frame"], RecordingScripts.Take());
    }

    [Fact]
    public void Http_text_and_byte_answers_reach_the_lua_answer_function_in_the_frame_they_are_released()
    {
        harness.StartToRun();
        // A target containing "bin" is answered with raw bytes and the X-Kv-Binary header, any
        // other with JSON text, so one server covers both kinds of answer.
        using var server = new LoopbackHttpServer(request => request.Target.Contains("bin", StringComparison.Ordinal)
            ? new LoopbackHttpServer.Reply(200, "OK", "raw\u0001bytes"u8.ToArray(), LoopbackHttpServer.Behaviour.Answer, ("X-Kv-Binary", "1"))
            : LoopbackHttpServer.Reply.Text("{\"ok\":true}"));
        RecordingScripts.Take();
        var http = Kv.Client.Net.HttpClient.getInstance();
        http.get(new HttpArgument("cmdText", "127.0.0.1", server.Port, "/api"));
        http.get(new HttpArgument("cmdBin", "127.0.0.1", server.Port, "/bin"));

        var answers = new List<string>();
        harness.StepRealUntil(() =>
        {
            // Keeps only the answers, since frame entries pile up while the requests are under
            // way.
            answers.AddRange(RecordingScripts.Take().Where(e => e.StartsWith("http:", StringComparison.Ordinal)));
            return answers.Count == 2;
        }, "two answers");

        // The two requests may finish in either order, so the test looks for each answer and does
        // not compare a sequence.
        Assert.Contains("http:cmdText:{\"ok\":true}", answers);
        Assert.Contains("http:cmdBin:raw\u0001bytes", answers);
    }

    [Fact]
    public void The_seventeen_app_events_reach_their_lua_functions_with_their_arguments()
    {
        harness.StartToRun();
        // Replaces the recording handlers with ones that take any number of arguments. Using
        // select("#", ...) keeps nil arguments in the count, objects become "obj", and a zero byte
        // becomes a visible \0 so that it can be compared.
        ClientHarness.Lua.DoString("""
            local function show(v)
                if type(v) == "string" then return (v:gsub("%z", "\\0")) end
                if type(v) == "userdata" then return "obj" end
                return tostring(v)
            end
            local function record(kind, ...)
                local parts = { kind }
                for i = 1, select("#", ...) do parts[#parts + 1] = show((select(i, ...))) end
                log[#log + 1] = table.concat(parts, ":")
            end
            function OnObjectEvent(...) record("object", ...) end
            function OnUIEvent(...) record("ui", ...) end
            function OnNativeEvent(...) record("native", ...) end
            function OnBridgeNotify(...) record("bridge", ...) end
            """, "test");
        RecordingScripts.Take();
        var go = new SceneObject("target");

        // Raises the seventeen events one after another, with no step between them; the entries
        // must come out in this same order.
        KvVersionManager.RaiseInitCallBack("Assets/UI/panel.prefab", go);
        WzUIEventHandle.object2Handle!.Invoke(11, go, "arg");
        WzUIEventHandle.objectHandle!.Invoke(12, 3);
        WzUIEventHandle.objectVector2Handle!.Invoke(13, go, 1.5f, -2f);
        NativeModule.onFloatEvent!.Invoke("f", 0.25f);
        NativeModule.onNullEvent!.Invoke("n");
        // The byte array has a zero in the middle, so a conversion that stopped at the first zero
        // would record "a" and not "a\0b".
        NativeModule.onObjectEvent!.Invoke("o", new byte[] { (byte)'a', 0, (byte)'b' });
        NativeModule.onStringEvent!.Invoke("s", "text");
        KvLuaGameObjectBridge.objectNotify!.Invoke("42", "created");
        GuestureCheck.pressNotify!.Invoke("press", true, go);
        GuestureCheck.dragNotify!.Invoke("drag", go);
        WzUIEventHandle.collisionNotify!.Invoke("hit", go, go);
        KvColorGameDataGenerater.RaiseColorDataGenerate("color", 6);
        PinkoBallManager.RaiseBallDownOver("pinko", "result");
        PlinkoBallManager.RaiseBallDownOver("plinko", go);
        KvBilliardManager.RaiseBallMoveFinish("finish", "{}");
        KvBilliardManager.RaiseBallGoal("goal", 9);

        // The prefix shows which Lua function was called: the UI handles go to OnUIEvent, the
        // native ones to OnNativeEvent, the bridge one to OnBridgeNotify and the others to
        // OnObjectEvent.
        Assert.Equal([
            "object:Assets/UI/panel.prefab:obj", "ui:11:obj:arg", "ui:12:3", "ui:13:obj:1.5:-2",
            "native:f:0.25", "native:n", "native:o:a\\0b", "native:s:text", "bridge:42:created",
            "object:press:true:obj", "object:drag:obj", "object:hit:obj:obj", "object:color:6",
            "object:pinko:result", "object:plinko:obj", "object:finish:{}", "object:goal:9",
        ], RecordingScripts.Take().Where(e => e != "frame"));
    }

    [Fact]
    public void Lua_listeners_added_and_removed_during_a_dispatch_take_effect_after_it()
    {
        var client = harness.StartToRun();
        // Gives the script TestHost.add and TestHost.remove, so it can change the listeners from
        // inside a dispatch.
        RegisterTestHost(ClientHarness.Lua);
        ClientHarness.Lua.DoString("""
            function OnNativeEvent(id, json)
                log[#log + 1] = id
                if id == "first" then
                    TestHost.add("evt", "late")
                    TestHost.remove("evt", "first")
                end
            end
            """, "test");
        RecordingScripts.Take();
        var native = client.FindModule<NativeModule>(NativeModule.ModuleName)!;
        native.AddListener("evt", "first");
        native.AddListener("evt", "second");

        // While "first" is being handled it adds "late" and removes itself. This dispatch still
        // reaches "second" and does not reach "late"; the changed list applies from the next
        // message on.
        native.OnNativeMessage("{\"event\":\"evt\"}");
        Assert.Equal(["first", "second"], RecordingScripts.Take());
        Assert.Equal(["second", "late"], native.GetListeners("evt"));

        native.OnNativeMessage("{\"event\":\"evt\",\"data\":1}");
        Assert.Equal(["second", "late"], RecordingScripts.Take());

        // A numeric event name is dispatched under its text; malformed JSON is one warning.
        native.AddListener("42", "num");
        native.OnNativeMessage("{\"event\":42}");
        Assert.Equal(["num"], RecordingScripts.Take());
        using var log = new TimedLog();
        native.OnNativeMessage("{not json");
        Assert.Single(log.Warnings);
        Assert.Empty(RecordingScripts.Take());
    }

    [Fact]
    public void A_lua_error_in_the_frame_function_is_logged_and_tcp_packets_still_arrive()
    {
        // The frame function fails in each frame, so the packets below can arrive only if the
        // error stays inside the Lua step and the net step still runs.
        harness.WriteScript("Assets/Lua/main.lua", RecordingScripts.Main + """

            function OnUpdate(dt, udt) error("frame failure") end
            """);
        harness.StartToRun();
        RecordingScripts.Take();
        using var log = new TimedLog();
        using var server = new LoopbackTcpServer();
        TcpManager.getInstance().connectWithIP("127.0.0.1", server.Port);
        using var stream = server.Accept();
        // Sends ids 100 to 102 with fourth arguments 7 to 9. The script sees that fourth argument
        // as its second parameter and the payload as its third.
        for (int i = 0; i < 3; i++)
            stream.Write(WireFrame.Build((ushort)(100 + i), i + 1, 0, (short)(7 + i), Encoding.UTF8.GetBytes("payload" + i)));
        stream.Flush();

        var packets = new List<string>();
        harness.StepRealUntil(() =>
        {
            // The prefix "recv:1" matches ids 100 to 102 and leaves out the connection events,
            // whose ids begin with 6.
            packets.AddRange(RecordingScripts.Take().Where(e => e.StartsWith("recv:1", StringComparison.Ordinal)));
            return packets.Count == 3;
        }, "three packets");

        Assert.Equal(["recv:100:7:payload0", "recv:101:8:payload1", "recv:102:9:payload2"], packets);
        var failure = log.Errors.First(e => e.Contains("frame failure"));
        // The log entry must hold the Lua traceback and the module's name, so a reader can tell
        // where the error came from.
        Assert.Contains("stack traceback", failure);
        Assert.Contains(LuaModule.ModuleName, failure);
        TcpManager.getInstance().disConnect();
    }

    /// <summary>
    /// Registers the two callbacks in a nested module. Each BeginModule needs its EndModule, the
    /// inner one first. The function pointers refer to static methods, so there is no delegate that
    /// must be kept alive while Lua holds them.
    /// </summary>
    private static void RegisterTestHost(LuaState state)
    {
        var classes = state.Classes;
        classes.BeginModule(null);
        classes.BeginModule("TestHost");
        classes.RegFunction("add", &Add);
        classes.RegFunction("remove", &Remove);
        classes.EndModule();
        classes.EndModule();
    }

    /// <summary>
    /// Looked up on each use, so the callbacks reach the client of the running test and not one
    /// from an earlier test.
    /// </summary>
    private static NativeModule Native => KvPokerClient.Instance!.FindModule<NativeModule>(NativeModule.ModuleName)!;

    /// <summary>
    /// Called by native code through a cdecl pointer. A managed exception must not cross that
    /// boundary, so it is caught and handed to LuaApi.Fail. The 0 returned otherwise is the number
    /// of Lua results.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        try
        {
            Native.AddListener(LuaApi.ToStringOrNull(L, 1)!, LuaApi.ToStringOrNull(L, 2)!);
            return 0;
        }
        catch (Exception e)
        {
            return LuaApi.Fail(L, e);
        }
    }

    /// <summary>
    /// Follows the same rules as Add: exceptions are turned into a Lua failure and no result is
    /// returned.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Remove(IntPtr L)
    {
        try
        {
            Native.RemoveListener(LuaApi.ToStringOrNull(L, 1)!, LuaApi.ToStringOrNull(L, 2)!);
            return 0;
        }
        catch (Exception e)
        {
            return LuaApi.Fail(L, e);
        }
    }

    /// <summary>
    /// Closes the connection first, because a test that fails midway would otherwise leave the
    /// shared TcpManager connected for the next one.
    /// </summary>
    public void Dispose()
    {
        TcpManager.getInstance().disConnect();
        harness.Dispose();
    }
}
