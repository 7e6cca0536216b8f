namespace Kv.Engine;

/// <summary>
/// What the machine tells of itself: identity, processor, memory, battery, thermal zones and free space.
/// The host gives the one reader of the system's files; everything above reads the machine through it.
/// Identity texts are read once; the readings are taken each time they are asked for. What the machine
/// does not tell reads as none, 0 or -1 as each member says.
/// </summary>
public interface IMachineFacts
{
    /// <summary>The product name of the machine; none when it has none.</summary>
    string? DeviceModel { get; }

    /// <summary>The board's maker.</summary>
    string? Brand { get; }

    /// <summary>The machine's maker.</summary>
    string? Manufacturer { get; }

    /// <summary>The product family the machine belongs to.</summary>
    string? DeviceFamily { get; }

    /// <summary>The processor's model name.</summary>
    string? ProcessorType { get; }

    /// <summary>Highest processor clock in MHz; 0 when unknown.</summary>
    int ProcessorFrequencyMHz { get; }

    /// <summary>Physical processor cores; 0 when unknown.</summary>
    int PhysicalCoreCount { get; }

    /// <summary>The machine's memory in KB, total and available; -1 each when unknown.</summary>
    (long TotalKb, long AvailableKb) ReadMemory();

    /// <summary>This process's proportional set in KB and its anonymous share (heaps); -1 each when unknown.</summary>
    (long PssKb, long AnonymousKb) ReadProcessMemory();

    /// <summary>Battery charge 0 to 1; negative without a battery that reports it.</summary>
    float ReadBatteryLevel();

    BatteryStatus ReadBatteryStatus();

    /// <summary>Battery temperature in tenths of a degree Celsius; none when not reported.</summary>
    int? ReadBatteryTemperatureTenths();

    /// <summary>The hottest thermal zone in thousandths of a degree Celsius; none without zones.</summary>
    int? ReadHottestThermalZone();

    /// <summary>Free and total bytes of the volume that holds the path; -1 each when unknown.</summary>
    (long FreeBytes, long TotalBytes) ReadSpace(string path);
}
