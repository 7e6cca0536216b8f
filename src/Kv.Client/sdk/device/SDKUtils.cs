using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>Called with a support ticket's answer: status code, body, error text.</summary>
public delegate void SupportTicketCallback(int code, string body, string error);

/// <summary>The scripts' facade of the channel SDK, the app's exit and the support tickets.</summary>
public sealed partial class SDKUtils
{
    private static ChannelSdk? channel;

    /// <summary>Replaces the platform's answer (tests, a host setting).</summary>
    public static Func<string>? SystemLanguageSource { get; set; }

    /// <summary>The one channel of the process, made on first use.</summary>
    public static ChannelSdk Channel => channel ??= new AndroidChannelSdk();

    public static int InitSDK(string json) => Channel.InitSDK(json);

    public static void Login(string json) => Channel.Login(json);

    public static void Logout(string json) => Channel.Logout(json);

    public static void Pay(string json) => Channel.Pay(json);

    public static void SubmitExtendData(string json) => Channel.SubmitExtendData(json);

    public static void CreateFloatButton(string json) => Channel.CreateFloatButton(json);

    public static void DestoryFloatButton(string json) => Channel.DestoryFloatButton(json);

    public static void ShareBySystem(string json) => Channel.ShareBySystem(json);

    public static void ShareToApp(string json) => Channel.ShareToApp(json);

    public static void CustomShare(string text) => Channel.CustomShare(text);

    public static void Contact(string json) => Channel.Contact(json);

    public static void GotoScorePage(string appId) => Channel.GotoScorePage(appId);

    public static void GetProductDetail(string productNumbers) => Channel.GetProductDetail(productNumbers);

    public static bool IsInstalled(string packageName) => Channel.IsInstalled(packageName);

    /// <summary>The device language as the channel gives it.</summary>
    public static string GetSystemLanguage() => SystemLanguageSource?.Invoke() ?? Channel.GetSystemLanguage();

    public static void ExitGame(string json)
    {
        if (App.IsAndroid && Channel is AndroidChannelSdk android)
            android.ExitGame(json);
    }

    /// <summary>Forgets the channel, as a new process would (tests).</summary>
    internal static void ResetChannel() => channel = null;
}
