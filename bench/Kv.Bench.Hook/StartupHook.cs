using Kv.Bench.Hook;

/// <summary>Runs in the desktop host's process before its Main when a start-up harness starts it: sets
/// the SDK waits the harness asked for, with KV_BENCH_TRACE=1 prints the timed log, and for the client's
/// own cost starts the client itself (or, for the baseline, the bare host) in place of the host's Main.</summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var waits = Environment.GetEnvironmentVariable(HookedStart.WaitsVariable);
        if (waits is null) return;
        // The listener's type (and the event machinery under it) loads only when the log is asked for.
        if (Environment.GetEnvironmentVariable(JitLog.Variable) is { Length: > 0 })
            JitLog.Start();
        HookedStart.UseWaits(waits);
        var data = Environment.GetEnvironmentVariable(HookedStart.DataVariable);
        var server = Environment.GetEnvironmentVariable(HookedStart.ServerVariable);
        var streaming = Environment.GetEnvironmentVariable(HookedStart.StreamingVariable);
        if (waits == HookedStart.BareWaits && data is not null && streaming is not null)
            HookedStart.RunBare(data, streaming);
        else if (data is not null && server is not null && streaming is not null)
            HookedStart.RunUnpaced(data, server, streaming);
        else
            StartupTrace.Start();
    }
}
