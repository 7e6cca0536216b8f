namespace Kv.Engine;

/// <summary>The hardware facts the renderer and the machine tell; unknown ones stay at 0 or false.</summary>
public sealed partial class DeviceInfo
{
    /// <summary>The machine's name as the system knows it.</summary>
    public string DeviceName { get; set; } = Environment.MachineName;

    private int? processorFrequencyMHz;

    /// <summary>Highest processor clock in MHz as the machine tells it; 0 when it does not say. Read on first
    /// use: reading the processor table costs the engine's start milliseconds.</summary>
    public int ProcessorFrequencyMHz
    {
        get => processorFrequencyMHz ??= machine.ProcessorFrequencyMHz;
        set => processorFrequencyMHz = value;
    }

    /// <summary>Graphics memory in MB as the renderer reports it; 0 when it does not.</summary>
    public int GraphicsMemorySizeMB { get; set; }

    public bool SupportsComputeShaders { get; set; }

    public bool SupportsInstancing { get; set; }

    public bool Supports2DArrayTextures { get; set; }

    /// <summary>Whether the 4x4 block-compressed mobile texture format can be sampled.</summary>
    public bool SupportsAstc4x4 { get; set; }

    /// <summary>The graphics context's version text; empty without one.</summary>
    public string GraphicsDeviceVersion { get; set; } = "";

    /// <summary>Takes the renderer's facts: device name, version, memory and feature support.</summary>
    public void UseGraphics(string deviceName, GraphicsCapabilities capabilities)
    {
        ArgumentNullException.ThrowIfNull(capabilities);
        GraphicsDeviceName = capabilities.DeviceName.Length > 0 ? capabilities.DeviceName : deviceName;
        GraphicsDeviceVersion = capabilities.Version;
        GraphicsMemorySizeMB = capabilities.MemoryMB;
        SupportsComputeShaders = capabilities.SupportsComputeShaders;
        SupportsInstancing = capabilities.SupportsInstancing;
        Supports2DArrayTextures = capabilities.Supports2DArrayTextures;
        SupportsAstc4x4 = capabilities.SupportsAstc4x4;
    }

    /// <summary>Battery charge 0 to 1, negative when the machine has no battery it reports.</summary>
    public float BatteryLevel => machine.ReadBatteryLevel();

    public BatteryStatus BatteryStatus => machine.ReadBatteryStatus();
}
