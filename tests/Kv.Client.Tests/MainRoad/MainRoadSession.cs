using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Client.Tests.Core;
using Kv.Client.Update;
using Kv.DevServer;
using Kv.DevServer.Game;
using Kv.Packages;
using Kv.Packages.Storage;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The default content packed and served by the dev server on free ports, downloaded by
/// the client's package manager, and the client started on it: the main road as a test drives it.
/// The version record (read from the server's version file) tells the scripts the game server.</summary>
internal sealed class MainRoadSession : IAsyncDisposable
{
    public readonly ClientHarness Harness = new();
    public DevServerHost Server { get; private set; } = null!;
    public GameServer Game { get; private set; } = null!;
    private GameServer? restarted;
    private PackageManager? packages;

    public static string RepositoryRoot { get; } = FindRoot();

    public static string Content => Path.Combine(RepositoryRoot, "content");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public async Task StartServerAsync()
    {
        var packed = Path.Combine(Harness.Root, "packed");
        Kv.Packer.ContentPacker.Pack(Content, packed);
        Server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Host = "127.0.0.1", Quiet = true });
        await Server.StartAsync();
        Game = Server.Game!;
        GamePort = Game.Endpoint.Port;
    }

    /// <summary>The game server's port, kept for the restart (a stopped listener forgets it).</summary>
    public int GamePort { get; private set; }

    /// <summary>Downloads the preloaded group and reads the version file, as the update state does.</summary>
    public async Task DownloadContentAsync()
    {
        packages = new PackageManager(new PackageSettings { DataFolder = Path.Combine(Harness.Root, "downloads"), DownloadUrl = Server.PackagesUrl });
        ClientHarness.Run(packages, packages.Initialize(VerificationMode.Hash));
        ClientHarness.Run(packages, packages.CheckForUpdate());
        ClientHarness.Run(packages, packages.Download(packages.GetDownloadSizeOfGroups(["base"])));
        Harness.UsePackages(packages);
        using var http = new System.Net.Http.HttpClient();
        using var version = JsonDocument.Parse(await http.GetStringAsync(Server.VersionFileUrl));
        AppData.HotUpdateData = new HotUpdateData { ServerURL = version.RootElement.GetProperty("ServerURL").GetString()! };
    }

    public object? Eval(string expression) => ClientHarness.Eval(expression);

    public string? PlayerLabel => Eval("require('lobby').labels[require('lobby').PLAYER_LABEL]") as string;

    public string? LobbyState => Eval("require('lobby').state") as string;

    /// <summary>Runs real-time frames until the Lua condition holds.</summary>
    public void RunUntil(string luaCondition, string what) =>
        Harness.StepRealUntil(() => Eval(luaCondition) is true, what);

    /// <summary>Stops the game server (its connections close).</summary>
    public async Task StopGameAsync() => await Game.DisposeAsync();

    /// <summary>A new game server on the port of the stopped one.</summary>
    public GameServer RestartGame()
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                restarted = new GameServer(IPAddress.Loopback, GamePort, DefaultKeySetting.Load(), _ => { });
                restarted.Start();
                Game = restarted;
                return restarted;
            }
            catch (System.Net.Sockets.SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(100);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Harness.Dispose();
        AppData.HotUpdateData = null;
        if (restarted is not null) await restarted.DisposeAsync();
        if (Server is not null) await Server.DisposeAsync();
        packages?.Dispose();
    }
}
