/*
 * Takes the machine's model and processor names from Linux system text files. Property
 * initialisers read both when an instance is created, and a missing or unreadable file gives null
 * instead of an exception.
 */
using Kv.Engine;

namespace Kv.Desktop.Platform;

/// <summary>The machine's model and processor as the system files tell them, read once.</summary>
public sealed class SystemDeviceFacts : IDeviceFacts
{
    public string? DeviceModel { get; } = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");

    public string? ProcessorType { get; } = ReadCpuModel();

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var line = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? ReadCpuModel()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            // The first matching line ends the scan, since the file repeats the entry for each
            // logical processor. "model name : X" is cut after the colon and trimmed to "X".
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal))
                    return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
