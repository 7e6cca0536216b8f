/*
 * Runs the client inside a test, with simulated time and a throwaway folder. The constructor
 * resets the static engine, input and client state and writes the scripts; StartToRun then opens
 * packages, creates the root component and steps frames until the run state is done. Tests advance
 * time through the Step methods and look at the result through RunState and Eval. Because this
 * state is shared by the whole process, one harness has to be disposed before the next is built,
 * and two must not run side by side.
 */
using Kv.Desktop.Platform;
using Kv.Client.Core.Application;
using System.Diagnostics;
using Kv.Client.Core;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Lua;
using Kv.Packages;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Client.Tests.Core;

/// <summary>A fresh engine on a manual clock, the application layer on a temporary data folder,
/// and a loose script folder served through the package manager's simulation mode.</summary>
internal sealed class ClientHarness : IDisposable
{
    public const float FrameSeconds = 1f / 30f;
    /// <summary>
    /// Measured in real time, unlike the limit of StepUntil: it bounds the waits on work that the
    /// manual clock doesn't drive.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public readonly ManualClock Clock = new();
    /// <summary>
    /// The random part gives each harness its own folder, so files left by an earlier run can't be
    /// picked up.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kv-core-" + Guid.NewGuid().ToString("N"));
    public readonly string Scripts;
    private PackageManager? packages;
    private SceneObject? rootObject;

    public ClientHarness(IReadOnlyDictionary<string, string>? scripts = null)
    {
        Directory.CreateDirectory(Root);
        Scripts = Path.Combine(Root, "scripts");
        Directory.CreateDirectory(Scripts);
        EngineLoop.Reset(Clock);
        Input.Reset();
        EngineLoop.InputPoll += Input.Update;
        App.Initialize(new AppOptions { DataRoot = Path.Combine(Root, "data"), Machine = new SystemMachineFacts() });
        KvPokerClient.ResetProcessState();
        LuaFileLoader.DisposeInstance();
        DataPathHelper.DebugMode = true;
        EngineLog.Filter = LogKind.Info;
        foreach (var (path, text) in scripts ?? new Dictionary<string, string>())
            WriteScript(path, text);
    }

    public KvPokerClient? Client { get; private set; }

    /// <summary>
    /// Throws until OpenLooseScripts or UsePackages has supplied a manager.
    /// </summary>
    public PackageManager Packages => packages ?? throw new InvalidOperationException("no packages opened");

    public void WriteScript(string assetPath, string text)
    {
        // assetPath is relative to the script folder and may contain subfolders, which are created
        // as needed. An existing file is overwritten, so a test can change a script between steps.
        var file = Path.Combine(Scripts, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Opens the loose script folder as the version manager's packages.</summary>
    public PackageManager OpenLooseScripts()
    {
        packages?.Dispose();
        packages = new PackageManager(new PackageSettings
        {
            DataFolder = Path.Combine(Root, "downloads"),
            SimulationMode = true,
            SimulationFolder = Scripts,
        });
        // The manager is handed to the version manager only after initialisation has succeeded; a
        // failure stops the test inside Run.
        Run(packages, packages.Initialize(VerificationMode.Hash));
        KvVersionManager.Packages = packages;
        return packages;
    }

    public void UsePackages(PackageManager manager)
    {
        // The harness takes over ownership: its Dispose also disposes this manager. Nothing is
        // initialised here, so the caller has to pass one that is ready.
        packages = manager;
        KvVersionManager.Packages = manager;
    }

    public static T Run<T>(PackageManager manager, T operation) where T : PackageOperation
    {
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (watch.Elapsed > Timeout)
                throw new TimeoutException(operation.GetType().Name + " did not finish");
            // Operations are pumped from this loop, not by engine frames, so the manual clock
            // stands still meanwhile. The short sleep leaves time to work on other threads.
            manager.Update();
            Thread.Sleep(2);
        }
        // A finished operation may still have failed; its own error text becomes the assertion
        // message.
        Assert.True(operation.Status == PackageOperationStatus.Success, operation.Error);
        return operation;
    }

    /// <summary>Creates the root component as the first scene would.</summary>
    public KvPokerClient StartClient()
    {
        // A version answer that matches the build: the update flow goes straight on.
        if (AppData.ChannelData is { } channel)
            AppData.HotUpdateData ??= new HotUpdateData { MinVersion = channel.Version, Version = channel.Version, SvnVersion = channel.Svn };
        // Kept in a field so that Dispose can destroy it. A HotUpdateData that the test set
        // beforehand survives the ??= above, which is how a test can supply another version
        // answer.
        rootObject = new SceneObject("KvPokerClient");
        Client = rootObject.AddComponent<KvPokerClient>();
        return Client;
    }

    public void Step(int frames = 1, float seconds = FrameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves first so that the frame sees the new time. The seconds are per
            // frame: Step(30) covers about one simulated second.
            Clock.Advance(seconds);
            EngineLoop.Step();
        }
    }

    /// <summary>Steps frames until the condition holds (bounded by simulated time).</summary>
    public int StepUntil(Func<bool> condition, string what, float maxSeconds = 10f)
    {
        int frames = 0;
        // Tested before the first step, so a condition that already holds returns 0 and no time
        // passes. The default limit of 10 seconds comes to about 300 frames.
        while (!condition())
        {
            if (frames * FrameSeconds > maxSeconds)
                throw new TimeoutException("timed out waiting for " + what);
            Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Steps real-time frames (sleeping between them) until the condition holds.</summary>
    public void StepRealUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Timeout)
                throw new TimeoutException("timed out waiting for " + what);
            // Simulated time still moves a thirtieth of a second per frame while the real pause is
            // about 2 ms, so simulated timers run well ahead of the wall clock here.
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Usable only after StartClient and once the client has built its state machine; before that
    /// the null-forgiving operators let a null reference fail.
    /// </summary>
    public AppRunState RunState => (AppRunState)Client!.FSM!.GetState((uint)AppStage.AppRun)!;

    /// <summary>Runs the client until the run state has initialised its modules.</summary>
    public KvPokerClient StartToRun()
    {
        // A manager given earlier through UsePackages is kept, so a test can run the same start-up
        // on other packages.
        if (packages is null)
            OpenLooseScripts();
        var client = StartClient();
        StepUntil(() => client.FSM?.GetState((uint)AppStage.AppRun) is AppRunState { Phase: RunPhase.Done }, "the run state");
        return client;
    }

    public static LuaState Lua => LuaModule.State ?? throw new InvalidOperationException("no Lua state");

    /// <summary>
    /// The text is placed after "return", so it has to be an expression; statements need
    /// Lua.DoString.
    /// </summary>
    public static object? Eval(string expression) => Lua.DoString("return " + expression, "test");

    public void Dispose()
    {
        // The root goes first, so teardown code in its components still finds the Lua state, the
        // packages and the network managers in place.
        if (EngineObject.Alive(rootObject))
            EngineObject.DestroyNow(rootObject);
        LuaModule.State?.Dispose();
        KvVersionManager.Packages = null;
        AppData.HotUpdateData = null;
        // The root hands the process-wide HTTP manager to its task runner; the next engine has none.
        Kv.Client.Net.HttpClient.getInstance().TaskRunner = null;
        Kv.Client.Net.TcpManager.getInstance().disConnect();
        packages?.Dispose();
        LuaFileLoader.DisposeInstance();
        KvPokerClient.ResetProcessState();
        EngineLoop.Reset();
        Input.Reset();
        try
        {
            // Comes last, after the packages and the script loader have been disposed, since open
            // files can block deletion. If it still fails, the folder stays in the temp directory
            // and the test result is unaffected.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
