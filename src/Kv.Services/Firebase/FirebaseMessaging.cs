using System.Collections.Concurrent;

namespace Kv.Services.Firebase;

/// <summary>
/// Desktop stand-in of the push-messaging client: a registration token (asked for, or pushed when it
/// changes, on a thread of its own), incoming messages, and topic subscriptions. Tests make the token
/// request or a subscription fail.
/// </summary>
public static class FirebaseMessaging
{
    private static readonly ConcurrentQueue<string> subscribed = new();

    public static event Action<string>? TokenReceived;

    public static event Action<IReadOnlyDictionary<string, string>>? MessageReceived;

    public static string Token { get; set; } = NewToken();

    /// <summary>Makes the token request fail with this text.</summary>
    public static string? TokenFailure { get; set; }

    /// <summary>Topics whose subscription fails.</summary>
    public static HashSet<string> FailingTopics { get; } = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Subscribed => subscribed.ToArray();

    public static int Listeners => (TokenReceived?.GetInvocationList().Length ?? 0) + (MessageReceived?.GetInvocationList().Length ?? 0);

    public static Task<string> GetTokenAsync()
    {
        var failure = TokenFailure;
        return FirebaseApp.Later(() => failure is null ? Token : throw new InvalidOperationException(failure));
    }

    public static Task SubscribeAsync(string topic)
    {
        ArgumentException.ThrowIfNullOrEmpty(topic);
        var fails = FailingTopics.Contains(topic);
        return FirebaseApp.Later(() =>
        {
            if (fails)
                throw new InvalidOperationException("the topic " + topic + " cannot be subscribed to");
            subscribed.Enqueue(topic);
            return true;
        });
    }

    /// <summary>The service hands out a new token, on its own thread.</summary>
    public static void SimulateTokenRefresh(string token)
    {
        Token = token;
        _ = FirebaseApp.Later(() =>
        {
            TokenReceived?.Invoke(token);
            return true;
        });
    }

    public static void SimulateMessage(IReadOnlyDictionary<string, string> data) =>
        _ = FirebaseApp.Later(() =>
        {
            MessageReceived?.Invoke(data);
            return true;
        });

    internal static void Reset()
    {
        TokenReceived = null;
        MessageReceived = null;
        Token = NewToken();
        TokenFailure = null;
        FailingTopics.Clear();
        subscribed.Clear();
    }

    private static string NewToken() => "fcm-" + Guid.NewGuid().ToString("N");
}
