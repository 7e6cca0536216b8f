/*
 * Checks how RqDeviceTier turns the figures in App.Device into a score and a tier. The tests set
 * App.Platform, fill App.Device through the Device helper, and only then call Init, which works
 * from those values. Platform, device and tier state are static, so the constructor resets the
 * tier and Dispose resets it again and restores the platform.
 */
using Kv.Engine;
using Rq;

namespace Kv.Client.Tests.Telemetry;

[Collection(Net.NetTestCollection.Name)]
public sealed class DeviceTierTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kv-tier-").FullName;
    /// <summary>
    /// Read by the field initializer, so it holds the platform as it was before a test changes it.
    /// </summary>
    private readonly RuntimePlatform platform = App.Platform;

    public DeviceTierTests()
    {
        App.Initialize(new AppOptions { DataRoot = root });
        RqDeviceTier.ResetForTests();
    }

    public void Dispose()
    {
        RqDeviceTier.ResetForTests();
        App.Platform = platform;
        Directory.Delete(root, recursive: true);
    }

    private static void Device(int cores, int mhz, int memory, int graphics, bool compute, bool instancing, string cpu = "", string gpu = "")
    {
        var d = App.Device;
        d.ProcessorCount = cores;
        d.ProcessorFrequencyMHz = mhz;
        d.SystemMemoryMegabytes = memory;
        d.GraphicsMemorySizeMB = graphics;
        d.SupportsComputeShaders = compute;
        d.SupportsInstancing = instancing;
        d.ProcessorType = cpu;
        d.GraphicsDeviceName = gpu;
    }

    /// <summary>
    /// 76 falls in the 61 to 85 band. The last two rows each miss one hardware limit, which pins
    /// the score at 60, the top of Low, however strong the other figures are.
    /// </summary>
    [Theory]
    [InlineData(8, 2000, 8192, 4096, true, true, 100, RqDeviceTier.Tier.High)]
    [InlineData(6, 2200, 4096, 2048, true, true, 76, RqDeviceTier.Tier.Medium)]
    [InlineData(4, 1500, 3072, 1536, false, true, 48, RqDeviceTier.Tier.Low)]
    [InlineData(2, 3000, 16384, 8192, true, true, 60, RqDeviceTier.Tier.Low)] // too few cores: limited
    [InlineData(8, 2000, 2048, 4096, true, true, 60, RqDeviceTier.Tier.Low)] // 2048 MB is limited
    public void Android_devices_score_into_their_bands(int cores, int mhz, int memory, int graphics, bool compute, bool instancing, int score, RqDeviceTier.Tier tier)
    {
        App.Platform = RuntimePlatform.Android;
        Device(cores, mhz, memory, graphics, compute, instancing);
        RqDeviceTier.Init();
        Assert.Equal(score, RqDeviceTier.CurrentScore);
        Assert.Equal(tier, RqDeviceTier.CurrentTier);
    }

    [Fact]
    public void Band_edges_thresholds_bonuses_and_special_models()
    {
        foreach (var (score, tier) in new[] { (60, RqDeviceTier.Tier.Low), (61, RqDeviceTier.Tier.Medium), (85, RqDeviceTier.Tier.Medium), (86, RqDeviceTier.Tier.High) })
        {
            RqDeviceTier.UpdateTierByScore(score);
            Assert.Equal(tier, RqDeviceTier.CurrentTier);
        }
        // The loop ends on 86, so the tier is High here, and a higher tier also meets Medium.
        Assert.True(RqDeviceTier.MeetsTier(RqDeviceTier.Tier.Medium));
        Assert.Equal("high", RqDeviceTier.TierLabel);

        Assert.Equal(8f, RqDeviceTier.GetCPUBonusScore("Qualcomm Snapdragon 855"));
        Assert.Equal(4f, RqDeviceTier.GetCPUBonusScore("Snapdragon 400"));
        Assert.Equal(640f / 70f, RqDeviceTier.GetGPUBonusScore("Mali-G640"), 4);
        Assert.Equal(15f, RqDeviceTier.GetGPUBonusScore("Adreno (TM) 140"));
        Assert.Equal(0f, RqDeviceTier.GetGPUBonusScore(null));

        RqDeviceTier.ResetForTests();
        App.Platform = RuntimePlatform.Android;
        Device(2, 2000, 8192, 4096, true, true);
        RqDeviceTier.SetThresholds(40, 70);
        Assert.Equal(RqDeviceTier.Tier.Medium, RqDeviceTier.CurrentTier); // score still 0: unchanged
        RqDeviceTier.Init();
        // A limited device scores the lower threshold itself: 40 here, against 60 in the Android
        // rows that use the default bands.
        Assert.Equal(40, RqDeviceTier.CurrentScore);
        Assert.Equal(RqDeviceTier.Tier.Low, RqDeviceTier.CurrentTier);

        RqDeviceTier.RegisterSpecialDevice(App.Device.DeviceModel, 90);
        // Registering the current model rescores at once, without another Init: 90 is above the
        // upper threshold of 70.
        Assert.Equal(RqDeviceTier.Tier.High, RqDeviceTier.CurrentTier);
        App.Platform = RuntimePlatform.IOS;
        Device(6, 2000, 4096, 2048, false, false);
        RqDeviceTier.ResetForTests();
        RqDeviceTier.Init();
        // Without compute shaders or instancing this iOS device still reaches 100.
        Assert.Equal(100, RqDeviceTier.CurrentScore);
    }
}
