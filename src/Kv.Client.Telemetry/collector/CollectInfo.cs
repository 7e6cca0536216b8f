/*
 * Holds the data types of the telemetry collector: the shared report record, the per-frame sample
 * and the fixed device-risk results. The record is one mutable object, so a value stays until a
 * sampler writes it again. Its strings start empty rather than null, and samplers turn null
 * readings into empty strings to keep it that way.
 */
namespace Rq;

/// <summary>The collector's report record, overwritten in place by each sampler and read by the form builder.</summary>
public sealed class CollectInfo
{
    public string OperatingSystem = "";
    public string OsVersion = "";
    public string Version = "";
    public string HotfixVersion = "";
    public string SorvaneSdkVersion = "";
    public string EngineDeviceModelRaw = "";
    /// <summary>
    /// Falls back to EngineDeviceModelRaw when the SKU lookup throws.
    /// </summary>
    public string ModelSku = "";
    public string AndroidDeviceCodename = "";
    public string AndroidBrand = "";
    public string AndroidManufacturer = "";
    public string DeviceName = "";
    public bool IsEmulator;
    public int RiskTier;
    public int RiskScore;
    public string NetworkType = "";
    public int NetworkLatencyMs;
    public string Uid = "";
    public string Device = "";
    public int CurrentFPS;
    public int TargetFPS;
    public float FpsMatchRate;
    public int TotalMemoryMB;
    public int UsedMemoryMB;
    public int CPUCoreCount;
    public int HardwareCpuCoreCount;
    public int GPUMemorySizeMB;
    /// <summary>
    /// The memory samplers set this to 0.
    /// </summary>
    public int LuaMemoryMB;
    /// <summary>
    /// Percent, with -1 for a reading that is not available; the same holds for UsedMemoryPercent.
    /// </summary>
    public float AvailableMemoryPercent;
    public float UsedMemoryPercent;
    public bool Supports2DArrayTextures;
    public bool SupportsAstc;
    /// <summary>
    /// Whole seconds, cut and not rounded: 59.9 is stored as 59.
    /// </summary>
    public long AppRunTimeSeconds;
    public string ThermalStatusString = "";
    public string CustomData = "";
    public string RiskSnapshot = "";
    public float AverageFrameTimeMS;
    public float P99FrameTimeMS;
    public int LagFrameCount;
    public float LagFrameRatio;
    public int TotalFramesInPeriod;
    public int JankCount;
    public int BigJankCount;
    public int FpsJitterCount;
    public float FpsJitterMs;
    public float PeriodSeconds;
    public float NativePssMB;
    /// <summary>
    /// Highest NativePssMB seen so far, copied from a static field that outlives the record.
    /// </summary>
    public float PeakNativePssMB;
    public float TotalPssMB;
    public float CollectTimingTotalMs;
    public float CollectTimingMemoryMs;
    public float CollectTimingLuaMs;
    public float CollectTimingThermalMs;
    public float CollectTimingFormMs;
    public string CollectTimingDetail = "";
    public float BatterySampleAgeSec;
}

/// <summary>One frame of the collector's ring.</summary>
public struct FPSSample
{
    public float timestamp;
    public int frameNumber;
    public float deltaTime;
    public int targetFps;
}

public static class RqCollecterSdk
{
    public const string Version = "1.0.7";
}

/// <summary>The device-risk results the report carries. The desktop is no emulator and has no rooted-device
/// probes, so the results are fixed; the snapshot stays empty.</summary>
internal static class RqDeviceRisk
{
    /// <summary>
    /// Sets the four risk fields together, so no older value remains in a reused record.
    /// </summary>
    public static void TakeSnapshot(CollectInfo info)
    {
        info.IsEmulator = false;
        info.RiskTier = 0;
        info.RiskScore = 0;
        info.RiskSnapshot = "";
    }
}
