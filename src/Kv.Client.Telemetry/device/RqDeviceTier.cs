/*
 * Turns hardware facts into a score and the score into a tier. Init tries a registered score for
 * the device model first, then the minimum-hardware check, and only then the platform formula,
 * which adds processor, memory and graphics parts. All of these routes end in UpdateTierByScore,
 * which keeps score and tier in step. The result is static, so thresholds and special devices may
 * be set before Init or afterwards, when they are applied to the current result.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kv.Engine;

namespace Rq;

/// <summary>Classifies the device once, at the collector's start, into three tiers from a 0-100 score of
/// its processor, memory and graphics facts.</summary>
public static partial class RqDeviceTier
{
    public enum Tier
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    private const string CpuFamily1 = "Snapdragon";
    private const string CpuFamily2 = "Dimensity";
    private const string CpuFamily3 = "Exynos";
    private const string GpuFamily1 = "Adreno";
    private const string GpuFamily2 = "Mali";
    private const string GpuFamily3 = "PowerVR";
    private const string LowLabel = "low";
    private const string MediumLabel = "medium";
    private const string HighLabel = "high";

    [GeneratedRegex(@"Snapdragon\D*(\d+)")]
    private static partial Regex CpuPattern1();

    [GeneratedRegex(@"Adreno\D*(\d+)")]
    private static partial Regex GpuPattern1();

    /// <summary>
    /// Digits must follow directly after the optional hyphen and G: a name ending in "-G78" gives
    /// 78, while one with another letter before the number does not match and earns no bonus.
    /// </summary>
    [GeneratedRegex(@"Mali-?G?(\d+)")]
    private static partial Regex GpuPattern2();

    private static Tier mCurrentTier = Tier.Medium;
    private static int mCurrentScore;
    private static readonly Dictionary<string, int> mSpecialDevices = new(StringComparer.Ordinal);
    /// <summary>
    /// Both limits are inclusive upper bounds. With the defaults, 60 is Low, 61 to 85 is Medium and
    /// 86 is High.
    /// </summary>
    private static int mLowThreshold = 60;
    private static int mMediumThreshold = 85;

    public static int CurrentScore => mCurrentScore;

    public static Tier CurrentTier => mCurrentTier;

    public static string TierLabel => mCurrentTier switch
    {
        Tier.High => HighLabel,
        Tier.Low => LowLabel,
        _ => MediumLabel,
    };

    public static void Init()
    {
        string model = App.Device.DeviceModel ?? "";
        if (mSpecialDevices.TryGetValue(model, out int special))
        {
            mCurrentScore = special;
            UpdateTierByScore(special);
            EngineLog.Info("[RqDeviceTier] special device " + model + ": score " + special + ", tier " + mCurrentTier);
            return;
        }
        if (CheckHardwareLimitations())
        {
            // Storing the threshold itself lands in Low because the comparison is inclusive, and
            // the score stays consistent with the tier.
            mCurrentScore = mLowThreshold;
            UpdateTierByScore(mLowThreshold);
            EngineLog.Info("[RqDeviceTier] limited hardware: tier " + mCurrentTier);
            return;
        }
        // The cast drops the fraction, so 60.9 becomes 60 and stays Low under the default
        // thresholds.
        int score = (int)CalculateDeviceScore();
        mCurrentScore = score;
        UpdateTierByScore(score);
        EngineLog.Info("[RqDeviceTier] score " + score + ", tier " + mCurrentTier);
    }

    public static void UpdateTierByScore(int score)
    {
        mCurrentScore = score;
        mCurrentTier = score <= mLowThreshold ? Tier.Low : score <= mMediumThreshold ? Tier.Medium : Tier.High;
    }

    public static void SetThresholds(int low, int medium)
    {
        mLowThreshold = low;
        mMediumThreshold = medium;
        EngineLog.Info("[RqDeviceTier] thresholds " + low + " / " + medium);
        // A score of 0 is the state before Init, so the default Medium tier is kept until a real
        // score exists.
        if (mCurrentScore >= 1)
        {
            UpdateTierByScore(mCurrentScore);
            EngineLog.Info("[RqDeviceTier] tier now " + mCurrentTier);
        }
    }

    /// <summary>
    /// An empty model is ignored, so Init's lookup with an unknown model finds nothing. Registering
    /// a model again replaces its score, and a match with the running device takes effect at once
    /// without another Init.
    /// </summary>
    public static void RegisterSpecialDevice(string? deviceModel, int score)
    {
        if (string.IsNullOrEmpty(deviceModel))
            return;
        mSpecialDevices[deviceModel] = score;
        if (string.Equals(App.Device.DeviceModel, deviceModel, StringComparison.Ordinal))
        {
            mCurrentScore = score;
            UpdateTierByScore(score);
        }
    }

    /// <summary>
    /// Relies on the numeric order of the Tier values; reordering them would break the comparison.
    /// </summary>
    public static bool MeetsTier(Tier requiredTier) => mCurrentTier >= requiredTier;

    /// <summary>
    /// One weak fact is enough. The limits sit just above round sizes, so 2048 MB of memory still
    /// counts as limited and 2049 passes, and likewise 1024 and 1025 MB of graphics memory.
    /// </summary>
    public static bool CheckHardwareLimitations() =>
        App.Device.ProcessorCount < 3 || App.Device.SystemMemoryMegabytes < 2049 || App.Device.GraphicsMemorySizeMB < 1025;

    /// <summary>
    /// The parts can add up to more than 100, hence the final cap. On the default branch, 8 cores
    /// at 3500 MHz give 10 + 20, 8192 MB of memory gives 10, and compute shaders with 4096 MB of
    /// graphics memory give 20 + 15, so the total is 75, which is Medium by default.
    /// </summary>
    public static float CalculateDeviceScore()
    {
        float total = App.Platform switch
        {
            RuntimePlatform.Android => GetAndroidGPUScore() + (GetAndroidCPUScore() + GetAndroidMemoryScore()),
            RuntimePlatform.IOS => GetIOSGPUScore() + (GetIOSMemoryScore() + GetIOSCPUScore()),
            _ => GetDefaultGPUScore() + (GetDefaultCPUScore() + GetDefaultMemoryScore()),
        };
        return Cap(total, 100);
    }

    private static float Cap(float value, float max) => value < 0 ? 0 : Math.Min(value, max);

    private static float Cores => App.Device.ProcessorCount;
    private static float Mhz => App.Device.ProcessorFrequencyMHz;
    private static float MemoryMb => App.Device.SystemMemoryMegabytes;
    private static float GraphicsMb => App.Device.GraphicsMemorySizeMB;

    /// <summary>
    /// Full marks come at 8 cores and 2000 MHz: 4 cores at 1500 MHz give 7.5 + 11.25 before the
    /// name bonus.
    /// </summary>
    public static float GetAndroidCPUScore() => Cap(Cores * 0.125f * 15, 15) + Cap(Mhz / 2000f * 15, 15) + GetCPUBonusScore(App.Device.ProcessorType);

    public static float GetAndroidMemoryScore() => Cap(MemoryMb / 8192f * 20, 20);

    public static float GetAndroidGPUScore() =>
        (App.Device.SupportsComputeShaders ? 15 : 0) + Cap(GraphicsMb / 4096f * 20, 20) + (App.Device.SupportsInstancing ? 15 : 0)
        + GetGPUBonusScore(App.Device.GraphicsDeviceName);

    public static float GetIOSCPUScore() => 60 + Cap(Cores / 6f * 10, 10);

    public static float GetIOSMemoryScore() => Cap(MemoryMb / 4096f * 20, 20);

    public static float GetIOSGPUScore() => GraphicsMb > 2048 ? 60 : 50;

    public static float GetDefaultCPUScore() => Cap(Cores * 0.0625f * 20, 20) + Cap(Mhz / 3500f * 20, 20);

    public static float GetDefaultMemoryScore() => Cap(MemoryMb / 16384f * 20, 20);

    public static float GetDefaultGPUScore() => (App.Device.SupportsComputeShaders ? 20 : 0) + Cap(GraphicsMb / 8192f * 30, 30);

    /// <summary>
    /// Only the first family is graded by model number; the other two get a flat 5 and an unknown
    /// or empty name gets 0.
    /// </summary>
    public static float GetCPUBonusScore(string? cpuName)
    {
        if (string.IsNullOrEmpty(cpuName))
            return 0;
        if (cpuName.Contains(CpuFamily1, StringComparison.Ordinal))
            return ModelBonus(CpuPattern1(), cpuName, 800f / 8f, 8, perPoint: false);
        return cpuName.Contains(CpuFamily2, StringComparison.Ordinal) || cpuName.Contains(CpuFamily3, StringComparison.Ordinal) ? 5 : 0;
    }

    /// <summary>
    /// The number is divided by 7 for the first family and 70 for the second, so 84 gives 12 in the
    /// first and 78 about 1.1 in the second. The third family gets a flat 8.
    /// </summary>
    public static float GetGPUBonusScore(string? gpuName)
    {
        if (string.IsNullOrEmpty(gpuName))
            return 0;
        if (gpuName.Contains(GpuFamily1, StringComparison.Ordinal))
            return ModelBonus(GpuPattern1(), gpuName, 7, 15, perPoint: true);
        if (gpuName.Contains(GpuFamily2, StringComparison.Ordinal))
            return ModelBonus(GpuPattern2(), gpuName, 70, 15, perPoint: true);
        return gpuName.Contains(GpuFamily3, StringComparison.Ordinal) ? 8 : 0;
    }

    // CPU: (n / 800) x 8; GPU: n / divisor; both kept within 0 .. max.
    private static float ModelBonus(Regex pattern, string name, float divisor, float max, bool perPoint)
    {
        var match = pattern.Match(name);
        // A name without a model number, or with one too large for an int, earns no bonus instead
        // of throwing.
        if (!match.Success || !int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            return 0;
        float bonus = perPoint ? n / divisor : n / 800f * 8;
        // The cap decides for high numbers: a processor numbered 660 gets 6.6, while 888 would get
        // 8.88 and is held at 8.
        return Cap(bonus, max);
    }

    /// <summary>Back to the state before the first use (tests).</summary>
    internal static void ResetForTests()
    {
        mCurrentTier = Tier.Medium;
        mCurrentScore = 0;
        mSpecialDevices.Clear();
        mLowThreshold = 60;
        mMediumThreshold = 85;
    }
}
