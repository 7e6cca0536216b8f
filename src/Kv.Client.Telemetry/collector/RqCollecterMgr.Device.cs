/*
 * Samples the device for the collector: identity, memory, battery, thermal state, storage and a
 * hardware score. Most readings come from RqDeviceHelper, with some from App.Device. Identity and
 * memory go straight into the shared collectInfo record, and those samplers return early while it
 * is null. Battery readings and hardware labels are cached in static fields instead. Where a
 * sampler catches a failed reading, it stores an empty string, 0 or -1, or keeps the earlier
 * value, so one missing reading does not stop the rest.
 */
using System.Diagnostics;
using Kv.Engine;
using Kv.Services.Telemetry;

namespace Rq;

/// <summary>Device identity, memory, battery and thermal sampling through the telemetry helper class.</summary>
public sealed partial class RqCollecterMgr
{
    public const string ThermalDefaultText = "unknown";
    public const string ThermalNormalText = "normal";
    public const string ThermalWarmText = "warm";
    public const string ThermalHotText = "hot";
    /// <summary>
    /// NormalizeThermalStatus refers to these by index, so the order matters: 0 is normal, 1 and 2
    /// are warm, 3 and 4 are hot.
    /// </summary>
    private static readonly string[] ThermalRawTexts =
        ["THERMAL_STATUS_NONE", "THERMAL_STATUS_LIGHT", "THERMAL_STATUS_MODERATE", "THERMAL_STATUS_SEVERE", "THERMAL_STATUS_CRITICAL"];

    // In the order of the engine's battery status values.
    private static readonly string[] BatteryStateNames = ["Unknown", "Charging", "Discharging", "NotCharging", "Full"];

    private static float _lastMemoryNativeSampleRealtime = -1;
    /// <summary>
    /// Kept outside the record, so the peak survives when the record is replaced;
    /// UpdateUsedMemoryMB only ever raises it.
    /// </summary>
    private static float _peakNativePssMB;
    /// <summary>
    /// A negative value means not sampled yet, which makes the first refresh run whatever the time
    /// is.
    /// </summary>
    private static float _lastBatterySampleRealtime = -1;
    private static int _cachedBatteryLevelInt = -1;
    private static string _cachedBatteryStateStr = "";
    private static string _cachedBatteryTemperatureStr = "";
    private static string _reportGraphicsDeviceName = "";
    private static string _reportProcessorType = "";

    internal static int CachedBatteryLevel => _cachedBatteryLevelInt;
    internal static string CachedBatteryState => _cachedBatteryStateStr;

