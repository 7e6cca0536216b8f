using System.Globalization;
using Kv.Engine;

namespace Kv.Services.Telemetry;

/// <summary>
/// Desktop stand-in of the phone's telemetry helper class: identity texts, core count, device and
/// process memory, battery temperature and thermal status, as the host's reader of the machine tells
/// them. What the machine does not tell reads as none (texts), -1 (memory arrays) or 0.
/// </summary>
public static class RqDeviceHelper
{
    public static string? GetModelSku() => App.Machine.DeviceModel;

    public static string? GetBrand() => App.Machine.Brand;

    public static string? GetManufacturer() => App.Machine.Manufacturer;

    public static string? GetDeviceCodename() => App.Machine.DeviceFamily;

    public static int GetHardwareCoreCount() => App.Machine.PhysicalCoreCount is > 0 and var cores ? cores : Environment.ProcessorCount;

    /// <summary>[used MB, total MB, available percent, used percent] of the machine's memory; empty when unknown.</summary>
    public static double[] GetMemoryInfo()
    {
        var (total, available) = App.Machine.ReadMemory();
        if (total <= 0 || available < 0)
            return [];
        double totalMb = total / 1024.0, availableMb = available / 1024.0;
        return [totalMb - availableMb, totalMb, availableMb * 100.0 / totalMb, (totalMb - availableMb) * 100.0 / totalMb];
    }

    /// <summary>[native PSS MB, total PSS MB] of this process; empty when unknown. The native share is the
    /// process's anonymous memory (heaps), the total its whole proportional set.</summary>
    public static double[] GetProcessMemory()
    {
        var (pss, anon) = App.Machine.ReadProcessMemory();
        if (pss < 0)
            return [];
        return [(anon >= 0 ? anon : pss) / 1024.0, pss / 1024.0];
    }

    /// <summary>Used memory in MB; throws when the system does not tell it.</summary>
    public static int GetUsedMemory()
    {
        var info = GetMemoryInfo();
        if (info.Length < 4)
            throw new InvalidOperationException("the system memory reading is not available");
        return (int)Math.Round(info[0]);
    }

    public static double GetAvailableMemoryPercent()
    {
        var info = GetMemoryInfo();
        return info.Length < 4 ? throw new InvalidOperationException("the system memory reading is not available") : info[2];
    }

    public static double GetUsedMemoryPercent()
    {
        var info = GetMemoryInfo();
        return info.Length < 4 ? throw new InvalidOperationException("the system memory reading is not available") : info[3];
    }

    /// <summary>The battery temperature in degrees Celsius as text; none without a battery that reports it.</summary>
    public static string? GetBatteryTemperature()
    {
        if (App.Machine.ReadBatteryTemperatureTenths() is not { } tenths)
            return null;
        // The same reading gives the same text: no new text a minute for an unchanged temperature.
        if (tenths != lastTemperatureTenths || lastTemperatureText is null)
        {
            lastTemperatureText = (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture);
            lastTemperatureTenths = tenths;
        }
        return lastTemperatureText;
    }

    private static int lastTemperatureTenths = int.MinValue;
    private static string? lastTemperatureText;

    /// <summary>The phone's thermal status names from the hottest thermal zone; none without zones.</summary>
    public static string? GetThermalStatus() => App.Machine.ReadHottestThermalZone() switch
    {
        null => null,
        < 60000 => "THERMAL_STATUS_NONE",
        < 70000 => "THERMAL_STATUS_LIGHT",
        < 80000 => "THERMAL_STATUS_MODERATE",
        < 90000 => "THERMAL_STATUS_SEVERE",
        < 100000 => "THERMAL_STATUS_CRITICAL",
        _ => "THERMAL_STATUS_SHUTDOWN",
    };

    public static long GetAvailableStorageMB() => RqStorageBridge.GetSpace(App.PersistentDataPath) is [var free, _, ..] ? free >> 20 : -1;

    public static long GetAvailableStorageKB() => RqStorageBridge.GetSpace(App.PersistentDataPath) is [var free, _, ..] ? free >> 10 : -1;

    public static long GetTotalStorageMB() => RqStorageBridge.GetSpace(App.PersistentDataPath) is [_, var total, ..] ? total >> 20 : -1;
}
