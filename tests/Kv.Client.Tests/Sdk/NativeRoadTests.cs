/*
 * Follows notifications from the device side to the script listeners through KvSDKMgr. Text
 * arrives at AndroidNotifyHandle, or a map is written as JSON by PostNativeEvent; the top-level
 * event member selects the listeners, and each gets the whole text. The scene records every
 * delivery as listener name, colon and JSON. The last tests cover what outlives the receiver
 * object and where settings from outside are stored.
 */
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.Device;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class NativeRoadTests : IDisposable
{
    private readonly SdkScene scene = new();

    [Fact]
    public void A_report_of_the_simulated_phone_class_reaches_the_lua_listeners_of_its_type_on_the_main_thread()
    {
        KvSDKMgr.Instance.RegisterOperateType(NativeMessageKeys.BatteryChanged, "first");
        KvSDKMgr.Instance.RegisterOperateType(NativeMessageKeys.BatteryChanged, "second");
        // Registering the same name again for a type adds nothing: three calls give two
        // deliveries, in the order of first registration.
        KvSDKMgr.Instance.RegisterOperateType(NativeMessageKeys.BatteryChanged, "first");
        AndroidNativeDevice.InitNativeHelper();

        // The class reports from a thread of its own; the receiver takes it on the main thread.
        var reporter = new Thread(NativeDevice.AddBatteryChangeListen);
        reporter.Start();
        reporter.Join();
        // The reporting thread has ended by now, but delivery waits for the harness to step. The
        // two further steps would reveal a third delivery.
        scene.Harness.StepRealUntil(() => scene.NativeEvents.Count >= 2, "the battery report");
        scene.Harness.Step(2);

        Assert.Equal(2, scene.NativeEvents.Count);
        Assert.StartsWith("first:{\"event\":\"BatteryChanged\",\"level\":", scene.NativeEvents[0]);
        Assert.StartsWith("second:", scene.NativeEvents[1]);
        Assert.True(DeviceInfoClass.BatteryReporting);
        Assert.Equal(0, DeviceInfoClass.OpenHandles);
    }

    /// <summary>
    /// An empty type, an array, a second JSON value after the first and an event member below the
    /// top level are all refused. Each case must log exactly one warning, and none may throw.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"Nobody\"}", "No listener")]
    [InlineData("{\"level\":3}", "without its event type")]
    [InlineData("{\"event\":\"\"}", "without its event type")]
    [InlineData("[1,2]", "without its event type")]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("{\"event\":\"Somebody\"} {}", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("{\"a\":{\"event\":\"Somebody\"},\"b\":[{\"event\":\"Somebody\"}]}", "without its event type")]
    public void Notifications_that_reach_nobody_are_dropped_with_one_warning(string json, string warning)
    {
        // Some cases name "Somebody" in a place that must not count, so this listener would expose
        // a wrong match.
        scene.Listen("Somebody");
        using var log = new TimedLog();

        KvSDKMgr.Instance.AndroidNotifyHandle(json);

        Assert.Contains(warning, Assert.Single(log.Warnings));
        Assert.Empty(log.Errors);
        Assert.Empty(scene.NativeEvents);
    }

    [Fact]
    public void The_event_type_is_the_top_level_member_read_as_text_and_the_whole_text_reaches_the_listener()
    {
        scene.Listen("5", "Long", "{\"x\":1}");
        // 600 characters of two UTF-8 bytes each put 1200 bytes before the event member, which
        // must still be found in so long a text.
        var padding = new string('\u00e9', 600);
        var texts = new[]
        {
            "{\"level\":{\"event\":\"Long\"},\"event\":5}",
            "{\"pad\":\"" + padding + "\",\"event\":\"Long\"}",
            "{\"event\":{\"x\":1}}",
        };
        foreach (var text in texts)
            KvSDKMgr.Instance.AndroidNotifyHandle(text);

        // In the first text the nested "Long" comes earlier, yet the top-level 5 decides and is
        // read as "5". An object as type is matched by its raw JSON text.
        Assert.Equal(["5:" + texts[0], "Long:" + texts[1], "{\"x\":1}:" + texts[2]], scene.NativeEvents);
    }

    [Fact]
    public void Posted_maps_keep_their_member_order_and_need_the_event_key()
    {
        scene.Listen("Solo", "Typed");
        using var log = new TimedLog();

        NativeDevice.PostNativeEvent(new Dictionary<string, object?> { [NativeMessageKeys.EventKey] = "Solo" });
        NativeDevice.PostNativeEvent(new Dictionary<string, object?> { ["b"] = 1, [NativeMessageKeys.EventKey] = "Typed", ["a"] = true, ["r"] = 0.5f, ["t"] = "x" });
        NativeDevice.PostNativeEvent(new Dictionary<string, object?> { ["a"] = "no type" });
        NativeDevice.PostNativeEvent(null);
        // A delegate cannot be written as JSON, so this map is dropped. With the map lacking the
        // event key and the null map, that makes the three warnings counted below.
        NativeDevice.PostNativeEvent(new Dictionary<string, object?> { [NativeMessageKeys.EventKey] = "Typed", ["bad"] = new Action(() => { }) });

        // Every listener has run when the post returns.
        Assert.Equal(["Solo:{\"event\":\"Solo\"}", "Typed:{\"b\":1,\"event\":\"Typed\",\"a\":true,\"r\":0.5,\"t\":\"x\"}"], scene.NativeEvents);
        Assert.Equal(3, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.Contains("event key"));
    }

    /// <summary>
    /// ToJson must match JsonSerializer character for character, so the expected text comes from
    /// the serializer itself. The maps cover escaped characters, null, extreme and negative-zero
    /// numbers, and nested maps and lists.
    /// </summary>
    [Fact]
    public void Posted_maps_are_written_as_the_serializer_writes_them()
    {
        IReadOnlyDictionary<string, object?>[] maps =
        [
            new Dictionary<string, object?> { ["event"] = "<a href='x'>&+</a> é 漢 \u0001\"\\\n", ["k\u00e9y<"] = null },
            new Dictionary<string, object?> { ["i"] = int.MinValue, ["l"] = long.MaxValue, ["d"] = 0.1, ["big"] = 1e300, ["f"] = 0.1f, ["nz"] = -0.0, ["b"] = false },
            new Dictionary<string, object?> { ["nested"] = new Dictionary<string, object?> { ["x"] = 1, ["y"] = "z" }, ["list"] = new List<object?> { 1, "two", null }, ["u"] = 7u, ["m"] = 1.5m },
        ];
        foreach (var map in maps)
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(map), NativeDevice.ToJson(map));
    }

    [Fact]
    public void A_new_receiver_after_the_old_one_is_destroyed_keeps_the_registrations_of_the_module()
    {
        scene.Listen("Kept");
        var first = KvSDKMgr.Instance;
        // The registrations do not live on the receiver object: the next Instance call creates a
        // new one, which still finds the listener "Kept".
        EngineObject.DestroyNow(first.SceneObject);

        var second = KvSDKMgr.Instance;
        second.AndroidNotifyHandle("{\"event\":\"Kept\"}");

        Assert.NotSame(first, second);
        Assert.Equal(KvSDKMgr.ReceiverName, second.SceneObject.Name);
        Assert.Equal(["Kept:{\"event\":\"Kept\"}"], scene.NativeEvents);
    }

    /// <summary>
    /// Imported names get NativeSettingsPrefix, so an imported "token" cannot overwrite the app's
    /// own. An entry with an empty name is skipped, as its key would be the bare prefix.
    /// </summary>
    [Fact]
    public void Settings_from_outside_land_under_their_own_prefix_and_never_reach_the_app_keys()
    {
        PrefsStore.SetString("token", "mine");

        KvSDKMgr.Instance.SaveSettings("{\"token\":\"theirs\",\"\":\"skipped\",\"lang\":\"de\"}");

        Assert.Equal("mine", PrefsStore.GetString("token"));
        Assert.Equal("theirs", PrefsStore.GetString(KvSDKMgr.NativeSettingsPrefix + "token"));
        Assert.Equal("de", PrefsStore.GetString(KvSDKMgr.NativeSettingsPrefix + "lang"));
        Assert.Equal("", PrefsStore.GetString(KvSDKMgr.NativeSettingsPrefix));
        // Truncated JSON throws before anything is stored, so "lang" keeps "de" although "fr" was
        // readable in the text.
        Assert.ThrowsAny<Exception>(() => KvSDKMgr.Instance.SaveSettings("{\"lang\":\"fr\""));
        Assert.Equal("de", PrefsStore.GetString(KvSDKMgr.NativeSettingsPrefix + "lang"));
    }

    public void Dispose() => scene.Dispose();
}
