/*
 * Answers each machine question with its "unknown" value: null, 0, -1 or Unknown. DeviceInfo falls
 * back to it when given no facts, and its null texts then make DeviceInfo use the runtime's own.
 */
namespace Kv.Engine;

/// <summary>The machine where no host said anything of it (tests, tools): every fact unknown.</summary>
public sealed class UnknownMachineFacts : IMachineFacts
{
    public static readonly UnknownMachineFacts Instance = new();

    /// <summary>
    /// Private, so Instance is the one object; it holds no state and can be shared.
    /// </summary>
    private UnknownMachineFacts()
    {
    }

    public string? DeviceModel => null;
    public string? Brand => null;
    public string? Manufacturer => null;
    public string? DeviceFamily => null;
    public string? ProcessorType => null;
    public int ProcessorFrequencyMHz => 0;
    public int PhysicalCoreCount => 0;
    public (long TotalKb, long AvailableKb) ReadMemory() => (-1, -1);
    public (long PssKb, long AnonymousKb) ReadProcessMemory() => (-1, -1);
    public float ReadBatteryLevel() => -1f;
    public BatteryStatus ReadBatteryStatus() => BatteryStatus.Unknown;
    public int? ReadBatteryTemperatureTenths() => null;
    public int? ReadHottestThermalZone() => null;
    public (long FreeBytes, long TotalBytes) ReadSpace(string path) => (-1, -1);
}
