/*
 * Runs a Lua script against the telemetry collector and error reporter and confirms the effects on
 * a local dev server. A new rig is started before the test and disposed after it. The C# side sets
 * the ping URL, report interval and error URL first, then the script starts the collector, reads
 * its device figures, shuts it down and logs an error. Posts arrive while the test steps the rig's
 * manual clock.
 */
using Kv.Client.Tests.MainRoad;
using Kv.DevServer.Http;
using Kv.Engine;
using Rq;

namespace Kv.Client.Tests.Telemetry;

/// <summary>The collector and the error reporter driven by scripts through the bindings.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class TelemetryLuaTests : IAsyncLifetime
{
    private TelemetryRig rig = null!;

    public async Task InitializeAsync() => rig = await TelemetryRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void Scripts_start_and_stop_the_collector_and_their_errors_are_reported()
    {
        using var lua = new BoundLua();
        RqCollecterMgr.SetPingUrl(rig.Server.TelemetryPingUrl);
        RqCollecterMgr.SetReportInterval(2f);
        RqReporter.Init(3, rig.Server.TelemetryErrorUrl);
        lua.Run($$"""
            Rq.RqCollecterMgr.SetUid('lua-user')
            Rq.RqCollecterMgr.SetSceneID('slots')
            Rq.RqCollecterMgr.Init(555, '{{rig.Server.TelemetryReportUrl}}')
            """);
        Assert.True(RqCollecterMgr.IsInited);
        rig.StepUntil(() => rig.Received.Accepted(TelemetryEndpoints.ReportPath).Count >= 1, "a report of the script's collector");
        var report = rig.Received.Accepted(TelemetryEndpoints.ReportPath)[0];
        Assert.Equal("555", report.Field("app_id"));
        Assert.Equal("lua-user", report.Field("uid"));
        Assert.Equal("slots", report.Field("scene_id"));

        // The four readings come back joined by bars, so one script result carries them;
        // percentages are compared in Lua and arrive as the texts true or false.
        var readings = (string)lua.Run("""
            local m = Rq.RqCollecterMgr
            return string.format('%d|%s|%s|%s', m.GetUsedMemoryMB(), tostring(m.GetAvailableMemoryPercent() >= 0),
              tostring(m.GetUsedMemoryPercent() <= 100), m.GetThermalStatusString())
            """)!;
        var parts = readings.Split('|');
        Assert.True(int.Parse(parts[0]) > 0);
        Assert.Equal(["true", "true"], parts[1..3]);
        Assert.False(string.IsNullOrEmpty(parts[3]));
        // Init is called above with an app id and a URL; with one argument the binding raises a
        // script error.
        Assert.Contains("invalid number of arguments", lua.Error("Rq.RqCollecterMgr.Init(1)"));

        lua.Run("Rq.RqCollecterMgr.ShutDown()");
        rig.Step();
        Assert.False(RqCollecterMgr.IsInited);
        // The baseline is taken one step after the shutdown, so a post made during that step is
        // not counted. The 120 steps then move the clock by 4 seconds, twice the value given to
        // SetReportInterval.
        int reports = rig.Received.Posts(TelemetryEndpoints.ReportPath).Count;
        for (int i = 0; i < 120; i++)
            rig.Step();
        Assert.Equal(reports, rig.Received.Posts(TelemetryEndpoints.ReportPath).Count);

        lua.Run("AppLogger.Error('the script could not open the shop')");
        rig.StepUntil(() => rig.Received.Accepted(TelemetryEndpoints.ErrorPath).Count >= 1, "the script's error report");
        Assert.Contains("the script could not open the shop", rig.Received.Accepted(TelemetryEndpoints.ErrorPath)[0].Field("content"));
    }
}
