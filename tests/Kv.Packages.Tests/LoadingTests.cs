/*
 * Exercises loading through a PackageManager in simulation mode, where assets come straight from a
 * loose folder and no server is needed. Tests that use a manager register their loaders first,
 * then initialize, then load by path and type. They cover handle sharing and release, the
 * hand-over from background work to the thread that calls Update, configuration assets, and the
 * refusal of paths that could point outside their root. One test skips the manager and gives the
 * catalogue parser its JSON directly.
 */
using Kv.Packages.Catalogue;
using Kv.Packages.Loading;
using Kv.Packages.Storage;

namespace Kv.Packages.Tests;

public class LoadingTests
{
    private sealed class Sprite : IDisposable
    {
        public string Text = "";
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    private static PackageManager SimulationManager(TempFolder data) => new(new PackageSettings
    {
        DataFolder = data.Path,
        SimulationMode = true,
        SimulationFolder = Repo.Content,
    });

    [Fact]
    public void Same_path_and_type_share_one_counted_handle_until_the_last_release()
    {
        using var data = new TempFolder();
        using var manager = SimulationManager(data);
        manager.Loaders.Register(d => new Sprite { Text = System.Text.Encoding.UTF8.GetString(d.Bytes) }, false, "atlas");
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));

        // Asking for object lets the extension decide, so this request yields a Sprite and shares
        // its handle with the two typed requests below.
        var first = manager.Load("Assets/UI/Atlas/Common.atlas", typeof(object));
        var second = manager.Load<Sprite>("Assets/UI/Atlas/Common.atlas");
        var third = manager.Load<Sprite>("Assets/UI/Atlas/Common.atlas");
        Assert.IsType<Sprite>(first.Asset);
        Assert.Same(first, second);
        Assert.Same(second, third);
        Assert.Equal(3, second.ReferenceCount);
        var sprite = second.As<Sprite>()!;
        // The type is part of what identifies a handle: the same path asked for as raw bytes gets
        // a separate one.
        var bytes = manager.Load<byte[]>("Assets/UI/Atlas/Common.atlas");
        Assert.NotSame(first, bytes);

        first.Release();
        second.Release();
        // Two of three releases leave a count of 1, so the sprite must still be alive.
        Assert.True(third.IsValid);
        Assert.False(sprite.Disposed);
        third.Release();
        Assert.False(third.IsValid);
        Assert.True(sprite.Disposed);
        Assert.Null(third.Asset);
        // A release too many has no effect: the count stays at 0 and does not go to -1.
        third.Release();
        Assert.Equal(0, third.ReferenceCount);

