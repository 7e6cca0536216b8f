using System.Globalization;
using Kv.Engine;

namespace Kv.Services.Telemetry;

/// <summary>
/// Desktop stand-in of the phone's telemetry helper class: identity texts, core count, device and
/// process memory, battery temperature and thermal status, read from the system files. What the
/// machine does not tell reads as none (texts), -1 (memory arrays) or 0.
/// </summary>
public static class RqDeviceHelper
{
    /// <summary>Where the system's information files are; a test may point it at a folder of its own.</summary>
    public static string ProcRoot { get; set; } = "/proc";

    public static string ThermalRoot { get; set; } = "/sys/class/thermal";

    public static string? GetModelSku() => ReadText("/sys/devices/virtual/dmi/id/product_name");

    public static string? GetBrand() => ReadText("/sys/devices/virtual/dmi/id/board_vendor");

    public static string? GetManufacturer() => ReadText("/sys/devices/virtual/dmi/id/sys_vendor");

    public static string? GetDeviceCodename() => ReadText("/sys/devices/virtual/dmi/id/product_family");

    public static int GetHardwareCoreCount()
    {
        string path = Path.Combine(ProcRoot, "cpuinfo");
        if (!File.Exists(path))
            return Environment.ProcessorCount;
        var cores = new HashSet<string>(StringComparer.Ordinal);
        string physical = "0";
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("physical id", StringComparison.Ordinal))
                physical = ValueOf(line);
            else if (line.StartsWith("core id", StringComparison.Ordinal))
                cores.Add(physical + ":" + ValueOf(line));
        }
        return cores.Count > 0 ? cores.Count : Environment.ProcessorCount;
    }

    /// <summary>[used MB, total MB, available percent, used percent] of the machine's memory; empty when unknown.</summary>
    public static double[] GetMemoryInfo()
    {
        var (total, available) = ReadMemInfo();
        if (total <= 0 || available < 0)
            return [];
        double totalMb = total / 1024.0, availableMb = available / 1024.0;
        return [totalMb - availableMb, totalMb, availableMb * 100.0 / totalMb, (totalMb - availableMb) * 100.0 / totalMb];
    }

    /// <summary>[native PSS MB, total PSS MB] of this process; empty when unknown. The native share is the
    /// process's anonymous memory (heaps), the total its whole proportional set.</summary>
    public static double[] GetProcessMemory()
    {
        string path = Path.Combine(ProcRoot, "self", "smaps_rollup");
        if (!File.Exists(path))
            return [];
        long pss = -1, anon = -1;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("Pss:", StringComparison.Ordinal))
                pss = Kilobytes(line);
            else if (line.StartsWith("Pss_Anon:", StringComparison.Ordinal))
                anon = Kilobytes(line);
        }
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
        if (Battery.ReadTemperatureTenths() is not { } tenths)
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
    public static string? GetThermalStatus()
    {
        if (!Directory.Exists(ThermalRoot))
            return null;
        int hottest = int.MinValue;
        foreach (var zone in Directory.EnumerateDirectories(ThermalRoot, "thermal_zone*"))
            if (int.TryParse(ReadText(Path.Combine(zone, "temp")), out int milli) && milli > hottest)
                hottest = milli;
        if (hottest == int.MinValue)
            return null;
        return hottest switch
        {
            < 60000 => "THERMAL_STATUS_NONE",
            < 70000 => "THERMAL_STATUS_LIGHT",
            < 80000 => "THERMAL_STATUS_MODERATE",
            < 90000 => "THERMAL_STATUS_SEVERE",
            < 100000 => "THERMAL_STATUS_CRITICAL",
            _ => "THERMAL_STATUS_SHUTDOWN",
        };
    }

    public static long GetAvailableStorageMB() => RqStorageBridge.GetSpace(App.PersistentDataPath) is [var free, _, ..] ? free >> 20 : -1;

    public static long GetAvailableStorageKB() => RqStorageBridge.GetSpace(App.PersistentDataPath) is [var free, _, ..] ? free >> 10 : -1;

    public static long GetTotalStorageMB() => RqStorageBridge.GetSpace(App.PersistentDataPath) is [_, var total, ..] ? total >> 20 : -1;

    private static (long TotalKb, long AvailableKb) ReadMemInfo()
    {
        string path = Path.Combine(ProcRoot, "meminfo");
        if (!File.Exists(path))
            return (-1, -1);
        long total = -1, available = -1;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                total = Kilobytes(line);
            else if (line.StartsWith("MemAvailable:", StringComparison.Ordinal))
                available = Kilobytes(line);
        }
        return (total, available);
    }

    private static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb : -1;
    }

    private static string ValueOf(string line) => line[(line.IndexOf(':') + 1)..].Trim();

    private static string? ReadText(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            var text = File.ReadAllText(path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
