using System.Globalization;

namespace Kv.Desktop.Platform;

/// <summary>What the processor table (<c>cpuinfo</c>) and the frequency files tell of the processor.</summary>
internal static class ProcessorTable
{
    public static string? ModelName(string cpuinfo)
    {
        foreach (var line in SystemFiles.Lines(cpuinfo))
            if (line.StartsWith("model name", StringComparison.Ordinal))
                return SystemFiles.ValueOf(line);
        return null;
    }

    /// <summary>The highest clock the frequency file gives, else the table's current clock; 0 when neither says.</summary>
    public static int FrequencyMHz(string maxFrequencyFile, string cpuinfo)
    {
        if (long.TryParse(SystemFiles.ReadFirstLine(maxFrequencyFile), out long kilohertz) && kilohertz > 0)
            return (int)(kilohertz / 1000);
        foreach (var line in SystemFiles.Lines(cpuinfo))
            if (line.StartsWith("cpu MHz", StringComparison.Ordinal)
                && double.TryParse(SystemFiles.ValueOf(line), NumberStyles.Float, CultureInfo.InvariantCulture, out double mhz))
                return (int)Math.Round(mhz);
        return 0;
    }

    /// <summary>Distinct (physical id, core id) pairs; 0 when the table names no cores.</summary>
    public static int PhysicalCores(string cpuinfo)
    {
        var cores = new HashSet<string>(StringComparer.Ordinal);
        string physical = "0";
        foreach (var line in SystemFiles.Lines(cpuinfo))
        {
            if (line.StartsWith("physical id", StringComparison.Ordinal))
                physical = SystemFiles.ValueOf(line);
            else if (line.StartsWith("core id", StringComparison.Ordinal))
                cores.Add(physical + ":" + SystemFiles.ValueOf(line));
        }
        return cores.Count;
    }
}