        // A dead handle is not revived; the next load makes a new one that starts at 1.
        var fresh = manager.Load<Sprite>("Assets/UI/Atlas/Common.atlas");
        Assert.NotSame(second, fresh);
        Assert.Equal(1, fresh.ReferenceCount);
    }

    [Fact]
    public void Background_load_completes_on_the_main_thread_step()
    {
        using var data = new TempFolder();
        using var manager = SimulationManager(data);
        var mainThread = Environment.CurrentManagedThreadId;
        var loaderThread = -1;
        manager.Loaders.Register(d =>
        {
            loaderThread = Environment.CurrentManagedThreadId;
            return new Sprite();
        }, mainThreadOnly: true, "atlas");
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));

        var operation = manager.LoadAsync<Sprite>("Assets/UI/Atlas/Common.atlas");
        var completedOn = -1;
        operation.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // The wait gives background work time to finish; the operation still stays open because
        // nothing has called Update.
        Thread.Sleep(200);
        Assert.False(operation.IsDone);
        // Succeeded calls Update in a loop on this thread, so both the loader and Completed run
        // here.
        manager.Succeeded(operation);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(mainThread, loaderThread);
        Assert.Same(operation.Handle, manager.Load<Sprite>("Assets/UI/Atlas/Common.atlas"));
        Assert.Equal(2, operation.Handle!.ReferenceCount);

        // Run rather than Succeeded, since a failure is expected and Succeeded would fail the test
        // on it.
        var missing = manager.Run(manager.LoadAsync<TextAsset>("Assets/Nothing/here.txt"));
        Assert.Equal(Operations.PackageOperationStatus.Failed, missing.Status);
        Assert.Null(missing.Handle);
    }

    [Fact]
    public void Simulation_mode_reads_the_loose_folder_with_the_configured_groups()
    {
        using var data = new TempFolder();
        using var manager = SimulationManager(data);
        // Maps the configuration type name GroupInfo to the class that receives its fields.
        manager.Loaders.RegisterConfiguration<SampleGroupInfo>("GroupInfo");
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));

        Assert.True(manager.Contains("Assets/Lua/main.lua"));
        Assert.Contains("Assets/Lobby/Audio/Click.wav", manager.GetAssetPathsOfGroups(["lobby"]));
        Assert.All(manager.Catalogue.Bundles, b => Assert.True(manager.IsDownloaded(b)));
        Assert.Equal(0, manager.GetDownloadSizeOfGroups(["base", "lobby"]).BytesToDownload);
        var info = manager.Load<SampleGroupInfo>("Assets/Arts/Config/Runtime/GroupInfoConfig.asset").As<SampleGroupInfo>()!;
        Assert.Equal(11, info.allGroup.Count);
        Assert.False(info.isCompletePkg);
        Assert.Contains("Label=Start", manager.Load<TextAsset>("Assets/Localization/Label_EN.txt").As<TextAsset>()!.Text);
    }

    [Theory]
    [InlineData("../packages.json")]
    [InlineData("Assets/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("Assets\\Lua\\main.lua")]
    [InlineData("Assets//Lua/main.lua")]
    [InlineData("")]
    public void Paths_that_leave_their_root_are_refused(string path)
    {
        using var data = new TempFolder();
        using var manager = SimulationManager(data);
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));
        // The rows include parent segments, an absolute path, backslashes and a doubled slash; the
        // refusal is thrown by Load itself, not reported through a handle.
        Assert.Throws<PackageException>(() => manager.Load<TextAsset>(path));
    }

    [Theory]
    [InlineData("../evil.zip", "Assets/a.txt")]
    [InlineData("sub/evil.zip", "Assets/a.txt")]
    [InlineData("ok.zip", "../a.txt")]
    [InlineData("ok.zip", "/abs/a.txt")]
    public void A_catalogue_with_unsafe_names_is_rejected(string bundle, string asset)
    {
        // Two dollar signs make double braces the holes, so single braces stay JSON. Apart from
        // the one name or path under test the entry is well formed, with a 64-character hash.
        var json = $$"""
            {"formatVersion":1,"contentVersion":1,"bundles":[{"name":"{{bundle}}","size":1,"hash":"{{new string('a', 64)}}","group":"g","assets":["{{asset}}"]}]}
            """;
        Assert.Throws<PackageException>(() => PackageCatalogue.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void A_missing_configuration_type_loads_as_raw_json_and_a_broken_one_fails()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "Cfg"));
        File.WriteAllText(Path.Combine(content.Path, "Cfg", "a.asset"), """{"type":"Unknown","fields":{"x":1}}""");
        // Cut off after the colon, so this is not valid JSON.
        File.WriteAllText(Path.Combine(content.Path, "Cfg", "b.asset"), """{"type":"Unknown","fields":""");
        using var data = new TempFolder();
        using var manager = new PackageManager(new PackageSettings { DataFolder = data.Path, SimulationMode = true, SimulationFolder = content.Path });
        manager.Succeeded(manager.Initialize(VerificationMode.Hash));

        // No class is registered for Unknown, so the asset keeps its type name and the content of
        // fields, here x = 1.
        var raw = Assert.IsType<ConfigurationAsset>(manager.Load("Cfg/a.asset", typeof(object)).Asset);
        Assert.Equal("Unknown", raw.TypeName);
        Assert.Equal(1, raw.Data.GetProperty("x").GetInt32());
        Assert.Throws<PackageException>(() => manager.Load("Cfg/b.asset", typeof(object)));
    }
}
