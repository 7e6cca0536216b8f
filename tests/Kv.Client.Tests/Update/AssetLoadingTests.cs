/*
 * Exercises the loading side of KvVersionManager and AssetCache against a small asset folder
 * written for each test. The constructor writes the assets, resets the engine onto a manual clock,
 * opens simulated packages over the folder and resets the cache; Dispose undoes the shared state.
 * The tests follow reference counts through instancing, delayed release, typed loads and preloads,
 * and play animations both from C# and from Lua. Time passes through the helpers that advance the
 * clock, so release delays are reached without real waiting.
 */
using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Storage;
using Kv.Toolkit;

namespace Kv.Client.Tests.Update;

[Collection(Net.NetTestCollection.Name)]
public sealed class AssetLoadingTests : IDisposable
{
    private const string ClipPath = "Assets/Anim/rise.anim";
    private const string BoxTemplate = "Assets/UI/Box.tpl";
    private const string BannerTemplate = "Assets/UI/v1.2/Banner.tpl";
    private const string BannerPicture = "Assets/UI/v1.2/Banner.png";
    private const string NoteText = "Assets/UI/note.txt";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets a folder of
    /// its own and Dispose can delete it whole.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kv-assets-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private readonly PackageManager packages;

    /// <summary>
    /// The assets are written before the packages are opened over their folder, and the engine is
    /// reset onto the manual clock before App and the packages are set up.
    /// </summary>
    public AssetLoadingTests()
    {
        var assets = Path.Combine(root, "assets");
        var clip = Path.Combine(assets, ClipPath);
        Directory.CreateDirectory(Path.GetDirectoryName(clip)!);
        // The curve rises from 0 to 10 in one second, so half a second of play puts x at 5.
        File.WriteAllText(clip, """
            { "name": "rise", "wrapMode": "ClampForever", "curves": [ { "path": "", "type": "Transform", "property": "localPosition.x",
              "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 10 } ] } ] }
            """);
        void Write(string path, string text)
        {
            var file = Path.Combine(assets, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        // Box has a child but no component on its root, which lets it serve both as a plain
        // template and as one that yields no UITexture.
        Write(BoxTemplate, """{ "name": "Box", "components": [], "children": [ { "name": "Lid" } ] }""");
        Write(BannerTemplate, """{ "name": "Banner", "components": [ { "type": "UITexture", "fields": { "mTexture": { "asset": "Assets/UI/v1.2/Banner.png" }, "mWidth": 512, "mHeight": 128 } } ] }""");
        Write(NoteText, "a note");
        // The banner template refers to this picture. The copy has to follow the template's Write,
        // which creates the v1.2 folder; File.Copy does not create directories.
        File.Copy(Path.Combine(Kv.Client.Tests.MainRoad.MainRoadSession.RepositoryRoot, "content", "Assets", "Lobby", "Textures", "Banner.png"),
            Path.Combine(assets, BannerPicture));
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });
        packages = SimulatedPackages.Open(Path.Combine(root, "downloads"), assets);
        AssetCache.ResetInstance();
    }

    /// <summary>
    /// Expected x after half a second with game time stopped: 0 if the animation follows game time,
    /// 5 if it follows real time.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 5f)]
    public void A_played_animation_loads_its_clip_once_and_runs_on_real_time_when_asked(bool ignoreTimeScale, float expectedX)
    {
        var target = new SceneObject("target");
        KvVersionManager.PlayAnimation(target, "up", ClipPath, ignoreTimeScale);
        // The second call must find the clip already on the target: neither the clip count nor the
        // cache's list of typed loads may grow.
        KvVersionManager.PlayAnimation(target, "up", ClipPath, ignoreTimeScale);
        var animation = target.GetComponent<Animation>()!;
        Assert.Equal(1, animation.ClipCount);
        Assert.True(animation.IsPlayingState("up"));
        Assert.Single(AssetCache.Instance.typedAssets, h => h.Path == ClipPath);

        // With the game time stopped only a real-time animation moves.
        RunHalfASecondWithGameTimeStopped();
        Assert.Equal(expectedX, target.Transform.LocalPosition.X, 0.5f);
    }

    /// <summary>
    /// Leaving out the fourth argument must act like true, so the first two rows expect the same
    /// position.
    /// </summary>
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

