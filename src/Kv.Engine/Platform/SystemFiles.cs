/*
 * Reads single facts from system text files, turning missing or unreadable files into null or 0 so
 * callers need no error handling of their own.
 */
namespace Kv.Engine;

/// <summary>Small readers of the system's information files; every failure reads as nothing.</summary>
internal static class SystemFiles
{
    public static string? ReadFirstLine(string path)
    {
        try
        {
            if (path.Length == 0 || !File.Exists(path))
                return null;
            using var reader = new StreamReader(path);
            return reader.ReadLine()?.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static int ReadProcessorFrequencyMHz()
    {
        // The kernel gives this in kHz, so 3600000 becomes 3600 MHz. A null line fails to parse
        // and falls through to the processor table.
        if (long.TryParse(ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), out long kilohertz) && kilohertz > 0)
            return (int)(kilohertz / 1000);
        try
        {
            if (!File.Exists("/proc/cpuinfo"))
                return 0;
            // The first "cpu MHz" line that parses wins; "cpu MHz : 2400.000" gives 2400, whatever
            // the current culture's decimal sign.
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("cpu MHz", StringComparison.Ordinal)
                    && double.TryParse(line[(line.IndexOf(':') + 1)..].Trim(), System.Globalization.NumberStyles.Float,
                        System.Globalization.CultureInfo.InvariantCulture, out double mhz))
                    return (int)Math.Round(mhz);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }
}
