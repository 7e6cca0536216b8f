namespace Kv.Services.Device;

public enum LocationStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}

/// <summary>
/// Desktop stand-in of the device's location service: the user's switch, the permission request, a start
/// that takes <see cref="InitDelay"/> to come up (or fails), and a fixed position. A desktop has no
/// satellite fix, so tests give the position and the timing.
/// </summary>
public static class LocationProvider
{
    private static DateTime readyAt;

    public static bool EnabledByUser { get; set; } = true;

    public static TimeSpan InitDelay { get; set; } = TimeSpan.FromMilliseconds(200);

    public static bool FailsToStart { get; set; }

    public static double Latitude { get; set; } = 52.52;

    public static double Longitude { get; set; } = 13.405;

    public static int PermissionRequests { get; private set; }

    public static float DesiredAccuracy { get; private set; }

    public static float UpdateDistance { get; private set; }

    public static bool Started { get; private set; }

    public static LocationStatus Status
    {
        get
        {
            if (!Started)
                return LocationStatus.Stopped;
            if (DateTime.UtcNow < readyAt)
                return LocationStatus.Initializing;
            return FailsToStart ? LocationStatus.Failed : LocationStatus.Running;
        }
    }

    public static void RequestPermission(string permission) => PermissionRequests++;

    public static void Start(float desiredAccuracy, float updateDistance)
    {
        DesiredAccuracy = desiredAccuracy;
        UpdateDistance = updateDistance;
        if (!Started)
            readyAt = DateTime.UtcNow + InitDelay;
        Started = true;
    }

    public static void Stop() => Started = false;

    public static void Reset()
    {
        EnabledByUser = true;
        InitDelay = TimeSpan.FromMilliseconds(200);
        FailsToStart = false;
        Latitude = 52.52;
        Longitude = 13.405;
        PermissionRequests = 0;
        Started = false;
    }
}