    /// <summary>
    /// The form taken has three or four arguments; two and five lie just outside it.
    /// </summary>
    [Theory]
    [InlineData("KvVersionManager.PlayAnimation(target, 'up')")]
    [InlineData("KvVersionManager.PlayAnimation(target, 'up', 'p', true, 1)")]
    public void Another_count_of_animation_arguments_is_its_no_form_error(string code)
    {
        using var lua = new MainRoad.BoundLua();
        lua.State.SetGlobal("target", new SceneObject("target"));
        Assert.Contains("invalid arguments to method: KvVersionManager.PlayAnimation", lua.Error(code));
    }

    /// <summary>
    /// A C# array and a List are accepted. A nil gets through argument matching and fails as a null
    /// value, while a Lua table is already refused as argument 1. A row without an error text has
    /// to run cleanly.
    /// </summary>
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

    /// <summary>
    /// Fifteen steps of 1/30 second. The time scale stays at zero afterwards until Dispose restores
    /// it, so anything stepped later in the same test also runs with game time stopped.
    /// </summary>
    private void RunHalfASecondWithGameTimeStopped()
    {
        FrameClock.TimeScale = 0f;
        for (int i = 0; i < 15; i++)
        {
            clock.Advance(1f / 30f);
            EngineLoop.Step();
        }
    }

    /// <summary>Frames of the manual clock, with the version manager's per-frame work of the packages and the cache.</summary>
    private void Advance(float seconds)
    {
        // Any positive time gives at least one frame, so Advance(1f / 30f) is exactly one. The
        // cache's update is what lets a release delay run out; stepping the engine alone does not.
        for (float t = 0; t < seconds; t += 1f / 30f)
        {
            clock.Advance(1f / 30f);
            EngineLoop.Step();
            packages.Update();
            AssetCache.Instance.Update();
        }
    }

