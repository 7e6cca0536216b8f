namespace Kv.Services.Channel;

/// <summary>Desktop stand-in of the channel SDK's share class on the phone: it records each call; tests make calls fail.</summary>
public static class ChannelShareClass
{
    public const string ClassName = "com.kvgame.channel.ShareHelper";
    private static readonly List<string> calls = new();

    public static string? Failure { get; set; }

    public static IReadOnlyList<string> Calls
    {
        get { lock (calls) return calls.ToList(); }
    }

    public static void NotifyFacebookReady() => Record("facebookReady");

    public static void FacebookImageShare(string url) => Record("imageShare " + url);

    public static void FacebookLocalImageShare(string path) => Record("localImageShare " + path);

    public static void FacebookVideoShare(string url) => Record("videoShare " + url);

    public static void FacebookNativeShare(string title, string link) => Record("nativeShare " + title + " " + link);

    public static void Reset()
    {
        Failure = null;
        lock (calls) calls.Clear();
    }

    private static void Record(string call)
    {
        if (Failure is { } message)
            throw new InvalidOperationException(message);
        lock (calls) calls.Add(call);
    }
}
