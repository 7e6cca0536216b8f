/*
 * Reads charge, status and temperature of the first battery found under the power supply folder.
 * Each reader takes the shared lock, lets Find locate the battery's files if no search has run
 * yet, then reads its value from the file object kept in a static field. Fields left null mean no
 * battery was found, and each reader turns that into its own "unknown" answer. Setting
 * PowerSupplyRoot discards the result, so the next reading searches again.
 */
using System.Text;

namespace Kv.Engine;

/// <summary>The first battery among the system's power supplies, read live; none where the system has none.
/// The battery's files are found once and then kept open.</summary>
public static class Battery
{
    private static readonly object Sync = new();
    private static string powerSupplyRoot = "/sys/class/power_supply";
    private static bool searched;
    private static SystemValueFile? capacity, status, temperature;
    private static readonly byte[] Charging = Encoding.ASCII.GetBytes("Charging");
    private static readonly byte[] Discharging = Encoding.ASCII.GetBytes("Discharging");
    private static readonly byte[] NotCharging = Encoding.ASCII.GetBytes("Not charging");
    private static readonly byte[] Full = Encoding.ASCII.GetBytes("Full");

    /// <summary>Where the power supplies are listed; a test may point it at a folder of its own.</summary>
    public static string PowerSupplyRoot
    {
        get => powerSupplyRoot;
        set
        {
            lock (Sync)
            {
                powerSupplyRoot = value;
                searched = false;
                capacity = status = temperature = null;
            }
        }
    }

    public static float ReadLevel()
    {
        lock (Sync)
        {
            Find();
            // -1 keeps "no reading" apart from 0, which is an empty battery.
            if (capacity is null || !capacity.TryReadInt(out int percent))
                return -1f;
            // The clamp holds the result within 0 to 1: 87 gives 0.87, 104 gives 1.
            return Math.Clamp(percent, 0, 100) / 100f;
        }
    }

    public static BatteryStatus ReadStatus()
    {
        lock (Sync)
        {
            Find();
            if (status is null)
                return BatteryStatus.Unknown;
            var text = status.Read();
            // The whole text must match byte for byte, case included; other text reads as Unknown.
            if (text.SequenceEqual(Charging)) return BatteryStatus.Charging;
            if (text.SequenceEqual(Discharging)) return BatteryStatus.Discharging;
            if (text.SequenceEqual(NotCharging)) return BatteryStatus.NotCharging;
            if (text.SequenceEqual(Full)) return BatteryStatus.Full;
            return BatteryStatus.Unknown;
        }
    }

    /// <summary>Battery temperature in tenths of a degree Celsius; null when not reported.</summary>
    public static int? ReadTemperatureTenths()
    {
        lock (Sync)
        {
            Find();
            return temperature is not null && temperature.TryReadInt(out int tenths) ? tenths : null;
        }
    }

    private static void Find()
    {
        if (searched)
            return;
        // Set before the search, so an empty or failed one also counts and later readings don't
        // walk the folders again.
        searched = true;
        try
        {
            if (!Directory.Exists(powerSupplyRoot))
                return;
            // Sorted because the file system promises no order; with BAT0 and BAT1, BAT0 is tried
            // first.
            foreach (var folder in Directory.EnumerateDirectories(powerSupplyRoot).Order(StringComparer.Ordinal))
            {
                if (SystemFiles.ReadFirstLine(Path.Combine(folder, "type")) != "Battery")
                    continue;
                capacity = new SystemValueFile(Path.Combine(folder, "capacity"));
                status = new SystemValueFile(Path.Combine(folder, "status"));
                temperature = new SystemValueFile(Path.Combine(folder, "temp"));
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
