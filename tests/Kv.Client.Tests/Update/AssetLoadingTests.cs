using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Storage;

namespace Kv.Client.Tests.Update;

[Collection(Net.NetTestCollection.Name)]
public sealed class AssetLoadingTests : IDisposable
{
    private const string ClipPath = "Assets/Anim/rise.anim";
    private readonly string root = Path.Combine(Path.GetTempPath(), "kv-assets-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private readonly PackageManager packages;

    public AssetLoadingTests()
    {
        var assets = Path.Combine(root, "assets");
        var clip = Path.Combine(assets, ClipPath);
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        File.WriteAllText(clip, """
            { "name": "rise", "wrapMode": "ClampForever", "curves": [ { "path": "", "type": "Transform", "property": "localPosition.x",
              "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 } ] } ] }
            """);
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });
        packages = new PackageManager(new PackageSettings { DataFolder = Path.Combine(root, "downloads"), SimulationMode = true, SimulationFolder = assets });
        var init = packages.Initialize(VerificationMode.Hash);
        while (!init.IsDone)
        {
            packages.Update();
            Thread.Sleep(1);
        }
        KvVersionManager.Packages = packages;
        AssetCache.ResetInstance();
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 5f)]
    public void A_played_animation_loads_its_clip_once_and_runs_on_real_time_when_asked(bool ignoreTimeScale, float expectedX)
    {
        var target = new SceneObject("target");
        KvVersionManager.PlayAnimation(target, "up", ClipPath, ignoreTimeScale);
        KvVersionManager.PlayAnimation(target, "up", ClipPath, ignoreTimeScale);
        var animation = target.GetComponent<Animation>()!;
        Assert.Equal(1, animation.ClipCount);
        Assert.True(animation.IsPlayingState("up"));
        Assert.Single(AssetCache.Instance.typedAssets, h => h.Path == ClipPath);

        // With the game time stopped only a real-time animation moves.
        RunHalfASecondWithGameTimeStopped();
        Assert.Equal(expectedX, target.Transform.LocalPosition.X, 0.5f);
    }

    [Theory]
    [InlineData("", 5f)]
    [InlineData(", true", 5f)]
    [InlineData(", false", 0f)]
    public void A_script_plays_an_animation_on_real_time_unless_it_says_otherwise(string fourth, float expectedX)
    {
        using var lua = new MainRoad.BoundLua();
        var target = new SceneObject("target");
        lua.State.SetGlobal("target", target);
        lua.Run($"KvVersionManager.PlayAnimation(target, 'up', '{ClipPath}'{fourth})");
        Assert.True(target.GetComponent<Animation>()!.IsPlayingState("up"));
        RunHalfASecondWithGameTimeStopped();
        Assert.Equal(expectedX, target.Transform.LocalPosition.X, 0.5f);
    }

    [Theory]
    [InlineData("KvVersionManager.PlayAnimation(target, 'up')")]
    [InlineData("KvVersionManager.PlayAnimation(target, 'up', 'p', true, 1)")]
    public void Another_count_of_animation_arguments_is_its_no_form_error(string code)
    {
        using var lua = new MainRoad.BoundLua();
        lua.State.SetGlobal("target", new SceneObject("target"));
        Assert.Contains("invalid arguments to method: KvVersionManager.PlayAnimation", lua.Error(code));
    }

    [Theory]
    [InlineData("KvVersionManager.RefreshDownloadStatus(array)", "")]
    [InlineData("KvVersionManager.RefreshDownloadStatus(list)", "")]
    [InlineData("KvVersionManager.RefreshDownloadStatus(nil)", "Value cannot be null")]
    [InlineData("KvVersionManager.RefreshDownloadStatus({ 'lobby' })", "bad argument #1")]
    public void Group_states_are_refreshed_for_any_enumeration_of_names_from_a_script(string code, string error)
    {
        using var lua = new MainRoad.BoundLua();
        lua.State.SetGlobal("array", new[] { "lobby" });
        lua.State.SetGlobal("list", new List<string> { "lobby" });
        if (error.Length == 0)
            lua.Run(code);
        else
            Assert.Contains(error, lua.Error(code));
    }

    private void RunHalfASecondWithGameTimeStopped()
    {
        FrameClock.TimeScale = 0f;
        for (int i = 0; i < 15; i++)
        {
            clock.Advance(1f / 30f);
            EngineLoop.Step();
        }
    }

    public void Dispose()
    {
        FrameClock.TimeScale = 1f;
        KvVersionManager.Packages = null;
        packages.Dispose();
        AssetCache.ResetInstance();
        EngineLoop.Reset();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
