using System.Globalization;
using Kv.DevServer.Http;

namespace Kv.DevServer;

/// <summary>Command line of the development server.</summary>
public sealed class DevServerOptions
{
    public const string Usage =
        "usage: Kv.DevServer --content DIR [--host 127.0.0.1] [--http-port N] [--tcp-port N] [--aes-key KEY]\n" +
        "                    [--ports-file PATH] [--delay-ms N] [--bandwidth BYTES_PER_S] [--cut-after BYTES --cut-count N]\n" +
        "                    [--error-status CODE --error-count N] [--corrupt-count N] [--fault-path TEXT] [--store-key KEY] [--quiet]\n" +
        "                    [--state-file PATH] [--stop-on-round before|after]\n" +
        "  endpoints: GET /version.json, GET/HEAD /packages/{file} (ranges), POST /support/tickets,\n" +
        "  GET/DELETE /dev/requests, GET/POST /dev/faults, GET /dev/tickets,\n" +
        "  POST /billing/verify (store receipts, each transaction credited once), GET /dev/credits, POST /push/devices,\n" +
        "  POST /track/events (tracking batches, user properties), GET /health (server date), GET /dev/tracking, POST /dev/tracking/behaviour\n" +
        "  --content: the packer's output folder (version.json and packages/); ports 0 (the default) pick free ones;\n" +
        "  the AES key may also come from KV_AES_KEY; --state-file keeps the accounts and settled rounds across restarts;\n" +
        "  --stop-on-round stops the server on the next round asked for, before or after settling it, without an answer.";

    /// <summary>The packer's output folder.</summary>
    public string ContentFolder { get; set; } = "";

    public string Host { get; set; } = "127.0.0.1";

    public int HttpPort { get; set; }

    public int TcpPort { get; set; }

    /// <summary>Key of encrypted game frames until a login hands out a session key: the client's
    /// default key (the same setting: KV_TCP_DEFAULT_KEY, else net-settings.json); none: encrypted
    /// frames are answered with an error.</summary>
    public string? AesKey { get; set; } = Game.DefaultKeySetting.Load();

    /// <summary>Where the bound addresses are written once the server listens ("http=URL", "tcp=HOST:PORT").</summary>
    public string? PortsFile { get; set; }

    public bool Quiet { get; set; }

    /// <summary>The store's receipt-signing key the purchase check uses (KV_STORE_RECEIPT_KEY, else the
    /// desktop store's default).</summary>
    public string StoreReceiptKey { get; set; } =
        Environment.GetEnvironmentVariable(Http.BillingEndpoints.KeyEnvironmentVariable) is { Length: > 0 } key ? key : Http.BillingEndpoints.DefaultReceiptKey;

    public FaultSettings Faults { get; } = new();

    /// <summary>Where the players' accounts and settled rounds are kept across restarts; none: in memory.</summary>
    public string? StateFile { get; set; }

    public Game.RoundStop StopOnRound { get; set; }

    /// <summary>The seed of the round outcomes, for a test that needs the same rounds every run; none draws a
    /// new sequence every start.</summary>
    public int? Seed { get; set; }

    public static DevServerOptions Parse(string[] args)
    {
        var options = new DevServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
            int NextInt() => int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            long NextLong() => long.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            switch (name)
            {
                case "--content": options.ContentFolder = Next(); break;
                case "--host": options.Host = Next(); break;
                case "--http-port": options.HttpPort = NextInt(); break;
                case "--tcp-port": options.TcpPort = NextInt(); break;
                case "--aes-key": options.AesKey = Next(); break;
                case "--ports-file": options.PortsFile = Next(); break;
                case "--delay-ms": options.Faults.DelayMs = NextInt(); break;
                case "--bandwidth": options.Faults.Bandwidth = NextLong(); break;
                case "--cut-after": options.Faults.CutAfterBytes = NextLong(); break;
                case "--cut-count": options.Faults.CutCount = NextInt(); break;
                case "--error-status": options.Faults.ErrorStatus = NextInt(); break;
                case "--error-count": options.Faults.ErrorCount = NextInt(); break;
                case "--corrupt-count": options.Faults.CorruptCount = NextInt(); break;
                case "--fault-path": options.Faults.PathFilter = Next(); break;
                case "--quiet": options.Quiet = true; break;
                case "--store-key": options.StoreReceiptKey = Next(); break;
                case "--state-file": options.StateFile = Next(); break;
                case "--stop-on-round":
                    options.StopOnRound = Next() switch
                    {
                        "before" => Game.RoundStop.BeforeSettling,
                        "after" => Game.RoundStop.AfterSettling,
                        var other => throw new ArgumentException($"--stop-on-round is before or after, not '{other}'"),
                    };
                    break;
                default: throw new ArgumentException($"unknown argument '{name}'");
            }
        }
        if (string.IsNullOrEmpty(options.ContentFolder)) throw new ArgumentException("--content is required");
        return options;
    }
}
