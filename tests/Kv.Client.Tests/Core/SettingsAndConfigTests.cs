/*
 * Checks the stored settings, the channel and SDK records read from built-in resources, the
 * argument guard and the packaged game configurations. Both test classes build a ClientHarness for
 * each test and dispose it afterwards, and they belong to one collection, so xunit does not run
 * them in parallel with each other. That matters because tests here change process-wide state such
 * as BuiltInResources.Root and AppData.ChannelData. A test that redirects the resource root
 * restores the old one in a finally block and drops the records loaded meanwhile.
 */
using Kv.Client.Update;
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Tests.Core;

[Collection(Net.NetTestCollection.Name)]
public sealed class SettingsAndConfigTests : IDisposable
{
    private readonly ClientHarness harness = new();

    [Fact]
    public void Settings_live_under_the_prefix_and_delete_all_keeps_keys_other_code_wrote_without_it()
    {
        PrefsStore.SetInt("count", 3);
        PrefsStore.SetFloat("ratio", 0.25f);
        PrefsStore.SetString("name", "player");
        // Written straight to App.Settings without the prefix, so this is the key that DeleteAll
        // must leave alone.
        App.Settings.SetString("PendingOrder", "order-1");

        Assert.Equal(3, PrefsStore.GetInt("count"));
        Assert.Equal(0.25f, PrefsStore.GetFloat("ratio"));
        Assert.Equal("player", PrefsStore.GetString("name"));
        // PrefsStore adds KeyPrefix itself: the same 3 is found in App.Settings only under the
        // full key, while callers of PrefsStore pass the short one.
        Assert.Equal(3, App.Settings.GetInt(PrefsStore.KeyPrefix + "count"));
        Assert.Equal(-1, PrefsStore.GetInt("absent", -1));
        Assert.Equal("", PrefsStore.GetString("absent"));

        PrefsStore.DeleteAll();

        Assert.False(PrefsStore.HasKey("count"));
        Assert.False(PrefsStore.HasKey("name"));
        Assert.Equal("order-1", App.Settings.GetString("PendingOrder"));
    }

    [Fact]
    public void Svn_text_falls_back_to_the_channel_record_then_to_zero()
    {
        AppData.ChannelData = null;
        var resources = Path.Combine(harness.Root, "resources");
        var previous = BuiltInResources.Root;
        // Nothing exists under this folder yet, so the first lookup has neither a stored setting
        // nor a channel record to use.
        BuiltInResources.Root = resources;
        try
        {
            // No channel asset: the fatal tip is logged and the record stays none.
            Assert.Equal("0", AppConst.GetSvnText());

            Directory.CreateDirectory(Path.Combine(resources, "Config"));
            File.WriteAllText(Path.Combine(resources, "Config", "KvChannelData.json"),
                """{"type": "KvChannelData", "fields": {"ChannelID": "desktop", "Version": "1.2.0", "Svn": 41}}""");
            // The record was missing a moment ago and is found now without any reset, so a failed
            // load must not be remembered.
            Assert.Equal("41", AppConst.GetSvnText());
            // The stored setting outranks the record: 57 is answered although the record still
            // says 41.
            PrefsStore.SetInt(PrefKeys.SvnVersionKey, 57);
            Assert.Equal("57", AppConst.GetSvnText());
            Assert.Contains("ChannelID=desktop", AppData.ChannelData!.ToString());
        }
        finally
        {
            BuiltInResources.Root = previous;
            // Without this, later tests could be served the record with Svn 41 after the root has
            // been put back.
            AppData.ChannelData = null;
        }
    }

