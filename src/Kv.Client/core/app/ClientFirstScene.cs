using Kv.Client.Minigames;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Core.Application;

/// <summary>What the host sets up for the client's first scene: where the packaged streaming data
/// lies and which local content server the update uses.</summary>
public static class ClientFirstScene
{
    /// <summary>The packaged streaming data shipped beside the executable.</summary>
    public static string PackagedDataFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Points the update at the local content server the host was given, if any, takes the
    /// server addresses that the options set in place of the version file's, and the latency probe's,
    /// the scripts' limits and the Plinko generator's start strength.</summary>
    /// <exception cref="InvalidOperationException">The ping address names no ping endpoint.</exception>
    public static void Configure(EnvironmentOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ServerOverrides.Use(options);
        ScriptLimits.Use(options);
        // KV_DEBUG=1 lets the whole log through, as the debug switch does for the scripts.
        if (options.Debug)
            DataPathHelper.DebugMode = true;
        if (options.ContentUrl is { } url)
            KvLocalHotfix.UseServer(url);
        PlinkoBallTestManager.AutoRunStartForce = options.PlinkoStartForce;
        if (options.PingUrl is { } ping)
        {
            Rq.RqCollecterMgr.SetPingUrl(ping);
            if (Rq.RqCollecterMgr.PingUrl != ping.Trim())
                throw new InvalidOperationException($"{EnvironmentOptions.PingUrlVariable} must name a ping endpoint, not \"{ping}\"");
        }
    }
}
