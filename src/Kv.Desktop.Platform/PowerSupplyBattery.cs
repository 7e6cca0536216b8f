/*
 * Reads charge level, status and temperature from the first power supply folder whose type file
 * says Battery. Each public reader takes the lock, calls Find, which searches only once, and then
 * reads its own SystemValueFile. Those objects open their file on the first read and reopen it
 * after a failed one, so a value that cannot be read now may still come back later. Without a
 * battery the three fields stay null and the readers answer -1, Unknown and null.
 */
using System.Text;
using Kv.Engine;

namespace Kv.Desktop.Platform;

/// <summary>The first battery among the system's power supplies, read live; none where the system has none.
/// The battery's files are found on first use and then kept open, so a reading allocates nothing.</summary>
internal sealed class PowerSupplyBattery
{
    private readonly object sync = new();
    private readonly string powerSupplyRoot;
    private bool searched;
    private SystemValueFile? capacity, status, temperature;
    private static readonly byte[] Charging = Encoding.ASCII.GetBytes("Charging");
    private static readonly byte[] Discharging = Encoding.ASCII.GetBytes("Discharging");
    private static readonly byte[] NotCharging = Encoding.ASCII.GetBytes("Not charging");
    private static readonly byte[] Full = Encoding.ASCII.GetBytes("Full");

    /// <param name="powerSupplyRoot">The folder that lists the power supplies.</param>
    public PowerSupplyBattery(string powerSupplyRoot) => this.powerSupplyRoot = powerSupplyRoot;

    public float ReadLevel()
    {
        lock (sync)
        {
            Find();
            if (capacity is null || !capacity.TryReadInt(out int percent))
                return -1f;
            // Clamped before the division, so a value from the file ends between 0 and 1 and
            // cannot be confused with the -1 above: 87 gives 0.87, 104 gives 1.
            return Math.Clamp(percent, 0, 100) / 100f;
        }
    }

    public BatteryStatus ReadStatus()
    {
        lock (sync)
        {
            Find();
            if (status is null)
                return BatteryStatus.Unknown;
            // The span points into the file object's reused buffer, so it has to be compared
            // before the lock is released; a failed read gives an empty span, which ends as
            // Unknown.
            var text = status.Read();
            if (text.SequenceEqual(Charging)) return BatteryStatus.Charging;
            if (text.SequenceEqual(Discharging)) return BatteryStatus.Discharging;
            if (text.SequenceEqual(NotCharging)) return BatteryStatus.NotCharging;
            if (text.SequenceEqual(Full)) return BatteryStatus.Full;
            return BatteryStatus.Unknown;
        }
    }

    /// <summary>Battery temperature in tenths of a degree Celsius; null when not reported.</summary>
    public int? ReadTemperatureTenths()
    {
        lock (sync)
        {
            Find();
            return temperature is not null && temperature.TryReadInt(out int tenths) ? tenths : null;
        }
    }

    private void Find()
    {
        if (searched)
            return;
        // Set before the search, so a missing folder or an I/O error also counts as searched, and
        // this instance does not notice a battery that appears later.
        searched = true;
        try
        {
            if (!Directory.Exists(powerSupplyRoot))
                return;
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
