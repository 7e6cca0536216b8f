/*
 * Checks the NativeDevice calls, which answer from the desktop and the simulated DeviceInfoClass.
 * The tests set that class's static switches, make the calls and compare the answers with the
 * machine's own values, the data folder and the pages the class recorded. OpenHandles must be back
 * at 0 afterwards, whether a call succeeded or threw.
 */
using System.Globalization;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.Device;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class NativeDeviceTests : IDisposable
{
    private readonly SdkScene scene = new();

    [Fact]
    public void Device_facts_are_the_desktop_s_own_and_the_advertising_id_stays_with_the_data_folder()
    {
        NativeDevice.CopyToClipboard("copied text");
        Assert.Equal("copied text", NativeDevice.GetTextFromClipboard());
        Assert.Equal("copied text", App.Clipboard.Text);

        // Both id calls return the GUID kept in advertising-id.txt, so the file must hold exactly
        // the returned text.
        var id = NativeDevice.GetIDFA();
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, NativeDevice.GetUUID());
        Assert.Equal(id, File.ReadAllText(Path.Combine(App.PersistentDataPath, "advertising-id.txt")));

        // Other processes may write to the disk between the two readings, so they may differ by
        // 64L << 20 bytes, which is 64 MiB.
        var free = NativeDevice.GetFreeDiskSpace();
        // The data folder's own volume, which need not be the root's.
        Assert.Equal(new DriveInfo(App.PersistentDataPath).AvailableFreeSpace, free, (double)(64L << 20));
        Assert.True(free > 0);

        Assert.Equal(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName, AndroidNativeDevice.Ask(h => h.LanguageCode()));
        Assert.Contains(App.Device.OperatingSystem, NativeDevice.GetSystemInfo());
        Assert.DoesNotContain("\n", NativeDevice.GetSystemInfo());
        Assert.Equal(NoneMarker.Text, NativeDevice.GetContact());
        // Persistent text is not kept here: a value just set reads back as null.
        NativeDevice.SetPersistentText("k", "v");
        Assert.Null(NativeDevice.GetPersistentText("k"));

        // The pulse counter is static and may not start at 0, so the test compares it with its
        // earlier value.
        var pulses = Handheld.VibrationPulses;
        NativeDevice.Vibrate();
        Assert.Equal(pulses + 1, Handheld.VibrationPulses);

        DeviceInfoClass.LocationEnabled = false;
        DeviceInfoClass.NotificationsEnabled = false;
        Assert.False(NativeDevice.IsGpsEnable());
        Assert.False(NativeDevice.IsNotifyEnabled());
        NativeDevice.OpenGPS();
        NativeDevice.Jump2Notification();
        NativeDevice.OpenSysSetting();
        Assert.Equal(["location-settings", "notification-settings", "system-settings {\"action\":\"wireless\"}"], DeviceInfoClass.OpenedPages);
        Assert.Equal(0, DeviceInfoClass.OpenHandles);
    }

    /// <summary>
    /// With Failure set, the queries and the clipboard copy throw to their caller, and the disk
    /// query also logs a warning. OpenSysSetting catches the exception instead, and its entry must
    /// be the one error in the log.
    /// </summary>
    [Fact]
    public void A_failing_class_call_reaches_the_caller_and_leaves_no_handle_but_the_settings_page_only_logs()
    {
        DeviceInfoClass.Failure = "class missing";
        using var log = new Core.TimedLog();

        Assert.Equal("class missing", Assert.Throws<InvalidOperationException>(() => NativeDevice.GetIDFA()).Message);
        Assert.Throws<InvalidOperationException>(() => NativeDevice.GetFreeDiskSpace());
        Assert.Throws<InvalidOperationException>(() => NativeDevice.CopyToClipboard("x"));
        NativeDevice.OpenSysSetting();

        Assert.Equal(0, DeviceInfoClass.OpenHandles);
        Assert.Contains("class missing", Assert.Single(log.Errors));
        Assert.Single(log.Warnings, w => w.Contains("Free disk space"));
    }

    [Fact]
    public void The_advertising_id_survives_a_restart_on_the_same_data_folder()
    {
        var first = NativeDevice.GetIDFA();
        // A trailing line break in the file is tolerated and the id stays the same. Text that is
        // no GUID is not returned; a different id takes its place.
        File.WriteAllText(Path.Combine(App.PersistentDataPath, "advertising-id.txt"), first + "\n");
        Assert.Equal(first, NativeDevice.GetIDFA());
        File.WriteAllText(Path.Combine(App.PersistentDataPath, "advertising-id.txt"), "garbage");
        Assert.NotEqual(first, NativeDevice.GetIDFA());
    }

    public void Dispose() => scene.Dispose();
}
