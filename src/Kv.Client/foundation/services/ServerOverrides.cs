using System.Globalization;

namespace Kv.Client.Core;

/// <summary>
/// Server addresses given to the client from outside (the host's environment): each one that is
/// set wins over the value the version file would give. None is set on a phone.
/// </summary>
public static class ServerOverrides
{
    public const string VersionUrlVariable = "KV_VERSION_URL";
    public const string PackagesUrlVariable = "KV_PACKAGES_URL";
    public const string GameServerVariable = "KV_GAME_SERVER";
    public const string PingUrlVariable = "KV_PING_URL";

    /// <summary>The version file's address, or none.</summary>
    public static string? VersionUrl { get; private set; }

    /// <summary>The base address of the catalogue and bundles, or none.</summary>
    public static string? PackagesUrl { get; private set; }

    /// <summary>The game server as "host:port", or none.</summary>
    public static string? GameServer { get; private set; }

    /// <summary>The address the telemetry collector's latency probe asks instead of its public ones, or none.</summary>
    public static string? PingUrl { get; private set; }

    /// <summary>Reads the four variables; an empty one counts as unset.</summary>
    /// <exception cref="InvalidOperationException">A variable is set to something that is no such address; the message names it.</exception>
    public static void ReadEnvironment()
    {
        VersionUrl = WebAddress(VersionUrlVariable);
        PackagesUrl = WebAddress(PackagesUrlVariable);
        GameServer = HostAndPort(GameServerVariable);
        PingUrl = WebAddress(PingUrlVariable);
    }

    /// <summary>Forgets the addresses (a new application layer in tests).</summary>
    internal static void Clear() => VersionUrl = PackagesUrl = GameServer = PingUrl = null;

    /// <summary>Puts the given addresses in place of the version file's.</summary>
    public static void ApplyTo(HotUpdateData record)
    {
        if (PackagesUrl is { } packages)
            record.VDic = packages;
        if (GameServer is { } server)
            record.ServerURL = server;
    }

    private static string? WebAddress(string variable)
    {
        if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } text)
            return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return text;
        throw new InvalidOperationException($"{variable} must be an http or https address, not \"{text}\"");
    }

    private static string? HostAndPort(string variable)
    {
        if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } text)
            return null;
        var colon = text.LastIndexOf(':');
        if (colon > 0 && !text[..colon].Contains(':')
            && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
            return text;
        throw new InvalidOperationException($"{variable} must be HOST:PORT, not \"{text}\"");
    }
}
