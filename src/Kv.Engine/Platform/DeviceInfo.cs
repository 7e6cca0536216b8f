using System.Runtime.InteropServices;

namespace Kv.Engine;

/// <summary>Texts that describe the machine, read once.</summary>
public sealed class DeviceInfo
{
    public DeviceInfo()
    {
        DeviceModel = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") ?? Environment.MachineName;
        OperatingSystem = RuntimeInformation.OSDescription;
        ProcessorType = ReadCpuModel() ?? RuntimeInformation.ProcessArchitecture.ToString();
        ProcessorCount = Environment.ProcessorCount;
        SystemMemoryMegabytes = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        DeviceUniqueIdentifier = Environment.MachineName;
    }

    public string DeviceModel { get; set; }
    public string OperatingSystem { get; set; }
    public string ProcessorType { get; set; }
    public int ProcessorCount { get; set; }
    public int SystemMemoryMegabytes { get; set; }
    public string DeviceUniqueIdentifier { get; set; }

    /// <summary>Set by the renderer backend when it starts.</summary>
    public string GraphicsDeviceName { get; set; } = "headless";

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
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal))
                    return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
