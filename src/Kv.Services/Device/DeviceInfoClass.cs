using System.Globalization;
using Kv.Engine;

namespace Kv.Services.Device;

/// <summary>
/// Desktop stand-in of the phone's device-information class. Each use opens a handle and releases it;
/// the answers are the desktop's real facts where it has them: the clipboard, free disk space of the
/// data folder's volume, the battery, the user's language and country, and an advertising id kept in the data folder.
/// </summary>
public static class DeviceInfoClass
{
    public const string ClassName = "com.kvgame.device.DeviceInfo";
    private const string AdvertisingIdFile = "advertising-id.txt";

    private static int openHandles;
    private static readonly List<string> openedPages = new();

    /// <summary>Makes every call fail with this message (tests).</summary>
    public static string? Failure { get; set; }

    public static bool NotificationsEnabled { get; set; } = true;

    public static bool LocationEnabled { get; set; } = true;

    public static bool IsInitialized { get; private set; }

    public static bool BatteryReporting { get; private set; }

    public static int ApiLevel { get; set; } = 34;

    /// <summary>Packages the simulated phone has installed.</summary>
    public static HashSet<string> InstalledPackages { get; } = new(StringComparer.Ordinal);

    public static int OpenHandles => Volatile.Read(ref openHandles);

    /// <summary>Every settings page and picker asked for, in order.</summary>
    public static IReadOnlyList<string> OpenedPages
    {
        get { lock (openedPages) return openedPages.ToArray(); }
    }

    public static DeviceInfoHandle Open()
    {
        Interlocked.Increment(ref openHandles);
        return new DeviceInfoHandle();
    }

    public static void Reset()
    {
        Failure = null;
        NotificationsEnabled = true;
        LocationEnabled = true;
        IsInitialized = false;
        BatteryReporting = false;
        ApiLevel = 34;
        InstalledPackages.Clear();
        lock (openedPages) openedPages.Clear();
    }

    internal static void Release() => Interlocked.Decrement(ref openHandles);

    internal static void Check()
    {
        if (Failure is { } message)
            throw new InvalidOperationException(message);
    }

    internal static void Initialize() => IsInitialized = true;

    internal static void SetBatteryReporting(bool on)
    {
        BatteryReporting = on;
        if (on)
            NativeSide.Post(BatteryReport());
    }

    internal static void Record(string page)
    {
        lock (openedPages) openedPages.Add(page);
    }

    internal static string AdvertisingId()
    {
        // Stable across runs, as the phone's id is, and reset with the data folder.
        var file = Path.Combine(App.PersistentDataPath, AdvertisingIdFile);
        if (File.Exists(file))
        {
            var kept = File.ReadAllText(file).Trim();
            if (Guid.TryParse(kept, out _))
                return kept;
        }
        var id = Guid.NewGuid().ToString("D");
        File.WriteAllText(file, id);
        return id;
    }

    internal static long FreeDiskSpace() => App.Device.FreeDiskBytes(App.PersistentDataPath);

    internal static string LanguageCode() => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    internal static string CountryCode()
    {
        var name = CultureInfo.CurrentCulture.Name;
        if (string.IsNullOrEmpty(name))
            return string.Empty;
        try
        {
            return new RegionInfo(name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }

    /// <summary>The report of the battery's charge in percent; a machine without a battery reports a full one.</summary>
    private static string BatteryReport()
    {
        float level = App.Device.BatteryLevel;
        int percent = level >= 0 ? (int)Math.Round(level * 100) : 100;
        return "{\"event\":\"BatteryChanged\",\"level\":" + percent.ToString(CultureInfo.InvariantCulture) + "}";
    }
}
