using Kv.Engine;
using Kv.Services.SignIn;

namespace Kv.Client.Sdk;

/// <summary>Starts a Google sign-in or sign-out on the phone side; the outcome comes back as a native
/// notification of that side's own types.</summary>
public sealed class GoogleSignIn
{
    public static void GoogleLogin() => Call(GoogleSignInClass.SignIn);

    public static void GoogleLogout() => Call(GoogleSignInClass.SignOut);

    /// <summary>The class's third method; nothing in the app calls it.</summary>
    public static void GoogleRevoke() => Call(GoogleSignInClass.Revoke);

    // A failure of the phone call reaches the caller; the scripts see it as a Lua error.
    private static void Call(Action method)
    {
        if (!App.IsAndroid)
            return;
        method();
    }
}
