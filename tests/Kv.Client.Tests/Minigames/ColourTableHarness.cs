using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.Core;
using Kv.Engine;
using Kv.Packages;

namespace Kv.Client.Tests.Minigames;

/// <summary>A fresh engine with its physics and a headless renderer, the sample content served loose
/// through the package manager, and colour tables made from the content's own template.</summary>
internal sealed class ColourTableHarness : IDisposable
{
    public const float FrameSeconds = 1f / 30f;
    public readonly ClientHarness Client;

    /// <summary>With scripts, the scripts and the table template are served from one loose folder for a
    /// client started with <see cref="ClientHarness.StartToRun"/>; without, the sample content is.</summary>
    public ColourTableHarness(IReadOnlyDictionary<string, string>? scripts = null, int seed = 7, IRenderBackend? renderer = null)
    {
        Client = new ClientHarness(scripts);
        EngineHost.Attach(renderer ?? new HeadlessRenderer());
        SharedRandom.InitState(seed);
        // The asset cache outlives a package manager; a fresh one serves the fresh manager.
        Kv.Client.Update.AssetCache.ResetInstance();
        if (scripts is null)
        {
            Client.UsePackages(OpenContent());
        }
        else
        {
            Client.WriteScript(KvColorGameDataGenerater.TableTemplatePath,
                File.ReadAllText(Path.Combine(ContentFolder, KvColorGameDataGenerater.TableTemplatePath)));
            Client.OpenLooseScripts();
        }
        KvColorGameDataGenerater.MaxFailedThrowsInARow = 200;
    }

    public static string ContentFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no repository root"), "content");
        }
    }

    private PackageManager OpenContent()
    {
        var manager = new PackageManager(new PackageSettings
        {
            DataFolder = Path.Combine(Client.Root, "downloads"),
            SimulationMode = true,
            SimulationFolder = ContentFolder,
        });
        ClientHarness.Run(manager, manager.Initialize(Kv.Packages.Storage.VerificationMode.Hash));
        return manager;
    }

    public KvColorGameScene Table(Vector3 position)
    {
        var table = Kv.Client.Update.KvVersionManager.LoadAndInstance(KvColorGameDataGenerater.TableTemplatePath);
        table.Transform.Position = position;
        return table.GetComponent<KvColorGameScene>()!;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Client.Step(1, FrameSeconds);
    }

    /// <summary>Steps frames until the condition holds; fails after the given engine seconds.</summary>
    public void StepUntil(Func<bool> condition, double seconds, string what)
    {
        for (int i = 0; i < (int)(seconds / FrameSeconds); i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"{what} did not happen within {seconds} s of engine time");
    }

    /// <summary>The colour number the die's model shows on the given world direction.</summary>
    public static int ColourFacing(KvColorGameCube cube, Vector3 worldDirection)
    {
        var model = cube.childModel!.Transform.Rotation;
        var local = Vector3.Transform(worldDirection, Quaternion.Inverse(model));
        return ModelColourAt(local);
    }

    /// <summary>The colour the model at identity shows along a model-local direction.</summary>
    public static int ModelColourAt(Vector3 local)
    {
        (Vector3 Axis, int Colour)[] layout =
            [(Vector3.UnitY, 3), (Vector3.UnitZ, 1), (Vector3.UnitX, 5), (-Vector3.UnitY, 2), (-Vector3.UnitZ, 0), (-Vector3.UnitX, 4)];
        var best = layout.MaxBy(entry => Vector3.Dot(entry.Axis, local));
        Assert.True(Vector3.Dot(best.Axis, local) > 0.99f, $"direction {local} lies on no face");
        return best.Colour;
    }

    public void Dispose()
    {
        EngineHost.Detach();
        Client.Dispose();
    }
}
