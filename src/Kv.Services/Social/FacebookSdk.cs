/*
 * Simulates a Facebook client in memory, with static state for the account, the token and the
 * record of what was sent. Log-ins, shares, app requests and app links go through Answer, which
 * records the request and applies Outcome; Init, graph calls and token refreshes use Later
 * directly and decide their own result. Later delivers on the main thread through SimulatedDelay
 * and counts what is still outstanding. Reset raises a generation number, which makes answers
 * scheduled earlier drop out. App events and activations are recorded at once, without an answer.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Kv.Engine;

namespace Kv.Services.Social;

/// <summary>
/// Desktop stand-in of the Facebook client SDK: start, log-in with read permissions, the access token, graph
/// calls, shares, app requests, app links and app events. It answers on the main thread after a delay, as the
/// phone's client does; graph calls are answered from the simulated account. Tests make the next answers
/// fail, be cancelled or slow, and read back what was sent.
/// </summary>
public static class FacebookSdk
{
    private static readonly ConcurrentQueue<FacebookAppEvent> events = new();
    private static readonly ConcurrentQueue<string> requests = new();
    private static int activations;
    private static int pendingAnswers;
    /// <summary>
    /// Raised by each Reset; Later compares it with the value at scheduling time to recognise
    /// outdated answers.
    /// </summary>
    private static int generation;
    /// <summary>
    /// Reset leaves this running, so ids handed out after a reset do not repeat earlier ones.
    /// </summary>
    private static int nextId;

    public static TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Makes the start fail: the client never becomes ready.</summary>
    public static bool InitFails { get; set; }

    /// <summary>"success", "failed" or "cancelled": how log-ins, shares and app requests end.</summary>
    public static string Outcome { get; set; } = "success";

    /// <summary>Read permissions the simulated user grants; any other asked for is declined.</summary>
    public static HashSet<string> GrantablePermissions { get; } = DefaultPermissions();

    public static string UserId { get; set; } = "10001234";

    public static string UserName { get; set; } = "Kv Player";

    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// Follows CurrentToken alone; ExpirationTime is not consulted.
    /// </summary>
    public static bool IsLoggedIn => CurrentToken is not null;

    public static FacebookAccessToken? CurrentToken { get; private set; }

    public static ShareDialogMode ShareMode { get; set; }

    public static int Activations => Volatile.Read(ref activations);

    public static int Inits { get; private set; }

    /// <summary>Answers scheduled and not yet delivered on the main thread (a failed start's included).</summary>
    public static int PendingAnswers => Volatile.Read(ref pendingAnswers);

    public static IReadOnlyList<FacebookAppEvent> AppEvents => events.ToArray();

    /// <summary>"KIND detail" of every graph call, share and request, in order.</summary>
    public static IReadOnlyList<string> Requests => requests.ToArray();

    public static void Init(Action onInit, Action<bool> onHideApp)
    {
        ArgumentNullException.ThrowIfNull(onInit);
        Inits++;
        Later(() =>
        {
            // Read at delivery, not at the call, so a change during the delay still counts. A
            // failed start gives no callback at all, yet Later still lowers PendingAnswers.
            if (InitFails)
                return;
            IsInitialized = true;
            onInit();
        });
    }

    /// <summary>The app goes to the background or returns (tests): the client hides or shows the app.</summary>
    public static void SimulateAppVisibility(Action<bool> onHideApp, bool shown) => Later(() => onHideApp(shown));

    public static void ActivateApp() => Interlocked.Increment(ref activations);

    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookResult> callback)
    {
        // Copied to a list because the sequence is used again after the delay, when the caller may
        // have changed it.
        var asked = permissions.ToList();
        Answer("login " + string.Join(",", asked), callback, () =>
        {
            // Runs only when the outcome is success, so a failed or cancelled log-in leaves the
            // earlier token in place. With the default permissions, asking for email and
            // user_birthday grants the first and declines the second. The token is stored before
            // the callback runs, so the callback already sees IsLoggedIn as true.
            var granted = asked.Where(GrantablePermissions.Contains).ToList();
            CurrentToken = new FacebookAccessToken("EAAB" + Guid.NewGuid().ToString("N"), UserId, granted, DateTimeOffset.UtcNow.AddDays(60));
            return new
            {
                access_token = CurrentToken.TokenString,
                user_id = UserId,
                granted_permissions = granted,
                declined_permissions = asked.Except(granted).ToList(),
            };
        });
    }

    /// <summary>
    /// Takes effect at once: a graph call still waiting for its answer will find no token and fail.
    /// </summary>
    public static void LogOut() => CurrentToken = null;

    public static void RefreshCurrentAccessToken(Action<FacebookResult>? callback) =>
        Later(() =>
        {
            if (CurrentToken is null)
            {
                callback?.Invoke(FacebookResult.Failed("no access token to refresh"));
                return;
            }
            // The copy keeps the user id and permissions and replaces only the token text and
            // expiry. Outcome plays no part here.
            CurrentToken = CurrentToken with { TokenString = "EAAB" + Guid.NewGuid().ToString("N"), ExpirationTime = DateTimeOffset.UtcNow.AddDays(60) };
            callback?.Invoke(FacebookResult.Of(new { access_token = CurrentToken.TokenString, user_id = CurrentToken.UserId }));
        });

    /// <summary>A graph call; a form may carry text fields and one binary file.</summary>
    public static void API(string query, GraphMethod method, Action<FacebookResult> callback, MultipartForm? form = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(query);
        var described = method.ToString().ToUpperInvariant() + " " + query + (form is null ? "" : " (" + form.Count.ToString(CultureInfo.InvariantCulture) + " fields)");
        // Recorded before the token is checked, so calls made while logged out are listed too, for
        // example "graph GET /me".
        requests.Enqueue("graph " + described);
        Later(() =>
        {
            if (CurrentToken is null)
            {
                callback(FacebookResult.Failed("An active access token must be used to query information about the current user."));
                return;
            }
            // The first matching case wins: a GET whose query starts with "/me", longer paths
            // included, returns the user, and a DELETE returns success. Anything else, other GETs
            // included, returns a new id such as "10001234_7".
            object answer = method switch
            {
                GraphMethod.Get when query.StartsWith("/me", StringComparison.Ordinal) => new { id = CurrentToken.UserId, name = UserName },
                GraphMethod.Delete => new { success = true },
                _ => new { id = CurrentToken.UserId + "_" + NextId() },
            };
            callback(FacebookResult.Of(answer));
        });
    }

    /// <summary>
    /// No log-in is needed; without a token the postId starts with the underscore. The initialisers
    /// run in order, so postId takes one number and id the next, say "10001234_5" and "6";
    /// FacebookResult.PostId reads the latter.
    /// </summary>
    public static void ShareLink(Uri? contentUrl, string? title, string? description, Uri? photoUrl, Action<FacebookResult> callback) =>
        Answer("shareLink " + contentUrl + " " + photoUrl + " " + ShareMode, callback, () => new { postId = CurrentToken?.UserId + "_" + NextId(), id = NextId() });

    public static void FeedShare(string? toId, Uri? link, string? linkName, string? linkCaption, string? linkDescription, Uri? picture, string? mediaSource, Action<FacebookResult> callback) =>
        Answer("feed " + toId + " " + link, callback, () => new { id = NextId() });

    public static void AppRequest(string message, IEnumerable<string>? to, IEnumerable<object>? filters, IEnumerable<string>? excludeIds,
        int? maxRecipients, string data, string title, Action<FacebookResult> callback)
    {
        // A null list is recorded as "none" and an empty one as blank text, so the two stay
        // distinguishable in Requests; the answer carries an empty list for both.
        var recipients = to?.ToList();
        var filter = filters?.Select(f => f.ToString()).ToList();
        Answer("appRequest to=" + (recipients is null ? "none" : string.Join(",", recipients)) + " filters=" + (filter is null ? "none" : string.Join(",", filter))
            + " max=" + (maxRecipients?.ToString(CultureInfo.InvariantCulture) ?? "none") + " data=" + data + " title=" + title,
            callback, () => new { request = NextId(), to = recipients ?? [] });
    }

    public static void GetAppLink(Action<FacebookResult> callback) =>
        Answer("appLink", callback, () => new { url = "kvgame://open", target_url = "" });

    public static void FetchDeferredAppLinkData(Action<FacebookResult> callback) =>
        Answer("deferredAppLink", callback, () => new { url = "", did_complete = true });

    /// <summary>
    /// A purchase of 4.99 in EUR is stored as "fb_mobile_purchase EUR" with ValueToSum 4.99. The
    /// caller's dictionary is kept by reference, not copied.
    /// </summary>
    public static void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object>? parameters) =>
        events.Enqueue(new FacebookAppEvent("fb_mobile_purchase " + currency, (double)amount, parameters ?? new Dictionary<string, object>()));

    public static void LogAppEvent(string name, double? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        events.Enqueue(new FacebookAppEvent(name, valueToSum, parameters ?? new Dictionary<string, object>()));

    public static void Reset()
    {
        Delay = TimeSpan.FromMilliseconds(100);
        InitFails = false;
        Outcome = "success";
        GrantablePermissions.Clear();
        // The set has no setter, so it is refilled in place and references to it stay valid.
        GrantablePermissions.UnionWith(DefaultPermissions());
        UserId = "10001234";
        UserName = "Kv Player";
        IsInitialized = false;
        CurrentToken = null;
        ShareMode = ShareDialogMode.Automatic;
        activations = 0;
        // The generation rises before the count is zeroed: outdated answers then leave without
        // decrementing, which would otherwise push the new count below zero.
        Interlocked.Increment(ref generation);
        Volatile.Write(ref pendingAnswers, 0);
        Inits = 0;
        events.Clear();
        requests.Clear();
    }

    private static string NextId() => Interlocked.Increment(ref nextId).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null callback throws before anything is recorded. The outcome is fixed at the call, and
    /// any text other than "cancelled" or "failed" counts as success. The success function runs
    /// only in that case, so its side effects, such as a new token or used ids, do not occur
    /// otherwise.
    /// </summary>
    private static void Answer(string request, Action<FacebookResult> callback, Func<object> success)
    {
        ArgumentNullException.ThrowIfNull(callback);
        requests.Enqueue(request);
        var outcome = Outcome;
        Later(() => callback(outcome switch
        {
            "cancelled" => FacebookResult.Cancel(),
            "failed" => FacebookResult.Failed("The operation could not be completed"),
            _ => FacebookResult.Of(success()),
        }));
    }

    private static void Later(Action answer)
    {
        int scheduledIn = Volatile.Read(ref generation);
        Interlocked.Increment(ref pendingAnswers);
        SimulatedDelay.OnMainThread(Delay, () =>
        {
            // An answer scheduled before a reset belongs to a service that is gone.
            if (scheduledIn != Volatile.Read(ref generation))
                return;
            try
            {
                answer();
            }
            finally
            {
                // Lowered after the answer has run, even if it throws. A callback that schedules
                // another call takes the count from 1 to 2 and back to 1, so a chain of calls does
                // not show zero midway.
                Interlocked.Decrement(ref pendingAnswers);
            }
        });
    }

    private static HashSet<string> DefaultPermissions() => new(StringComparer.Ordinal) { "public_profile", "email", "user_friends" };
}
