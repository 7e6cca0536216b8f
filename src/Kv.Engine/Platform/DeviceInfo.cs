using System.Runtime.InteropServices;

namespace Kv.Engine;

/// <summary>Texts that describe the machine, read once: the host's facts where it has them, else the runtime's.</summary>
public sealed partial class DeviceInfo
{
    public DeviceInfo(IDeviceFacts? facts = null)
    {
        DeviceModel = facts?.DeviceModel ?? Environment.MachineName;
        OperatingSystem = RuntimeInformation.OSDescription;
        ProcessorType = facts?.ProcessorType ?? RuntimeInformation.ProcessArchitecture.ToString();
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

    /// <summary>Bytes free to the app on the volume that holds the path; a test may replace the reading.</summary>
    public Func<string, long> FreeDiskBytes { get; set; } = static path =>
        new DriveInfo(Path.GetPathRoot(Path.GetFullPath(path)) ?? "/").AvailableFreeSpace;

    /// <summary>Set by the renderer backend when it starts.</summary>
    public string GraphicsDeviceName { get; set; } = "headless";
}
