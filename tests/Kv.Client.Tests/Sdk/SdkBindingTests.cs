/*
 * Runs Lua code against the client's script bindings for ads, device facts and the channel SDK,
 * and checks both the values returned and the errors raised. Calls go through the harness's Lua
 * state; answers that come later arrive as native events, which SdkScene collects while it steps
 * the client. The channel class and SDKUtils hold static state that is reset around its use here.
 */
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.Ads;
using Kv.Services.Channel;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class SdkBindingTests : IDisposable
{
    /// <summary>
    /// Short simulator delays keep the ad test quick while init, load and show still finish after
    /// the call that started them.
    /// </summary>
    private readonly SdkScene scene = new(SdkScene.AdSettings, new AdSdkSettings
    {
        InitDelay = TimeSpan.FromMilliseconds(30), EuCheckDelay = TimeSpan.FromMilliseconds(10),
        LoadDelay = TimeSpan.FromMilliseconds(30), ShowDuration = TimeSpan.FromMilliseconds(200),
    });

    private static object? Lua(string code) => ClientHarness.Lua.DoString(code, "test");

    /// <summary>
    /// Runs the call under pcall and returns its error text. If the call succeeds, the Lua assert
    /// raises outside the pcall, so a missing error fails the test instead of giving an empty text.
    /// </summary>
    private static string Error(string call) =>
        (string)Lua("local ok, err = pcall(function() " + call + " end); assert(not ok, 'no error'); return tostring(err)")!;

    [Fact]
    public void A_script_starts_the_ads_shows_a_rewarded_video_and_receives_its_reward()
    {
        // Each type is registered under an id equal to itself, which is what WaitForEvent searches
        // for, and this happens before Init so that the first answer has a listener.
        Lua("""
            local mgr = KvSDKMgr.Instance
            for _, t in ipairs({"AdsInitSuccess", "RewardedAdLoaded", "RewardedAdReward", "RewardedAdClosed"}) do
                mgr:RegisterOperateType(t, t)
            end
            TopOnToolKit.Init()
            """);
        // An ad is not ready straight after Init: the SDK has to report its start, then the
        // placement has to be added and loaded, and only then does the same question return true.
        Assert.Equal(false, Lua("return TopOnToolKit.HasAdReady('p1')"));
        scene.WaitForEvent(AdEventTypes.AdsInitSuccess);
        Lua("TopOnToolKit.AddAutoLoadRewardAdPlacementID('[\"p1\"]')");
        scene.WaitForEvent(AdEventTypes.RewardedAdLoaded);
        Assert.Equal(true, Lua("return TopOnToolKit.HasAdReady('p1')"));
        Lua("TopOnToolKit.ShowRewardedVideo('p1')");
        var reward = scene.WaitForEvent(AdEventTypes.RewardedAdReward);
        Assert.Contains("\"placementId\":\"p1\"", reward);
        Assert.Contains("\"rewarded\":true", scene.WaitForEvent(AdEventTypes.RewardedAdClosed));
    }

    [Theory]
    [InlineData("TopOnToolKit.Init(1)")]
    [InlineData("TopOnToolKit.ShowRewardedVideo('a', 'b')")]
    [InlineData("TopOnToolKit.HasAdReady()")]
    [InlineData("NativeDevice.CopyToClipboard()")]
    [InlineData("NativeDevice.CopyToClipboard('a', 'b')")]
    [InlineData("NativeDevice.OpenPhoneMessage('1')")]
    [InlineData("SDKUtils.InitSDK()")]
    [InlineData("KvSDKMgr.Instance:RegisterOperateType('a')")]
    public void Wrong_argument_counts_raise_lua_errors(string call) => Assert.Contains("argument", Error(call));

    [Theory]
    [InlineData("NativeDevice.CopyToClipboard({})")]
    [InlineData("TopOnToolKit.HasAdReady(true)")]
    [InlineData("SDKUtils.IsInstalled({})")]
    public void Values_that_are_not_texts_raise_type_errors(string call) => Assert.Matches(@"bad argument #1 .*string expected, got (table|boolean)", Error(call));

    [Fact]
    public void A_script_reads_device_facts_and_opens_the_channel_facade()
    {
        App.Clipboard.Text = "before";
        // A call with one argument too many must be refused before it has any effect, so the
        // clipboard still holds "before".
        Error("NativeDevice.CopyToClipboard('a', 'b')");
        Assert.Equal("before", App.Clipboard.Text);
        Lua("NativeDevice.CopyToClipboard('from lua')");
        Assert.Equal("from lua", Lua("return NativeDevice.GetTextFromClipboard()"));
        Assert.Equal(true, Lua("return NativeDevice.GetUUID() == NativeDevice.GetIDFA()"));
        Assert.Equal(NativeDevice.GetIDFA(), Lua("return NativeDevice.GetIDFA()"));
        // The disk space does not reach Lua as a plain number, so a script cannot rely on type()
        // being 'number'; tostring still works on it.
        Assert.Equal(true, Lua("return type(NativeDevice.GetFreeDiskSpace()) ~= 'number'"));
        Assert.Equal(true, Lua("return tostring(NativeDevice.GetFreeDiskSpace()) ~= nil"));
        Assert.Equal(NativeDevice.GetSystemInfo(), Lua("return NativeDevice.GetSystemInfo()"));

        // Clears the channel's static state first, so the init call found in Calls below comes
        // from this script.
        ChannelSdkClass.Reset();
        SDKUtils.ResetChannel();
        Assert.Equal(1.0, Lua("return SDKUtils.InitSDK('{\"game\":\"kv\"}')"));
        Assert.Equal(true, Lua("return SDKUtils.IsInstalled('com.kv.client') == false"));
        Assert.Contains(ChannelSdkClass.Calls, c => c == "init {\"game\":\"kv\"}");
        Assert.NotEmpty(Error("SDKUtils.Login('{\"n\":1}')"));
    }

    public void Dispose()
    {
        ChannelSdkClass.Reset();
        SDKUtils.ResetChannel();
        scene.Dispose();
    }
}