    /// <summary>
    /// The engine's platform decides for Android and iOS; for other values the runtime's operating
    /// system checks give the name, with Other as the last resort.
    /// </summary>
    public static string getOperatingSystemStr() => App.Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IOS => "iOS",
        _ when OperatingSystem.IsLinux() => "Linux",
        _ when OperatingSystem.IsWindows() => "Windows",
        _ when OperatingSystem.IsMacOS() => "macOS",
        _ when OperatingSystem.IsBrowser() => "WebGL",
        _ => "Other",
    };

    private static void LoadStaticDeviceIdentity()
    {
        var info = collectInfo;
        if (info is null)
            return;
        // Set first, because the model SKU falls back to it below.
        info.EngineDeviceModelRaw = App.Device.DeviceModel ?? "";
        info.IsEmulator = false;
        info.RiskTier = info.RiskScore = 0;
        try
        {
            info.ModelSku = RqDeviceHelper.GetModelSku() ?? "";
        }
        catch (Exception)
        {
            info.ModelSku = info.EngineDeviceModelRaw;
        }
        // The three names share one try block, so if one lookup throws, all three are cleared and
        // the record never holds a partial set.
        try
        {
            info.AndroidBrand = RqDeviceHelper.GetBrand() ?? "";
            info.AndroidManufacturer = RqDeviceHelper.GetManufacturer() ?? "";
            info.AndroidDeviceCodename = RqDeviceHelper.GetDeviceCodename() ?? "";
        }
        catch (Exception)
        {
            info.AndroidBrand = info.AndroidManufacturer = info.AndroidDeviceCodename = "";
        }
        RqDeviceRisk.TakeSnapshot(info);
    }

    /// <summary>
    /// Returns 0 for an unknown count, whether the helper throws or gives a negative number.
    /// </summary>
    private static int ReadHardwareCpuCoreCount()
    {
        try
        {
            return Math.Max(0, RqDeviceHelper.GetHardwareCoreCount());
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>
    /// A label is kept once it is found; while the engine reports none, the next call tries again.
    /// </summary>
    private static void EnsureStaticHardwareLabels()
    {
        if (_reportGraphicsDeviceName.Length == 0 && App.Device.GraphicsDeviceName is { Length: > 0 } gpu)
            _reportGraphicsDeviceName = gpu;
        if (_reportProcessorType.Length == 0 && App.Device.ProcessorType is { Length: > 0 } cpu)
            _reportProcessorType = cpu;
    }

    /// <summary>
    /// Refreshes memory figures and run time in the record, and returns how long the two parts took
    /// in milliseconds. Both times are 0 when there is no record.
    /// </summary>
    internal static void UpdateUsedMemoryMB(out float memoryMs, out float luaMs)
    {
        memoryMs = luaMs = 0;
        var info = collectInfo;
        if (info is null)
            return;
        var watch = Stopwatch.StartNew();
        var memory = RqDeviceHelper.GetMemoryInfo();
        // The entries are used MB, total MB, available percent and used percent. The set is taken
        // only when all are present, used is not negative and total is above zero; a negative
        // percentage is stored as -1.
        if (memory.Length >= 4 && memory[0] >= 0 && memory[1] > 0)
        {
            info.UsedMemoryMB = RoundEven(memory[0]);
            info.TotalMemoryMB = RoundEven(memory[1]);
            info.AvailableMemoryPercent = memory[2] >= 0 ? (float)memory[2] : -1;
            info.UsedMemoryPercent = memory[3] >= 0 ? (float)memory[3] : -1;
        }
        else
        {
            // The single readings throw when the system tells nothing; the record then shows none.
            try
            {
                info.UsedMemoryMB = RqDeviceHelper.GetUsedMemory();
                info.AvailableMemoryPercent = (float)RqDeviceHelper.GetAvailableMemoryPercent();
                info.UsedMemoryPercent = (float)RqDeviceHelper.GetUsedMemoryPercent();
            }
            catch (Exception)
            {
                info.AvailableMemoryPercent = info.UsedMemoryPercent = -1;
            }
        }
        try
        {
            var process = RqDeviceHelper.GetProcessMemory();
            // Entry 0 is the native share and entry 1 the total. With a short array or a negative
            // first value, the record keeps its earlier numbers.
            if (process.Length >= 2 && process[0] >= 0)
            {
                info.NativePssMB = (float)process[0];
                info.TotalPssMB = (float)process[1];
                if (process[0] > _peakNativePssMB)
                    _peakNativePssMB = (float)process[0];
                info.PeakNativePssMB = _peakNativePssMB;
            }
        }
        catch (Exception)
        {
            // process memory is optional
        }
        memoryMs = (float)watch.Elapsed.TotalMilliseconds;
        // Restarted so that luaMs does not include the memory readings above.
        watch.Restart();
        info.LuaMemoryMB = 0;
        info.AppRunTimeSeconds = (long)(Now - startTime);
        luaMs = (float)watch.Elapsed.TotalMilliseconds;
        // Recomputes the percentage from the rounded MB values, so the three reported numbers
        // agree: 3000 of 8000 gives 37.5. The cap keeps it at 100 when used exceeds total.
        if (info.TotalMemoryMB >= 1 && info.UsedMemoryMB >= 0)
            info.UsedMemoryPercent = (float)Math.Min(100.0, info.UsedMemoryMB * 100.0 / info.TotalMemoryMB);
    }

    /// <summary>
    /// The cheap variant of UpdateUsedMemoryMB: it makes no helper calls and returns its own cost
    /// in milliseconds, or 0 without a record.
    /// </summary>
    private static float UpdateLuaMemoryAndRuntimeOnly()
    {
        var info = collectInfo;
        if (info is null)
            return 0;
        long start = Stopwatch.GetTimestamp();
        info.LuaMemoryMB = 0;
        info.AppRunTimeSeconds = (long)(Now - startTime);
        return (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    internal static void MaybeRefreshBatteryCache(float now)
    {
        // Leaves the cache alone until the full interval has passed; a call exactly at the
        // interval samples again.
        if (_lastBatterySampleRealtime >= 0 && now - _lastBatterySampleRealtime < BatterySampleInterval)
            return;
        // Stamped before the readings, so a failing temperature lookup is not repeated until the
        // next interval.
        _lastBatterySampleRealtime = now;
        float level = App.Device.BatteryLevel;
        // Follows the same rule as BatteryPercent; keep the two in step.
        _cachedBatteryLevelInt = level >= 0 ? Math.Clamp(RoundEven(level * 100.0), 0, 100) : -1;
        // The status value is the index into the names, so a new engine status needs a name at the
        // same position.
        _cachedBatteryStateStr = BatteryStateNames[(int)App.Device.BatteryStatus];
        try
        {
            _cachedBatteryTemperatureStr = RqDeviceHelper.GetBatteryTemperature() ?? "";
        }
        catch (Exception)
        {
            _cachedBatteryTemperatureStr = "";
        }
    }

    /// <summary>Level 0..1 to the report's percent: halves to the even neighbour, -1 when not available.</summary>
    internal static int BatteryPercent(float level) => level >= 0 ? Math.Clamp(RoundEven(level * 100.0), 0, 100) : -1;

    /// <summary>
    /// Asks the helper directly and leaves the record alone. Unlike in UpdateUsedMemoryMB, an
    /// exception reaches the caller, and the two percent getters below behave the same way.
    /// </summary>
    public static int GetUsedMemoryMB() => RqDeviceHelper.GetUsedMemory();

    public static float GetAvailableMemoryPercent() => (float)RqDeviceHelper.GetAvailableMemoryPercent();

    public static float GetUsedMemoryPercent() => (float)RqDeviceHelper.GetUsedMemoryPercent();

    public static string GetThermalStatusString()
    {
        string raw;
        try
        {
            raw = RqDeviceHelper.GetThermalStatus() ?? "";
        }
        catch (Exception)
        {
            // A failed lookup ends up as the unknown text, just like an empty answer.
            raw = "";
        }
        return NormalizeThermalStatus(raw);
    }

    /// <summary>
    /// Compares the trimmed text case-sensitively, so THERMAL_STATUS_SEVERE with spaces around it
    /// gives hot. Text that is not in the table comes back as it was, untrimmed, so callers must
    /// expect values beyond the four constants.
    /// </summary>
    internal static string NormalizeThermalStatus(string raw)
    {
        if (raw.Length == 0)
            return ThermalDefaultText;
        var trimmed = raw.Trim();
        if (trimmed == ThermalRawTexts[0])
            return ThermalNormalText;
        if (trimmed == ThermalRawTexts[1] || trimmed == ThermalRawTexts[2])
            return ThermalWarmText;
        if (trimmed == ThermalRawTexts[3] || trimmed == ThermalRawTexts[4])
            return ThermalHotText;
        return raw;
    }

    public static long GetAvailableStorageMB() => RqDeviceHelper.GetAvailableStorageMB();

    public static long GetAvailableStorageKB() => RqDeviceHelper.GetAvailableStorageKB();

    public static long GetTotalStorageMB() => RqDeviceHelper.GetTotalStorageMB();

    public static int GetLuaMemoryUsage() => 0;

    /// <summary>
    /// Gives up to 20 points each for cores, clock, system memory and graphics memory, full at 8
    /// cores, 2000 MHz, 8192 MB and 4096 MB, plus 10 each for compute shaders and instancing. With
    /// 4 cores, 3000 MHz, 4096 MB, 2048 MB and both features, that is 10 + 20 + 10 + 10 + 20 = 70.
    /// </summary>
    public static string GetScore()
    {
        var d = App.Device;
        float score = Math.Clamp(d.ProcessorCount * 0.125f * 20, 0, 20) + Math.Clamp(d.ProcessorFrequencyMHz / 2000f * 20, 0, 20)
            + Math.Clamp(d.SystemMemoryMegabytes / 8192f * 20, 0, 20) + Math.Clamp(d.GraphicsMemorySizeMB / 4096f * 20, 0, 20)
            + (d.SupportsComputeShaders ? 10 : 0) + (d.SupportsInstancing ? 10 : 0);
        // The invariant culture keeps the decimal point a dot whatever the device's language.
        return Math.Min(100, score).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
