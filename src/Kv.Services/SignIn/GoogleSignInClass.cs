using System.Text.Json;

namespace Kv.Services.SignIn;

/// <summary>
/// Desktop stand-in of the phone's sign-in class: sign-in and sign-out answer after a delay, on a thread of
/// their own, with a notification of their own types. Tests make it fail, cancel or be slow.
/// </summary>
public static class GoogleSignInClass
{
    public const string ClassName = "com.kvgame.signin.GoogleSignInHelper";
    public const string SignInResult = "GoogleSignInResult";
    public const string SignOutResult = "GoogleSignOutResult";

    private static int signIns;
    private static int signOuts;
    private static int thirdCalls;

    public static TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>"success", "failed" or "cancelled": how the next flows end.</summary>
    public static string Outcome { get; set; } = "success";

    /// <summary>Makes the calls themselves throw (tests).</summary>
    public static string? Failure { get; set; }

    public static string Account { get; set; } = "player@example.com";

    public static int SignIns => Volatile.Read(ref signIns);

    public static int SignOuts => Volatile.Read(ref signOuts);

    public static int ThirdCalls => Volatile.Read(ref thirdCalls);

    public static void SignIn()
    {
        Check();
        Interlocked.Increment(ref signIns);
        var outcome = Outcome;
        var account = Account;
        Answer(() => JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["event"] = SignInResult,
            ["result"] = outcome,
            ["data"] = outcome == "success" ? account : null,
        }));
    }

    public static void SignOut()
    {
        Check();
        Interlocked.Increment(ref signOuts);
        Answer(() => JsonSerializer.Serialize(new Dictionary<string, object?> { ["event"] = SignOutResult, ["result"] = "success" }));
    }

    /// <summary>Revokes the app's access; nothing in the app calls it.</summary>
    public static void Revoke()
    {
        Check();
        Interlocked.Increment(ref thirdCalls);
    }

    public static void Reset()
    {
        Delay = TimeSpan.FromMilliseconds(500);
        Outcome = "success";
        Failure = null;
        Account = "player@example.com";
        signIns = signOuts = thirdCalls = 0;
    }

    private static void Check()
    {
        if (Failure is { } message)
            throw new InvalidOperationException(message);
    }

    private static void Answer(Func<string> json)
    {
        var delay = Delay;
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            NativeSide.Post(json());
        });
    }
}
