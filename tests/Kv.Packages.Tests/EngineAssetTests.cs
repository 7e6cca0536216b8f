/*
 * Loads textures, object templates, sounds and animations through the package manager in
 * simulation mode, which reads loose files from a folder, so no server is needed. The engine loop
 * is static state shared between tests: the constructor resets it onto a manual clock and Dispose
 * resets it again. Package operations move on through the manager, while engine work such as
 * destroying released textures shows after Frame, so tests that combine the two must drive both.
 */
using Kv.Engine;
using Kv.Packages.Loading;
using Kv.Packages.Storage;

namespace Kv.Packages.Tests;

/// <summary>
/// Component named in the Card.tpl template below. Icon is filled from an asset reference and
/// Caption from a plain value, which covers both kinds of field.
/// </summary>
public sealed class IconHolder : Behaviour
{
    public Texture2D? Icon;
    public string Caption = "";
}

/// <summary>Engine asset types out of packages: textures and object templates with their asset references.</summary>
public sealed class EngineAssetTests : IDisposable
{
    private readonly ManualClock clock = new();

    public EngineAssetTests()
    {
        EngineLoop.Reset(clock);
        // The constructor runs before every test while the registered names are static, so the
        // name is looked up first to avoid registering it twice.
        if (!TemplateTypes.TryResolve("IconHolder", out _)) TemplateTypes.Register<IconHolder>("IconHolder");
    }

    /// <summary>
    /// Puts a fresh clock into the loop, so that it does not go on using the one that belongs to
    /// the finished test.
    /// </summary>
    public void Dispose() => EngineLoop.Reset(new ManualClock());

    /// <summary>
    /// Moves the clock by a thirtieth of a second before stepping, so the loop sees the new time.
    /// The clock stands still otherwise, which keeps frame times independent of the real speed of
    /// the test.
    /// </summary>
    private void Frame()
    {
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    [Fact]
    public void Loads_on_the_main_thread_are_timed_under_the_asset_load_marker_of_their_frame()
    {
        using var data = new TempFolder();
        using var manager = new PackageManager(new PackageSettings { DataFolder = data.Path, SimulationMode = true, SimulationFolder = Repo.Content });
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        using var assetLoad = FrameProfiler.StartRecorder(ProfilerCategory.Loading, FrameProfiler.AssetLoad);
        // An empty frame gives the zero to compare with. Work done between two calls of Frame is
        // reported by the next one, and the frame after that must be back at zero, since LastValue
        // covers a single frame and is not a running sum.
        Frame();
        Assert.Equal(0, assetLoad.LastValue);

        var atlas = manager.Load<Texture2D>("Assets/UI/Atlas/Common.png");
        Frame();
        Assert.True(assetLoad.LastValue > 0, "the foreground load counts toward the next frame");
        Frame();
        Assert.Equal(0, assetLoad.LastValue);

        // The background part runs elsewhere; the texture is made on the main thread and that is timed.
        var banner = manager.Succeeded(manager.LoadAsync<Texture2D>("Assets/Lobby/Textures/Banner.png"));
        Frame();
        Assert.True(assetLoad.LastValue > 0, "finishing a background load on the main thread is timed");
        atlas.Release();
        banner.Handle!.Release();
    }

    [Fact]
    public void Textures_load_in_the_foreground_and_in_the_background()
    {
        using var data = new TempFolder();
        using var manager = new PackageManager(new PackageSettings { DataFolder = data.Path, SimulationMode = true, SimulationFolder = Repo.Content });
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));

        var atlas = manager.Load<Texture2D>("Assets/UI/Atlas/Common.png");
        var texture = atlas.As<Texture2D>()!;
        Assert.Equal((72, 72), (texture.Width, texture.Height));
        Assert.Equal("Common", texture.Name);
        // Asking for the base type Texture must find the Texture2D already loaded and return the
        // same handle. Each load adds a reference, so the count is 2 and two releases are needed.
        var asTexture = manager.Load("Assets/UI/Atlas/Common.png", typeof(Texture));
        Assert.Same(atlas, asTexture);
        Assert.Equal(2, atlas.ReferenceCount);

        var banner = manager.Succeeded(manager.LoadAsync<Texture2D>("Assets/Lobby/Textures/Banner.png"));
        Assert.Equal(512, banner.Handle!.As<Texture2D>()!.Width);

        // The path exists but holds a script, so the failure comes from reading it as a picture
        // and is reported in Error, not thrown.
        var notPicture = manager.Run(manager.LoadAsync<Texture2D>("Assets/Lua/main.lua"));
        Assert.Contains("not a PNG", notPicture.Error);

