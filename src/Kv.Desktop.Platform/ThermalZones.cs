namespace Kv.Desktop.Platform;

/// <summary>The system's thermal zones, found on first use and their temperature files kept open.</summary>
internal sealed class ThermalZones
{
    private readonly object sync = new();
    private readonly string thermalRoot;
    private SystemValueFile[]? zones;

    /// <param name="thermalRoot">The folder that lists the thermal zones.</param>
    public ThermalZones(string thermalRoot) => this.thermalRoot = thermalRoot;

    /// <summary>The hottest zone in thousandths of a degree Celsius; none without a zone that reads.</summary>
    public int? ReadHottest()
    {
        lock (sync)
        {
            zones ??= Find();
            int? hottest = null;
            foreach (var zone in zones)
                if (zone.TryReadInt(out int milli) && (hottest is null || milli > hottest))
                    hottest = milli;
            return hottest;
        }
    }

    private SystemValueFile[] Find()
    {
        try
        {
            if (!Directory.Exists(thermalRoot))
                return [];
            return Directory.EnumerateDirectories(thermalRoot, "thermal_zone*").Order(StringComparer.Ordinal)
                .Select(zone => new SystemValueFile(Path.Combine(zone, "temp"))).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
