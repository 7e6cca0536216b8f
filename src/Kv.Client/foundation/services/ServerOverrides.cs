using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>
/// Server addresses given to the client from outside (the host's environment options): each one that is
/// set wins over the value the version file would give. None is set on a phone.
/// </summary>
public static class ServerOverrides
{
    /// <summary>The version file's address, or none.</summary>
    public static string? VersionUrl { get; private set; }

    /// <summary>The base address of the catalogue and bundles, or none.</summary>
    public static string? PackagesUrl { get; private set; }

    /// <summary>The game server as "host:port", or none.</summary>
    public static string? GameServer { get; private set; }

    /// <summary>Takes the three server addresses of the options (the host has checked their form); the latency
    /// probe's goes to the telemetry collector itself.</summary>
    public static void Use(EnvironmentOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        VersionUrl = options.VersionUrl;
        PackagesUrl = options.PackagesUrl;
        GameServer = options.GameServer;
    }

    /// <summary>Forgets the addresses (a new application layer in tests).</summary>
    internal static void Clear() => VersionUrl = PackagesUrl = GameServer = null;

    /// <summary>Puts the given addresses in place of the version file's.</summary>
    public static void ApplyTo(HotUpdateData record)
    {
        if (PackagesUrl is { } packages)
            record.VDic = packages;
        if (GameServer is { } server)
            record.ServerURL = server;
    }
}
