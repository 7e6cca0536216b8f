namespace Kv.Client.Sdk;

public enum UserDetectionStatus
{
    LikelyReal = 0,
    Unknown = 1,
    Unsupported = 2,
}

public enum CredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
}

/// <summary>What the sign-in service tells of the user.</summary>
public struct UserInfo
{
    public string? userId;
    public string? email;
    public string? displayName;
    public string? idToken;
    public string? error;
    public UserDetectionStatus userDetectionStatus;
}

/// <summary>An engine event with one argument: listeners attached by code (or in the editor).</summary>
public sealed class SignInWithAppleEvent
{
    private readonly List<Action<WzApple.CallbackArgs>> listeners = new();

    public void AddListener(Action<WzApple.CallbackArgs> listener) => listeners.Add(listener);

    public void RemoveListener(Action<WzApple.CallbackArgs> listener) => listeners.Remove(listener);

    public void Invoke(WzApple.CallbackArgs args)
    {
        foreach (var listener in listeners.ToArray())
            listener(args);
    }
}
