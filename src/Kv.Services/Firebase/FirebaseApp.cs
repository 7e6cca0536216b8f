namespace Kv.Services.Firebase;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>
/// Desktop stand-in of the Firebase core: the dependency check answers after a delay on a thread of its own.
/// Tests set the status it answers and how slow every Firebase service is.
/// </summary>
public static class FirebaseApp
{
    public static TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(100);

    public static DependencyStatus Status { get; set; } = DependencyStatus.Available;

    public static int Checks { get; private set; }

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        var status = Status;
        return Later(() => status);
    }

    public static void Reset()
    {
        Delay = TimeSpan.FromMilliseconds(100);
        Status = DependencyStatus.Available;
        Checks = 0;
        FirebaseAnalytics.Reset();
        FirebaseMessaging.Reset();
        DynamicLinks.Reset();
    }

    internal static async Task<T> Later<T>(Func<T> answer)
    {
        await Task.Delay(Delay).ConfigureAwait(false);
        return answer();
    }
}
