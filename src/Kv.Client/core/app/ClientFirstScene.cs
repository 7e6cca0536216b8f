using System.Globalization;
using Kv.Client.Minigames;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Core.Application;

/// <summary>What the host sets up for the client's first scene: where the packaged streaming data
/// lies and which local content server the update uses.</summary>
public static class ClientFirstScene
{
    /// <summary>Environment variable with the local content server's address ("http://127.0.0.1:PORT/").</summary>
    public const string ContentUrlVariable = "KV_CONTENT_URL";

    public const string DebugVariable = "KV_DEBUG";

    /// <summary>Environment variable with the first launch strength of the Plinko generator's automatic run.</summary>
    public const string PlinkoStartForceVariable = "KV_PLINKO_START_FORCE";

    /// <summary>The packaged streaming data shipped beside the executable.</summary>
    public static string PackagedDataFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The content server address the host was given, none without one.</summary>
    public static string? ContentUrl => Environment.GetEnvironmentVariable(ContentUrlVariable) is { Length: > 0 } url ? url : null;

    /// <summary>The integer the variable holds; none when it is unset or empty, and none with a warning when it
    /// holds no integer.</summary>
    public static int? PlinkoStartForce(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var force))
            return force;
        AppLogger.Warning($"{PlinkoStartForceVariable} is not an integer: {text}");
        return null;
    }

    /// <summary>Points the update at the local content server the host was given, if any, takes the
    /// server addresses that the environment sets in place of the version file's, and the latency probe's,
    /// and the scripts' limits.</summary>
    /// <exception cref="InvalidOperationException">A server address variable holds no such address, or a limit no number.</exception>
    public static void ConfigureFromEnvironment()
    {
        ServerOverrides.ReadEnvironment();
        ScriptLimits.ReadEnvironment();
        // KV_DEBUG=1 lets the whole log through, as the debug switch does for the scripts.
        if (Environment.GetEnvironmentVariable(DebugVariable) == "1")
            DataPathHelper.DebugMode = true;
        if (ContentUrl is { } url)
            KvLocalHotfix.UseServer(url);
        PlinkoBallTestManager.AutoRunStartForce = PlinkoStartForce(Environment.GetEnvironmentVariable(PlinkoStartForceVariable));
        if (ServerOverrides.PingUrl is { } ping)
        {
            Rq.RqCollecterMgr.SetPingUrl(ping);
            if (Rq.RqCollecterMgr.PingUrl != ping.Trim())
                throw new InvalidOperationException($"{ServerOverrides.PingUrlVariable} must name a ping endpoint, not \"{ping}\"");
        }
    }
}
