using System.Collections.Concurrent;
using Kv.Engine;
using Kv.Services.SignIn;

namespace Kv.Client.Sdk;

/// <summary>
/// Keeps the open sign-in requests (one of each kind), receives the platform's answers through two entry
/// points that may run on any thread, and raises its own events from a queue drained on the main thread.
/// </summary>
public sealed class WzApple : Behaviour
{
    public const string ObjectName = "WzApple";
    public const string LoginPendingMessage = "A Sign in with Apple log-in is already in progress";
    public const string CredentialPendingMessage = "A Sign in with Apple credential request is already in progress";

    public struct CallbackArgs
    {
        public CredentialState credentialState;
        public UserInfo userInfo;
        public string? error;
    }

    public delegate void Callback(CallbackArgs args);

    public delegate void LoginCompleted(int result, UserInfo info);

    public delegate void GetCredentialStateCompleted(int state);

    private static readonly ConcurrentQueue<Action> actions = new();
    private static Callback? pendingLogin;
    private static Callback? pendingCredential;
    private static WzApple? instance;

    public SignInWithAppleEvent? onLogin;
    public SignInWithAppleEvent? onCredentialState;
    public SignInWithAppleEvent? onError;

    public static WzApple Instance
    {
        get
        {
            if (!Alive(instance))
                instance = NamedComponent.FindOrCreate<WzApple>(ObjectName);
            return instance;
        }
    }

    public static bool IsSupportSignIn => !App.IsAndroid;

    /// <summary>Runs the action in the next drain, on the main thread.</summary>
    public static void Enqueue(Action action) => actions.Enqueue(action);

    public void Login() => Login(HandleLogin);

    public void Login(Callback callback)
    {
        if (pendingLogin is not null)
            throw new InvalidOperationException(LoginPendingMessage);
        pendingLogin = callback;
        if (App.IsAndroid)
            return;
        AppleSignInService.Login(static (result, user, error) => OnLoginCompleted(result, ToInfo(user, error)));
    }

    public void GetCredentialState(string userId) => GetCredentialState(userId, HandleCredentialState);

    public void GetCredentialState(string userId, Callback callback)
    {
        if (pendingCredential is not null)
            throw new InvalidOperationException(CredentialPendingMessage);
        pendingCredential = callback;
        if (App.IsAndroid)
            return;
        AppleSignInService.GetCredentialState(userId, static state => OnCredentialStateCompleted(state));
    }

    /// <summary>The platform's log-in answer: 0 is a failure whose error is in the info.</summary>
    public static void OnLoginCompleted(int result, UserInfo info)
    {
        var args = new CallbackArgs { credentialState = CredentialState.Revoked };
        if (result != 0)
        {
            args.userInfo = info with { error = null };
        }
        else
        {
            args.userInfo = default;
            args.error = info.error;
        }
        var callback = pendingLogin;
        pendingLogin = null;
        callback?.Invoke(args);
    }

    public static void OnCredentialStateCompleted(int state)
    {
        var callback = pendingCredential;
        pendingCredential = null;
        callback?.Invoke(new CallbackArgs { credentialState = (CredentialState)state });
    }

    private void HandleLogin(CallbackArgs args)
    {
        var copy = args;
        if (copy.error is null)
            actions.Enqueue(() => onLogin?.Invoke(copy));
        else
            HandleError(copy);
    }

    private void HandleCredentialState(CallbackArgs args)
    {
        var copy = args;
        if (copy.error is null)
            actions.Enqueue(() => onCredentialState?.Invoke(copy));
        else
            HandleError(copy);
    }

    private void HandleError(CallbackArgs args) => actions.Enqueue(() => onError?.Invoke(args));

    protected override void Update()
    {
        while (actions.TryDequeue(out var action))
            action();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Clears the open requests and the queue (tests).</summary>
    public static void ResetProcessState()
    {
        pendingLogin = null;
        pendingCredential = null;
        actions.Clear();
    }

    private static UserInfo ToInfo(AppleUser? user, string? error) => user is null
        ? new UserInfo { error = error }
        : new UserInfo
        {
            userId = user.UserId,
            email = user.Email,
            displayName = user.DisplayName,
            idToken = user.IdToken,
            userDetectionStatus = (UserDetectionStatus)user.DetectionStatus,
        };
}