    [Fact]
    public void The_shipped_channel_record_loads_and_sdk_settings_keep_the_first_entry_of_a_key()
    {
        AppData.ChannelData = null;
        // Reading the property right after setting it to null loads the record again, here from
        // the resource root in force before the redirect below.
        Assert.Equal("desktop", AppData.ChannelData!.ChannelID);

        var previous = BuiltInResources.Root;
        var resources = Path.Combine(harness.Root, "sdk");
        Directory.CreateDirectory(Path.Combine(resources, "Config"));
        File.WriteAllText(Path.Combine(resources, "Config", "KvSDKData.json"), """
            {"type": "KvSDKData", "fields": {"sdkConfigInfo": [
              {"key": "adjust.token", "val": "first"}, {"key": "adjust.token", "val": "second"}]}}
            """);
        BuiltInResources.Root = resources;
        // Entries may have been loaded from the earlier root; the reset makes the next lookup read
        // the file just written.
        SdkConfig.Reset();
        try
        {
            Assert.True(SdkConfig.TryGetValue("adjust.token", out var token));
            // The key occurs twice in the file. The later entry neither replaces the first nor
            // makes loading fail.
            Assert.Equal("first", token);
            Assert.False(SdkConfig.TryGetValue("missing", out var none));
            Assert.Null(none);
        }
        finally
        {
            BuiltInResources.Root = previous;
            SdkConfig.Reset();
            AppData.ChannelData = null;
        }
    }

    [Fact]
    public void Argument_guard_warns_and_lets_the_call_go_on()
    {
        using var log = new TimedLog();
        // Destroyed but still a non-null reference, which the guard must tell apart from the live
        // object checked below.
        var gone = new SceneObject("gone");
        EngineObject.DestroyNow(gone);

        // 4096 is the longest length accepted without a warning; 4097 below is the first one over
        // it. An empty string passes the length check and is reported only by CheckNotEmpty.
        LuaArgGuard.CheckStringLength(new string('x', 4096));
        LuaArgGuard.CheckStringLength("");
        LuaArgGuard.CheckSceneObject(new SceneObject("live"));
        Assert.Empty(log.Warnings);

        LuaArgGuard.CheckStringLength(new string('x', 4097));
        LuaArgGuard.CheckNotEmpty("");
        LuaArgGuard.CheckSceneObject(gone);
        LuaArgGuard.CheckComponent(null);
        // One warning for each of the four calls above. None of them throws, or the test would end
        // before this count.
        Assert.Equal(4, log.Warnings.Count());
    }

    public void Dispose() => harness.Dispose();
}

/// <summary>
/// Target type for the assets below; the JSON field "value" fills the public field of that name, so
/// the two must stay spelled alike.
/// </summary>
public sealed class TestSpeedConfig
{
    public int value;
}

[Collection(Net.NetTestCollection.Name)]
public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// GetConfig takes the bare name: "speed" is found at this folder with the .asset extension,
    /// and the second asset written later follows the same pattern.
    /// </summary>
    private readonly ClientHarness harness = new(new Dictionary<string, string>
    {
        ["Assets/Arts/Config/Runtime/speed.asset"] = """{"type": "TestSpeedConfig", "fields": {"value": 3}}""",
    });

    [Fact]
    public void Configurations_load_from_the_packages_once_and_missing_ones_are_not_remembered()
    {
        // Ties the "type" text in the asset to this class, and so has to come before the first
        // load.
        TemplateTypes.Register<TestSpeedConfig>(nameof(TestSpeedConfig));
        harness.OpenLooseScripts();
        var config = new SceneObject("config").AddComponent<KvGameConfig>();
        // The component becomes the instance as soon as it is added; no frame has to run first.
        Assert.Same(config, KvGameConfig.Instance);

        var speed = config.GetConfig<TestSpeedConfig>("speed");
        Assert.Equal(3, speed!.value);
        // The same object comes back, not an equal one, which shows that a successful load is
        // kept.
        Assert.Same(speed, config.GetConfig<TestSpeedConfig>("speed"));
        Assert.Null(config.GetConfig<TestSpeedConfig>("absent"));

        // A configuration that appears later is found: the miss was not cached.
        harness.WriteScript("Assets/Arts/Config/Runtime/absent.asset", """{"type": "TestSpeedConfig", "fields": {"value": 5}}""");
        // The scripts are opened again after the write, before the new asset is requested.
        harness.OpenLooseScripts();
        Assert.Equal(5, config.GetConfig<TestSpeedConfig>("absent")!.value);
        config.ClearCache();
        // Compares the value rather than the reference: after the cache is emptied, "speed" must
        // still be loadable.
        Assert.Equal(3, config.GetConfig<TestSpeedConfig>("speed")!.value);
    }

    public void Dispose() => harness.Dispose();
}