    /// <summary>Steps frames until the background loads have made <paramref name="done"/> true, within
    /// a real-time limit that a loaded machine cannot reach.</summary>
    private void AdvanceUntil(Func<bool> done)
    {
        // Reaching the limit ends the loop without an error, so a caller has to assert the
        // condition again afterwards.
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < limit)
        {
            Advance(1f / 30f);
            // The manual clock jumps ahead without waiting; the sleep gives background loads real
            // time to finish.
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The step carries out the destruction, so the instance's reference has been given back when
    /// this returns. The clock is not moved and the cache not updated, so no release delay passes
    /// here.
    /// </summary>
    private static void DestroyAndStep(SceneObject instance)
    {
        EngineObject.Destroy(instance);
        EngineLoop.Step();
    }

    [Fact]
    public void A_template_given_back_by_its_last_instance_is_kept_for_the_delay_and_reused_when_asked_again_in_time()
    {
        var cache = AssetCache.Instance;
        var first = KvVersionManager.LoadAndInstance(BoxTemplate);
        var second = KvVersionManager.LoadAndInstance(BoxTemplate);
        var handle = cache.byPath[BoxTemplate];
        Assert.Equal(2, handle.ReferenceCount);

        // Two live instances: giving one back releases its reference at once and schedules nothing.
        DestroyAndStep(first);
        Assert.Equal(1, handle.ReferenceCount);
        Assert.False(cache.HasPendingRelease(BoxTemplate));

        // The last one: the cache keeps the template for the delay.
        DestroyAndStep(second);
        // The count stays at 1 because the reference of the last instance is kept until the delay
        // has passed.
        Assert.Equal(1, handle.ReferenceCount);
        Assert.True(cache.HasPendingRelease(BoxTemplate));
        Advance(10f);
        Assert.True(handle.IsValid);

        // Asked again within the delay: the same template, no reference more, no release pending.
        var third = KvVersionManager.LoadAndInstance(BoxTemplate);
        Assert.Same(handle, cache.byPath[BoxTemplate]);
        // The new instance takes over the reference that was awaiting release, so the count is 1
        // and not 2.
        Assert.Equal(1, handle.ReferenceCount);
        Assert.False(cache.HasPendingRelease(BoxTemplate));
        Assert.NotNull(third.Transform.Find("Lid"));

        // Given back and left alone past the delay: freed and forgotten; the next load reads it anew.
        DestroyAndStep(third);
        // The two advances stop about a second before and a second after the delay, so the check
        // does not depend on the exact frame of the release.
        Advance(cache.releaseDelay - 1f);
        Assert.True(handle.IsValid);
        Advance(2f);
        Assert.False(handle.IsValid);
        Assert.Null(handle.Asset);
        Assert.False(cache.byPath.ContainsKey(BoxTemplate));
        Assert.False(cache.HasPendingRelease(BoxTemplate));
        var fourth = KvVersionManager.LoadAndInstance(BoxTemplate);
        Assert.NotSame(handle, cache.byPath[BoxTemplate]);
        Assert.Equal(1, cache.byPath[BoxTemplate].ReferenceCount);
        DestroyAndStep(fourth);
    }

    [Fact]
    public void Typed_loads_are_kept_once_per_load_and_given_back_together()
    {
        var cache = AssetCache.Instance;
        for (int i = 0; i < 3; i++)
            Assert.Equal("a note", KvVersionManager.LoadTextAsset(NoteText));
        // Three loads add three entries that all hold the same handle, and each entry stands for
        // one reference.
        var handle = Assert.Single(cache.typedAssets.Distinct());
        Assert.Equal(3, cache.typedAssets.Count);
        Assert.Equal(3, handle.ReferenceCount);

        // Gives back one reference per entry, 3 down to 0, which is what makes the handle invalid.
        KvVersionManager.ReleaseCachedAssets();
        Assert.Empty(cache.typedAssets);
        Assert.False(handle.IsValid);
        Assert.Equal(1, cache.generation);
    }

    [Fact]
    public void A_ui_texture_loads_from_a_template_rooted_at_one_and_other_assets_give_none()
    {
        // The template sits in a folder with a dot in its name.
        var banner = KvVersionManager.LoadUITexture(BannerTemplate);
        Assert.NotNull(banner);
        Assert.Equal((512, 128), (banner!.mainTexture!.Width, banner.mainTexture.Height));
        Assert.False(banner.SceneObject.ActiveSelf);
        // A second load returns the same component instead of building another hidden object.
        Assert.Same(banner, KvVersionManager.LoadUITexture(BannerTemplate));

        // No UITexture on the template's root, a picture and a text each give null; a path that
        // does not exist throws instead.
        Assert.Null(KvVersionManager.LoadUITexture(BoxTemplate));
        Assert.Null(KvVersionManager.LoadUITexture(BannerPicture));
        Assert.Null(KvVersionManager.LoadUITexture(NoteText));
        Assert.Throws<PackageException>(() => KvVersionManager.LoadUITexture("Assets/UI/Missing.tpl"));

        // Given back with the typed loads: the stand-in object goes, and with it the picture's reference.
        var picture = packages.Load(BannerPicture, typeof(Texture2D));
        Assert.Equal(2, picture.ReferenceCount);
        KvVersionManager.ReleaseCachedAssets();
        // The banner's object is destroyed in this step; before it, neither the object nor its
        // picture reference need be gone.
        EngineLoop.Step();
        Assert.False(EngineObject.Alive(banner));
        Assert.Equal(1, picture.ReferenceCount);
        picture.Release();
    }

    [Fact]
    public void Preloads_warm_the_packages_and_a_hidden_instance_waits_inactive_without_a_hook()
    {
        KvVersionManager.PreloadObject(BoxTemplate);
        KvVersionManager.PreloadUITexture(BannerTemplate);
        KvVersionManager.PreloadHiddenInstance(BoxTemplate, typeof(object));
        // Read after the three requests, so the growth asserted below comes from loads that finish
        // while frames are stepped.
        int before = packages.LoadedAssetCount;
        // Finds an inactive root object by name prefix that has no DestroyBehaviour, or one
        // without an asset path. LoadUITexture makes an inactive banner object of its own, so that
        // one is excluded, or it could pass for the preloaded instance.
        SceneObject? Hidden(string name) => Scenes.Active.RootObjects.FirstOrDefault(o =>
            o.Name.StartsWith(name, StringComparison.Ordinal) && !o.ActiveSelf && o.GetComponent<DestroyBehaviour>() is not { assetPath.Length: > 0 }
            && o != KvVersionManager.LoadUITexture(BannerTemplate)?.SceneObject);
        AdvanceUntil(() => Hidden("Box") is not null && Hidden("Banner") is not null);
        Assert.True(packages.LoadedAssetCount > before);

        var box = Hidden("Box");
        Assert.NotNull(box);
        Assert.NotNull(box!.Transform.Find("Lid"));
        var banner = Hidden("Banner")?.GetComponent<UITexture>();
        Assert.NotNull(banner);
        Assert.NotNull(banner!.mainTexture);
        // Nothing of the cache's bookkeeping: preloads straight through the package manager.
        Assert.Empty(AssetCache.Instance.byPath);
        Assert.Empty(AssetCache.Instance.preloadedAssets);
    }

    /// <summary>
    /// The time scale, the package reference, the cache and the engine loop are static and would
    /// carry over into the next test. The folder is deleted last, after the packages have been
    /// disposed.
    /// </summary>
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
