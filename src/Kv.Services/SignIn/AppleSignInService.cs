using System.Collections.Concurrent;

namespace Kv.Services.SignIn;

/// <summary>The user the platform's sign-in service hands back.</summary>
public sealed record AppleUser(string UserId, string Email, string DisplayName, string IdToken, int DetectionStatus);

/// <summary>
/// Desktop stand-in of the platform's Sign in with Apple service: a log-in and a credential-state query
/// answer after a delay on a thread of their own, through the completion given with the request. Tests make
/// it fail, cancel or be slow, and set the credential state of each user id.
/// </summary>
public static class AppleSignInService
{
    public const int Revoked = 0;
    public const int Authorized = 1;
    public const int NotFound = 2;

    private static readonly ConcurrentDictionary<string, int> states = new(StringComparer.Ordinal);
    private static int logins;

    public static TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>"success", "failed" or "cancelled": how the next log-ins end.</summary>
    public static string Outcome { get; set; } = "success";

    public static AppleUser User { get; set; } = DefaultUser;

    public static int Logins => Volatile.Read(ref logins);

    private static AppleUser DefaultUser => new("001234.apple.user", "player@privaterelay.example.com", "Player One", "eyJ.apple.token", 0);

    /// <summary>Sets what a credential query for the user id answers; unknown ids answer not found.</summary>
    public static void SetCredentialState(string userId, int state) => states[userId] = state;

    /// <summary>Starts a log-in; completed gets 1 and the user, or 0 and an error text.</summary>
    public static void Login(Action<int, AppleUser?, string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Interlocked.Increment(ref logins);
        var outcome = Outcome;
        var user = User;
        Later(() =>
        {
            if (outcome == "success")
            {
                states[user.UserId] = Authorized;
                completed(1, user, null);
            }
            else
                completed(0, null, outcome == "cancelled" ? "The user cancelled the sign-in" : "The sign-in failed");
        });
    }

    public static void GetCredentialState(string userId, Action<int> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var state = states.TryGetValue(userId ?? string.Empty, out var known) ? known : NotFound;
        Later(() => completed(state));
    }

    public static void Reset()
    {
        Delay = TimeSpan.FromMilliseconds(300);
        Outcome = "success";
        User = DefaultUser;
        states.Clear();
        logins = 0;
    }

    private static void Later(Action answer) => SimulatedDelay.OnOwnThread(Delay, answer);
}
