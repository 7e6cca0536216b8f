using Kv.Client.Core;

namespace Kv.Client.Sdk;

/// <summary>The scripts' facade of Sign in with Apple: whether it is offered, and a log-in whose result
/// reaches the scripts as the AppleSignInResult notification.</summary>
public sealed class AppleToolkit
{
    private static AppleToolkit? instance;

    public static AppleToolkit Instance => instance ??= new AppleToolkit();

    public static bool IsSupportSignIn() => WzApple.IsSupportSignIn;

    public static void Login() => Instance.StartLogin();

    public void StartLogin() => WzApple.Instance.Login(OnLoginResult);

    /// <summary>The answer may come on the platform's thread: the notification is posted from the main
    /// thread's drain. A failure carries its error text, so the scripts can tell it from an empty user.</summary>
    public void OnLoginResult(WzApple.CallbackArgs args)
    {
        var info = args.userInfo;
        var error = args.error ?? info.error;
        WzApple.Enqueue(() =>
        {
            AppLogger.Infor("Sign in with Apple answered");
            NativeDevice.PostNativeEvent(new Dictionary<string, object?>
            {
                [NativeMessageKeys.EventKey] = NativeMessageKeys.AppleSignInResult,
                [NativeMessageKeys.DataKey] = new Dictionary<string, object?>
                {
                    ["userId"] = info.userId ?? string.Empty,
                    ["email"] = info.email ?? string.Empty,
                    ["displayName"] = info.displayName ?? string.Empty,
                    ["idToken"] = info.idToken ?? string.Empty,
                    ["error"] = error ?? string.Empty,
                    ["userDetectionStatus"] = (int)info.userDetectionStatus,
                },
            });
        });
    }
}
