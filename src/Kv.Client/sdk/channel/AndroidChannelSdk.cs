/*
 * Forwards the app's channel requests to the phone's channel SDK. Operations that take JSON and
 * need the channel instance pass through OnInstance, which handles a missing instance and decides
 * whether the call runs at once or on the UI thread. Sharing, contact and rating use static calls,
 * while the language and installed-package questions go through AndroidNativeDevice.
 */
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Channel;

namespace Kv.Client.Sdk;

/// <summary>The channel SDK on the phone side: instance operations go to the channel instance (on its UI
/// thread when the JSON asks), the rest to the channel's static classes.</summary>
public sealed class AndroidChannelSdk : ChannelSdk
{
    public const string RunOnUiThreadKey = "runOnUiThread";
    public const string RunOnUiThreadConfirm = "true";

    private readonly ChannelInstance? channel;

    public AndroidChannelSdk() => channel = ChannelSdkClass.GetInstance();

    /// <summary>
    /// Returns -1 without a channel, the same as the base class. A start moved to the UI thread
    /// returns 0 before it has run, so 0 does not prove that it succeeded.
    /// </summary>
    public override int InitSDK(string json) => OnInstance("init", json, static (c, j) => c.Init(j), -1, 0);

    public override void Login(string json) => OnInstance("login", json, static (c, j) => { c.Login(j); return 0; }, 0, 0);

    public override void Logout(string json) => OnInstance("logout", json, static (c, j) => { c.Logout(j); return 0; }, 0, 0);

    public override void Pay(string json) => OnInstance("pay", json, static (c, j) => { c.Pay(j); return 0; }, 0, 0);

    public override void SubmitExtendData(string json) => OnInstance("submit extended data", json, static (c, j) => { c.SubmitExtendData(j); return 0; }, 0, 0);

    public override void CreateFloatButton(string json) => OnInstance("create the floating button", json, static (c, j) => { c.CreateFloatButton(j); return 0; }, 0, 0);

    public override void DestoryFloatButton(string json) => OnInstance("remove the floating button", json, static (c, j) => { c.DestoryFloatButton(j); return 0; }, 0, 0);

    public void ExitGame(string json) => OnInstance("exit", json, static (c, j) => { c.ExitGame(j); return 0; }, 0, 0);

    public override void SetDeviceModel(string deviceModel) => channel?.SetDeviceModel(deviceModel);

    public override void Contact(string json) => ChannelSdkClass.Contact(json);

    public override void ShareBySystem(string json) => ChannelSdkClass.ShareBySystem(json);

    public override void ShareToApp(string json) => ChannelSdkClass.ShareToApp(json);

    /// <summary>Opens the store's rating page for this app; the given id is not used.</summary>
    public override void GotoScorePage(string appId)
    {
        // Only a reply equal to the marker is passed on, as a message holding just the event key;
        // with no native module present it is dropped.
        if (ChannelSdkClass.GotoScorePage(App.PackageId) != ChannelSdkClass.ScoreReplyMarker)
            return;
        KvSDKMgr.FindTarget()?.OnNativeMessage(JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [NativeMessageKeys.EventKey] = NativeMessageKeys.ScorePageReply,
        }));
    }

    public override string GetSystemLanguage() => AndroidNativeDevice.Ask(static h => h.SystemLanguage());

    public override bool IsInstalled(string packageName) => AndroidNativeDevice.Ask(h => h.IsPackageInstalled(packageName));

    /// <summary>
    /// Returns missing when there is no channel, before the JSON is looked at. With a channel, a
    /// null text throws, and so does JSON whose values are not strings.
    /// </summary>
    private int OnInstance(string what, string json, Func<ChannelInstance, string, int> call, int missing, int deferred)
    {
        if (channel is null)
        {
            AppLogger.Warning("No channel SDK to " + what);
            return missing;
        }
        var members = JsonSerializer.Deserialize<Dictionary<string, string>>(json ?? throw new ArgumentNullException(nameof(json)));
        // The flag must be the text "true": {"runOnUiThread":"true"} defers the call and returns
        // deferred, while "True" or an absent key calls the channel directly and returns its
        // result.
        if (members is not null && members.TryGetValue(RunOnUiThreadKey, out var flag) && flag == RunOnUiThreadConfirm)
        {
            channel.RunOnUiThread(() => call(channel, json));
            return deferred;
        }
        return call(channel, json);
    }
}
