/*
 * Forwards device queries and commands to the static DeviceInfoClass, and clipboard access to
 * App.Clipboard, while one handle is open. Public methods other than Dispose pass through Ask, the
 * commands by way of Run, so the disposed test and DeviceInfoClass.Check precede the real work.
 * The released flag is the only state a handle holds; the rest is static and shared between
 * handles.
 */
using Kv.Engine;

namespace Kv.Services.Device;

/// <summary>One open handle of the device-information class; its static methods by role.</summary>
public sealed class DeviceInfoHandle : IDisposable
{
    private bool released;

    internal DeviceInfoHandle()
    {
    }

    public void Init() => Run(DeviceInfoClass.Initialize);

    public void StartBatteryReports() => Run(() => DeviceInfoClass.SetBatteryReporting(true));

    public void StopBatteryReports() => Run(() => DeviceInfoClass.SetBatteryReporting(false));

    public void CopyToClipboard(string text) => Run(() => App.Clipboard.Text = text ?? string.Empty);

    public string ClipboardText() => Ask(() => App.Clipboard.Text);

    public bool NotificationsEnabled() => Ask(() => DeviceInfoClass.NotificationsEnabled);

    public void OpenNotificationSettings() => Run(() => DeviceInfoClass.Record("notification-settings"));

    public bool LocationEnabled() => Ask(() => DeviceInfoClass.LocationEnabled);

    public void OpenLocationSettings() => Run(() => DeviceInfoClass.Record("location-settings"));

    public void OpenSystemSettings(string json) => Run(() => DeviceInfoClass.Record("system-settings " + json));

    public void OpenAppDetails() => Run(() => DeviceInfoClass.Record("app-details"));

    public string AdvertisingId() => Ask(DeviceInfoClass.AdvertisingId);

    public long FreeDiskSpace() => Ask(DeviceInfoClass.FreeDiskSpace);

    public string SystemLanguage() => Ask(DeviceInfoClass.LanguageCode);

    public bool IsPackageInstalled(string packageName) => Ask(() => DeviceInfoClass.InstalledPackages.Contains(packageName ?? string.Empty));

    public void PickImage(string json) => Run(() => DeviceInfoClass.Record("pick-image " + json));

    public void TakeCameraShot(string json) => Run(() => DeviceInfoClass.Record("camera " + json));

    public void InstallApk(string path) => Run(() => DeviceInfoClass.Record("install " + path));

    public void AddImageToGallery(string path, string album) => Run(() => DeviceInfoClass.Record("gallery " + album + " " + path));

    public string CountryCode() => Ask(DeviceInfoClass.CountryCode);

    public string LanguageCode() => Ask(DeviceInfoClass.LanguageCode);

    public int ApiLevel() => Ask(() => DeviceInfoClass.ApiLevel);

    /// <summary>
    /// Only the first call reaches DeviceInfoClass.Release; the flag is set before it, so a
    /// repeated Dispose does not release twice, even if Release throws.
    /// </summary>
    public void Dispose()
    {
        if (released)
            return;
        released = true;
        DeviceInfoClass.Release();
    }

    /// <summary>
    /// Wraps a command as a function with a dummy result of 0, so that it passes the same checks as
    /// a query.
    /// </summary>
    private void Run(Action call) => Ask(() =>
    {
        call();
        return 0;
    });

    /// <summary>
    /// A released handle throws ObjectDisposedException before DeviceInfoClass is touched; if Check
    /// throws, the call is not made.
    /// </summary>
    private T Ask<T>(Func<T> call)
    {
        ObjectDisposedException.ThrowIf(released, this);
        DeviceInfoClass.Check();
        return call();
    }
}
