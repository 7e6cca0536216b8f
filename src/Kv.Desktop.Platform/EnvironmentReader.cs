using System.Globalization;
using Kv.Engine;

namespace Kv.Desktop.Platform;

/// <summary>
/// The host's one reading of its environment: each variable the client knows, checked and put into the
/// options record. An empty variable counts as unset; <c>KV_PLINKO_START_FORCE</c> that is no number is
/// logged and left unset, any other bad value stops the start with a message naming the variable.
/// </summary>
public static class EnvironmentReader
{
    /// <summary>Reads the process's environment.</summary>
    /// <exception cref="InvalidOperationException">A variable holds a value of the wrong form; the message names it.</exception>
    public static EnvironmentOptions Read() => Read(Environment.GetEnvironmentVariable);

    /// <param name="variable">The value of a variable by name, none when unset.</param>
    /// <exception cref="InvalidOperationException">A variable holds a value of the wrong form; the message names it.</exception>
    public static EnvironmentOptions Read(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        string? Text(string name) => variable(name) is { Length: > 0 } text ? text : null;
        return new EnvironmentOptions
        {
            ContentUrl = Text(EnvironmentOptions.ContentUrlVariable),
            VersionUrl = WebAddress(EnvironmentOptions.VersionUrlVariable, Text(EnvironmentOptions.VersionUrlVariable)),
            PackagesUrl = WebAddress(EnvironmentOptions.PackagesUrlVariable, Text(EnvironmentOptions.PackagesUrlVariable)),
            GameServer = HostAndPort(EnvironmentOptions.GameServerVariable, Text(EnvironmentOptions.GameServerVariable)),
            PingUrl = WebAddress(EnvironmentOptions.PingUrlVariable, Text(EnvironmentOptions.PingUrlVariable)),
            Debug = Text(EnvironmentOptions.DebugVariable) == "1",
            TcpDefaultKey = Text(EnvironmentOptions.TcpDefaultKeyVariable),
            StoreReceiptKey = Text(EnvironmentOptions.StoreReceiptKeyVariable),
            LuaCallLimitMs = Number(EnvironmentOptions.LuaCallLimitVariable, Text(EnvironmentOptions.LuaCallLimitVariable), int.MaxValue),
            LuaMemoryLimitMb = Number(EnvironmentOptions.LuaMemoryLimitVariable, Text(EnvironmentOptions.LuaMemoryLimitVariable), 1L << 43 >> 20),
            LuaCPath = Text(EnvironmentOptions.LuaCPathVariable)?.Split(':', StringSplitOptions.RemoveEmptyEntries) ?? [],
            PlinkoStartForce = Force(Text(EnvironmentOptions.PlinkoStartForceVariable)),
            HasDisplay = Text(EnvironmentOptions.DisplayVariable) is not null || Text(EnvironmentOptions.WaylandDisplayVariable) is not null,
            PulseServer = Text(EnvironmentOptions.PulseServerVariable),
            RuntimeDirectory = Text(EnvironmentOptions.RuntimeDirectoryVariable),
        };
    }

    private static string? WebAddress(string variable, string? text)
    {
        if (text is null)
            return null;
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return text;
        throw new InvalidOperationException($"{variable} must be an http or https address, not \"{text}\"");
    }

    private static string? HostAndPort(string variable, string? text)
    {
        if (text is null)
            return null;
        var colon = text.LastIndexOf(':');
        if (colon > 0 && !text[..colon].Contains(':')
            && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
            return text;
        throw new InvalidOperationException($"{variable} must be HOST:PORT, not \"{text}\"");
    }

    private static long? Number(string variable, string? text, long max)
    {
        if (text is null)
            return null;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= max)
            return value;
        throw new InvalidOperationException($"{variable} must be a whole number of at least 0, not \"{text}\"");
    }

    private static int? Force(string? text)
    {
        if (text is null)
            return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var force))
            return force;
        EngineLog.Warning($"Plinko: {EnvironmentOptions.PlinkoStartForceVariable} is not an integer: {text}");
        return null;
    }
}
