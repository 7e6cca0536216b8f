using System.Runtime.InteropServices;

namespace Kv.Engine;

/// <summary>Texts that describe the machine, read once: the host's facts where it has them, else the runtime's.</summary>
public sealed partial class DeviceInfo
{
    private readonly IMachineFacts machine;

    public DeviceInfo(IMachineFacts? machine = null)
    {
        this.machine = machine ?? UnknownMachineFacts.Instance;
        DeviceModel = this.machine.DeviceModel ?? Environment.MachineName;
        OperatingSystem = RuntimeInformation.OSDescription;
        ProcessorType = this.machine.ProcessorType ?? RuntimeInformation.ProcessArchitecture.ToString();
        FreeDiskBytes = path => this.machine.ReadSpace(path).FreeBytes;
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

    /// <summary>Bytes free to the app on the volume that holds the path, -1 when unknown; a test may replace the reading.</summary>
    public Func<string, long> FreeDiskBytes { get; set; }

    /// <summary>Set by the renderer backend when it starts.</summary>
    public string GraphicsDeviceName { get; set; } = "headless";
}
