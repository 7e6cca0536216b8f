using System.Collections;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Services.Device;

namespace Kv.Client.Sdk;

/// <summary>Asks once for the device's position and reports it to the scripts as a native notification;
/// <see cref="gps_info"/> tells why no position came.</summary>
public sealed class GpsLocationServer : SingletonComponent<GpsLocationServer>
{
    public const string LocationReport = "LocationReport";
    public const string LatitudeKey = "latitude";
    public const string LongitudeKey = "longitude";
    public const string PermissionName = "android.permission.ACCESS_FINE_LOCATION";
    public const string TimeoutText = "location timed out";
    public const string FailureText = "location failed";
    private const int MaxWaits = 20;

    public string gps_info = NoneMarker.Text;

    public override void Initialize()
    {
    }

    public static void StartGPS() => Instance.StartGPSCoroutine();

    public void StartGPSCoroutine() => StartTask(LocationTask());

    public static void StopGPS() => LocationProvider.Stop();

    private IEnumerator LocationTask()
    {
        if (!LocationProvider.EnabledByUser)
        {
            LocationProvider.RequestPermission(PermissionName);
            Report("location enabled: " + LocationProvider.EnabledByUser + ".");
            yield break;
        }
        LocationProvider.Start(10f, 10f);
        int waits = MaxWaits;
        while (LocationProvider.Status == LocationStatus.Initializing && waits > 0)
        {
            yield return Wait.Seconds(1f);
            waits--;
        }
        if (waits < 1)
        {
            Report(TimeoutText);
            yield break;
        }
        if (LocationProvider.Status == LocationStatus.Failed)
        {
            Report(FailureText);
            yield break;
        }
        var report = new Dictionary<string, object?>
        {
            [NativeMessageKeys.ResultKey] = NativeMessageKeys.ResultSuccess,
            [NativeMessageKeys.EventKey] = LocationReport,
            [LatitudeKey] = (float)LocationProvider.Latitude,
            [LongitudeKey] = (float)LocationProvider.Longitude,
            ["altitude"] = NoneMarker.Text,
            ["accuracy"] = NoneMarker.Text,
            ["timestamp"] = NoneMarker.Text,
        };
        KvSDKMgr.Instance.AndroidNotifyHandle(JsonSerializer.Serialize(report));
        yield return Wait.Seconds(100f);
    }

    private void Report(string status)
    {
        gps_info = status;
        AppLogger.Log(status);
    }
}