        // The first release leaves one reference and the texture must outlive the next frame. The
        // second brings the count to 0, and after another frame the texture is gone.
        atlas.Release();
        Frame();
        Assert.True(texture.IsAlive);
        asTexture.Release();
        Frame();
        Assert.False(texture.IsAlive);
    }

    [Fact]
    public void A_frame_task_can_wait_for_a_package_operation()
    {
        using var data = new TempFolder();
        using var manager = new PackageManager(new PackageSettings { DataFolder = data.Path, SimulationMode = true, SimulationFolder = Repo.Content });
        var steps = new List<string>();
        // Each yield hands an operation to the frame task, which goes on only when that operation
        // is done. That is why Status and Handle can be read straight after the yield.
        System.Collections.IEnumerator Routine()
        {
            var init = manager.Initialize(VerificationMode.Hash);
            yield return init;
            steps.Add("initialised " + init.Status);
            var load = manager.LoadAsync<Texture2D>("Assets/UI/Atlas/Common.png");
            yield return load;
            steps.Add("loaded " + load.Handle!.As<Texture2D>()!.Width);
        }
        var task = FrameTask.StartDetached(Routine());
        // Until gets no manager here, so the callback drives both sides: Update moves the package
        // operation on, and Frame lets the waiting task notice that it has ended.
        Frames.Until(null, () =>
        {
            manager.Update();
            Frame();
            return !task.IsRunning;
        }, "the task");
        Assert.Equal(["initialised Success", "loaded 72"], steps);
    }

    [Fact]
    public void Templates_instantiate_with_their_assets_from_the_packages()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "Ui"));
        File.Copy(Path.Combine(Repo.Content, "Assets", "UI", "Atlas", "Common.png"), Path.Combine(content.Path, "Ui", "icon.png"));
        File.WriteAllText(Path.Combine(content.Path, "Ui", "Card.tpl"), """
            { "name": "Card", "children": [
              { "name": "Face", "components": [ { "type": "IconHolder", "fields": { "Icon": { "asset": "Ui/icon.png" }, "Caption": "ace" } } ] } ] }
            """);
        using var data = new TempFolder();
        using var manager = new PackageManager(new PackageSettings { DataFolder = data.Path, SimulationMode = true, SimulationFolder = content.Path });
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));

        // The caller asks for EngineObject but receives the parsed ObjectTemplate; objects come
        // into being only when Instantiate is called on it.
        var template = manager.Load("Ui/Card.tpl", typeof(EngineObject));
        var parsed = Assert.IsType<ObjectTemplate>(template.Asset);
        var resolver = new PackageAssetResolver(manager);
        var card = parsed.Instantiate(null, resolver);
        var holder = card.GetComponentInChildren<IconHolder>()!;
        Assert.Equal("ace", holder.Caption);
        Assert.Equal(72, holder.Icon!.Width);
        // The resolver keeps the handles it loaded for the template. The second Instantiate reuses
        // the icon's handle and raises its count to 2, and ReleaseAll must give back both
        // references for the handle to become invalid.
        var iconHandle = Assert.Single(resolver.Handles);
        Assert.Equal(1, iconHandle.ReferenceCount);

        parsed.Instantiate(null, resolver);
        Assert.Equal(2, iconHandle.ReferenceCount);
        resolver.ReleaseAll();
        Assert.False(iconHandle.IsValid);

        var sample = new PackageManager(new PackageSettings { DataFolder = data.Path, SimulationMode = true, SimulationFolder = Repo.Content });
        using (sample)
        {
            sample.Succeeded(sample.Initialize(VerificationMode.Hash));
            Assert.Equal("MainPanel", sample.Load<ObjectTemplate>("Assets/UI/Templates/MainPanel.tpl").As<ObjectTemplate>()!.Name);
        }
    }

    [Fact]
    public void Sound_and_animation_clips_load_and_damaged_ones_are_refused()
    {
        using var data = new TempFolder();
        using var loose = new TempFolder();
        // 800 samples in one channel at 8000 per second last 0.1 seconds, the length expected
        // after the clip has been written as a WAV file and loaded again.
        var tone = AudioClip.Create("tone", 800, 1, 8000);
        var samples = new float[800];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.1f) * 0.5f;
        tone.SetData(samples, 0);
        Directory.CreateDirectory(Path.Combine(loose.Path, "Assets", "Sounds"));
        File.WriteAllBytes(Path.Combine(loose.Path, "Assets", "Sounds", "click.wav"), WavFile.Write(tone));
        // Begins with the right four letters but has no valid content after them, so a loader that
        // looked only at the start of the file would let it through.
        File.WriteAllText(Path.Combine(loose.Path, "Assets", "Sounds", "broken.wav"), "RIFF but nothing else");
        File.WriteAllText(Path.Combine(loose.Path, "Assets", "Sounds", "fade.anim"),
            """{"name":"fade","wrapMode":"Once","curves":[{"path":"","type":"Transform","property":"localPosition.x","keys":[{"time":0,"value":0},{"time":2,"value":5}]}]}""");
        File.WriteAllText(Path.Combine(loose.Path, "Assets", "Sounds", "bad.anim"), "{ not json");
        using var manager = new PackageManager(new PackageSettings { DataFolder = data.Path, SimulationMode = true, SimulationFolder = loose.Path });
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));

        var click = manager.Load<AudioClip>("Assets/Sounds/click.wav").As<AudioClip>()!;
        Assert.Equal(("click", 800, 8000), (click.Name, click.Samples, click.Frequency));
        Assert.Equal(0.1f, click.Length, 3);

        var fade = manager.Load<AnimationClip>("Assets/Sounds/fade.anim").As<AnimationClip>()!;
        // The last key of the curve is at time 2, which gives the clip its length.
        Assert.Equal(2f, fade.Length, 3);

        // Damaged files must surface as PackageException, so callers need not know the errors of
        // the WAV or JSON reader.
        Assert.Throws<PackageException>(() => manager.Load<AudioClip>("Assets/Sounds/broken.wav"));
        Assert.Throws<PackageException>(() => manager.Load<AnimationClip>("Assets/Sounds/bad.anim"));
    }
}
