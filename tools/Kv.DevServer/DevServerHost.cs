using System.Net;
using Kv.DevServer.Game;
using Kv.DevServer.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kv.DevServer;

/// <summary>The content (HTTP) and game (TCP) servers together; the command line and the tests start it.</summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly DevServerOptions options;
    private WebApplication? app;
    private GameServer? game;

    public DevServerHost(DevServerOptions options)
    {
        this.options = options;
        ContentFolder = Path.GetFullPath(options.ContentFolder);
        Faults.CopyFrom(options.Faults);
        Accounts = new PlayerAccounts(options.StateFile);
    }

    public string ContentFolder { get; }

    public FaultSettings Faults { get; } = new();

    public RequestLog Requests { get; } = new();

    /// <summary>The players' balances, rounds and shop orders, shared by the game server and the receipt check.</summary>
    public PlayerAccounts Accounts { get; }

    public TicketLog Tickets { get; } = new();

    /// <summary>What the tracking endpoints received.</summary>
    public TrackingLog Tracking { get; } = new();

    /// <summary>The tracking report address the client posts to.</summary>
    public string TrackingReportUrl => HttpUrl + TrackingEndpoints.ReportPath;

    public UploadLog Uploads { get; } = new();

    /// <summary>What the telemetry endpoints received.</summary>
    public TelemetryLog Telemetry { get; } = new();

    /// <summary>The collector's report address ("HTTPURL/rq/report").</summary>
    public string TelemetryReportUrl => HttpUrl + TelemetryEndpoints.ReportPath;

    public string TelemetryPingUrl => HttpUrl + TelemetryEndpoints.PingPath;

    public string TelemetryFileUploadUrl => HttpUrl + TelemetryEndpoints.FileUploadPath;

    public string TelemetrySegmentUploadUrl => HttpUrl + TelemetryEndpoints.SegmentUploadPath;

    public string TelemetryErrorUrl => HttpUrl + TelemetryEndpoints.ErrorPath;

    /// <summary>The purchases the receipt check credited.</summary>
    public CreditLog Credits { get; } = new();

    /// <summary>Where the game's purchase check takes receipts ("HTTPURL/billing/verify").</summary>
    public string VerifyUrl => HttpUrl + BillingEndpoints.VerifyPath;

    public string StoreReceiptKey => options.StoreReceiptKey;

    /// <summary>Push-device registrations the scripts posted.</summary>
    public DeviceLog Devices { get; } = new();

    public string DeviceUrl => HttpUrl + DeviceEndpoints.DevicePath;

    /// <summary>Where the client uploads its log files ("HTTPURL/upload/logs").</summary>
    public string UploadUrl => HttpUrl + UploadEndpoints.UploadPath;

    /// <summary>"http://127.0.0.1:PORT", once started.</summary>
    public string HttpUrl { get; private set; } = "";

    /// <summary>The package address the client downloads from ("HTTPURL/packages/").</summary>
    public string PackagesUrl => HttpUrl + "/" + ContentEndpoints.PackagesFolder + "/";

    public string VersionFileUrl => HttpUrl + "/" + ContentEndpoints.VersionFileName;

    public IPEndPoint? GameEndpoint => game?.Endpoint;

    public GameServer? Game => game;

    public void Log(string line)
    {
        if (!options.Quiet) Console.WriteLine(line);
    }

    public async Task StartAsync()
    {
        var address = IPAddress.Parse(options.Host);
        game = new GameServer(address, options.TcpPort, options.AesKey, Log, Accounts, options.Seed) { StopOnRound = options.StopOnRound };
        // A game server that stopped by itself takes the whole server down with it.
        game.Stopped += () => app?.Lifetime.StopApplication();
        game.Start();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = ContentFolder });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(address, options.HttpPort);
            kestrel.AddServerHeader = false;
        });
        app = builder.Build();
        ContentEndpoints.Map(app, this);
        SupportEndpoints.Map(app, this);
        TrackingEndpoints.Map(app, this);
        UploadEndpoints.Map(app, this);
        TelemetryEndpoints.Map(app, this);
        BillingEndpoints.Map(app, this);
        DeviceEndpoints.Map(app, this);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        HttpUrl = bound.TrimEnd('/').Replace("[::]", "127.0.0.1", StringComparison.Ordinal);
        game.ReceiptCheckUrl = VerifyUrl;
        game.TrackingUrl = TrackingReportUrl;
        game.TelemetryUrl = TelemetryReportUrl;

        if (!string.IsNullOrEmpty(options.PortsFile))
        {
            var temp = options.PortsFile + ".tmp";
            await File.WriteAllTextAsync(temp, $"http={HttpUrl}\ntcp={game.Endpoint}\n");
            File.Move(temp, options.PortsFile, overwrite: true);
        }
        Log($"content: {HttpUrl} (version file {VersionFileUrl}) from {ContentFolder}");
        Log($"game: tcp {game.Endpoint}{(string.IsNullOrEmpty(options.AesKey) ? " (no AES key)" : "")}");
    }

    /// <summary>Ends when the process is asked to stop (SIGTERM, Ctrl+C) or the token is cancelled.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation = default) =>
        app?.WaitForShutdownAsync(cancellation) ?? Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
            app = null;
        }
        if (game is not null)
        {
            await game.DisposeAsync();
            game = null;
        }
    }
}
