using System.Collections.Concurrent;
using System.Text.Json;

namespace Kv.Services.Channel;

/// <summary>
/// Desktop stand-in of the distribution channel's phone classes: the channel instance (init, login, logout,
/// payment, extended data, floating button, exit, device model, run on its UI thread), the contact, share
/// and store-rating classes. Login, logout and payment answer later with notifications of their own types.
/// </summary>
public static class ChannelSdkClass
{
    public const string ClassName = "com.kvgame.channel.ChannelSdk";
    public const string ScoreReplyMarker = "score-reply";

    private static readonly ConcurrentQueue<string> calls = new();
    private static ChannelInstance? instance = new();

    /// <summary>Whether the channel class hands out an instance.</summary>
    public static bool HasInstance
    {
        get => instance is not null;
        set => instance = value ? instance ?? new ChannelInstance() : null;
    }

    public static int InitResult { get; set; } = 1;

    public static TimeSpan AnswerDelay { get; set; } = TimeSpan.FromMilliseconds(200);

    /// <summary>What the store-rating class answers.</summary>
    public static string ScorePageAnswer { get; set; } = ScoreReplyMarker;

    /// <summary>Makes every call fail with this message (tests).</summary>
    public static string? Failure { get; set; }

    /// <summary>Every call made, as "method argument", in order.</summary>
    public static IReadOnlyList<string> Calls => calls.ToArray();

    public static ChannelInstance? GetInstance()
    {
        Check();
        return instance;
    }

    public static void Contact(string json) => Record("contact", json);

    public static void ShareBySystem(string json) => Record("shareBySystem", json);

    public static void ShareToApp(string json) => Record("shareToApp", json);

    public static string GotoScorePage(string packageId)
    {
        Record("scorePage", packageId);
        return ScorePageAnswer;
    }

    public static void Reset()
    {
        calls.Clear();
        instance = new ChannelInstance();
        InitResult = 1;
        AnswerDelay = TimeSpan.FromMilliseconds(200);
        ScorePageAnswer = ScoreReplyMarker;
        Failure = null;
    }

    internal static void Record(string method, string argument)
    {
        Check();
        calls.Enqueue(method + " " + argument);
    }

    internal static void Answer(string type, string result)
    {
        var delay = AnswerDelay;
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            NativeSide.Post(JsonSerializer.Serialize(new Dictionary<string, string> { ["event"] = type, ["result"] = result }));
        });
    }

    private static void Check()
    {
        if (Failure is { } message)
            throw new InvalidOperationException(message);
    }
}

/// <summary>The channel instance of the phone's channel class.</summary>
public sealed class ChannelInstance
{
    internal ChannelInstance()
    {
    }

    public int Init(string json)
    {
        ChannelSdkClass.Record("init", json);
        return ChannelSdkClass.InitResult;
    }

    public void Login(string json)
    {
        ChannelSdkClass.Record("login", json);
        ChannelSdkClass.Answer("ChannelLoginResult", "success");
    }

    public void Logout(string json)
    {
        ChannelSdkClass.Record("logout", json);
        ChannelSdkClass.Answer("ChannelLogoutResult", "success");
    }

    public void Pay(string json)
    {
        ChannelSdkClass.Record("pay", json);
        ChannelSdkClass.Answer("ChannelPayResult", "success");
    }

    public void SubmitExtendData(string json) => ChannelSdkClass.Record("submitExtendData", json);

    public void CreateFloatButton(string json) => ChannelSdkClass.Record("createFloatButton", json);

    public void DestoryFloatButton(string json) => ChannelSdkClass.Record("destroyFloatButton", json);

    public void ExitGame(string json) => ChannelSdkClass.Record("exitGame", json);

    public void SetDeviceModel(string model) => ChannelSdkClass.Record("deviceModel", model);

    /// <summary>Runs the work later on the channel's own UI thread.</summary>
    public void RunOnUiThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ChannelSdkClass.Record("runOnUiThread", string.Empty);
        var thread = new Thread(() => work()) { IsBackground = true, Name = "channel UI" };
        thread.Start();
    }
}
