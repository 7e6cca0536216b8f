namespace Kv.Engine;

/// <summary>The first battery among the system's power supplies, read live; none where the system has none.</summary>
public static class Battery
{
    /// <summary>Where the power supplies are listed; a test may point it at a folder of its own.</summary>
    public static string PowerSupplyRoot { get; set; } = "/sys/class/power_supply";

    public static float ReadLevel()
    {
        var folder = FindBattery();
        if (folder is null || !int.TryParse(SystemFiles.ReadFirstLine(Path.Combine(folder, "capacity")), out int percent))
            return -1f;
        return Math.Clamp(percent, 0, 100) / 100f;
    }

    public static BatteryStatus ReadStatus()
    {
        var folder = FindBattery();
        return SystemFiles.ReadFirstLine(folder is null ? "" : Path.Combine(folder, "status")) switch
        {
            "Charging" => BatteryStatus.Charging,
            "Discharging" => BatteryStatus.Discharging,
            "Not charging" => BatteryStatus.NotCharging,
            "Full" => BatteryStatus.Full,
            _ => BatteryStatus.Unknown,
        };
    }

    /// <summary>Battery temperature in degrees Celsius; null when not reported.</summary>
    public static float? ReadTemperatureCelsius()
    {
        var folder = FindBattery();
        if (folder is null || !int.TryParse(SystemFiles.ReadFirstLine(Path.Combine(folder, "temp")), out int tenths))
            return null;
        return tenths / 10f;
    }

    private static string? FindBattery()
    {
        try
        {
            if (!Directory.Exists(PowerSupplyRoot))
                return null;
            foreach (var folder in Directory.EnumerateDirectories(PowerSupplyRoot).Order(StringComparer.Ordinal))
                if (SystemFiles.ReadFirstLine(Path.Combine(folder, "type")) == "Battery")
                    return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
