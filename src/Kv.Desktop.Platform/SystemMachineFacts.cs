using Kv.Engine;

namespace Kv.Desktop.Platform;

/// <summary>
/// The machine as the system's information files tell it: identity from the firmware table, the processor
/// from the processor table and frequency files, memory from the process files, the battery and thermal
/// zones from the device classes, free space from the file-system statistics. The identity is read once;
/// the processor's clock and core count on first use (the processor table costs milliseconds).
/// </summary>
public sealed class SystemMachineFacts : IMachineFacts
{
    private readonly string meminfo, smapsRollup;
    private readonly PowerSupplyBattery battery;
    private readonly ThermalZones thermal;
    private readonly Lazy<int> frequencyMHz;
    private readonly Lazy<int> physicalCores;

    /// <param name="procRoot">Where the process files are (<c>/proc</c>); a test may give a folder of its own.</param>
    /// <param name="sysRoot">Where the device files are (<c>/sys</c>).</param>
    public SystemMachineFacts(string procRoot = "/proc", string sysRoot = "/sys")
    {
        meminfo = Path.Combine(procRoot, "meminfo");
        smapsRollup = Path.Combine(procRoot, "self", "smaps_rollup");
        string firmware = Path.Combine(sysRoot, "devices", "virtual", "dmi", "id");
        string cpuinfo = Path.Combine(procRoot, "cpuinfo");
        DeviceModel = SystemFiles.ReadFirstLine(Path.Combine(firmware, "product_name"));
        Brand = SystemFiles.ReadFirstLine(Path.Combine(firmware, "board_vendor"));
        Manufacturer = SystemFiles.ReadFirstLine(Path.Combine(firmware, "sys_vendor"));
        DeviceFamily = SystemFiles.ReadFirstLine(Path.Combine(firmware, "product_family"));
        ProcessorType = ProcessorTable.ModelName(cpuinfo);
        var maxFrequency = Path.Combine(sysRoot, "devices", "system", "cpu", "cpu0", "cpufreq", "cpuinfo_max_freq");
        frequencyMHz = new Lazy<int>(() => ProcessorTable.FrequencyMHz(maxFrequency, cpuinfo));
        physicalCores = new Lazy<int>(() => ProcessorTable.PhysicalCores(cpuinfo));
        battery = new PowerSupplyBattery(Path.Combine(sysRoot, "class", "power_supply"));
        thermal = new ThermalZones(Path.Combine(sysRoot, "class", "thermal"));
    }

    public string? DeviceModel { get; }
    public string? Brand { get; }
    public string? Manufacturer { get; }
    public string? DeviceFamily { get; }
    public string? ProcessorType { get; }
    public int ProcessorFrequencyMHz => frequencyMHz.Value;
    public int PhysicalCoreCount => physicalCores.Value;

    public (long TotalKb, long AvailableKb) ReadMemory() =>
        SystemFiles.ReadKilobytes(meminfo, "MemTotal:", "MemAvailable:");

    public (long PssKb, long AnonymousKb) ReadProcessMemory() =>
        SystemFiles.ReadKilobytes(smapsRollup, "Pss:", "Pss_Anon:");

    public float ReadBatteryLevel() => battery.ReadLevel();

    public BatteryStatus ReadBatteryStatus() => battery.ReadStatus();

    public int? ReadBatteryTemperatureTenths() => battery.ReadTemperatureTenths();

    public int? ReadHottestThermalZone() => thermal.ReadHottest();

    public (long FreeBytes, long TotalBytes) ReadSpace(string path) => VolumeSpace.Read(path);
}
