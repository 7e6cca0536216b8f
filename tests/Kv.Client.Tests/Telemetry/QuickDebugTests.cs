/*
 * Follows one collector through quick-debug mode and out again. Enabling the mode moves reports to
 * their own path, shortens the interval and opens a benchmark session; disabling it restores the
 * interval and uploads that session. The rig steps frames until its dev server has recorded the
 * expected posts.
 */
using Kv.DevServer.Http;
using Rq;

namespace Kv.Client.Tests.Telemetry;

/// <summary>The quick-debug channel: its own URL and interval, its extra fields, and the benchmark overview beside it.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class QuickDebugTests : IAsyncLifetime
{
    private TelemetryRig rig = null!;

    public async Task InitializeAsync() => rig = await TelemetryRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void Quick_debug_reports_carry_the_overview_and_ending_it_uploads_the_session()
    {
        rig.StartCollector(appId: 10, reportInterval: 30f);
        // The trailing slashes must be trimmed before the report path is joined on, and the 1 s
        // interval is raised to the minimum.
        RqCollecterMgr.EnableQuickDebug(rig.Server.HttpUrl + "///", 20, 1f, false);
        Assert.True(RqCollecterMgr.IsQuickDebugEnabled);
        Assert.Equal(rig.Server.HttpUrl + TelemetryEndpoints.QuickReportPath, RqCollecterMgr.QuickDebugReportPath);
        Assert.Equal(3f, RqCollecterMgr.ReportInterval); // at least 3 s
        Assert.True(RqExtremeBenchSession.IsActive);
        RqCollecterMgr.EnableQuickDebug(rig.Server.HttpUrl, 20, 5f, false); // a second enable keeps the saved interval

        rig.StepUntil(() => rig.Received.Accepted(TelemetryEndpoints.QuickReportPath).Count >= 2, "two quick-debug reports");
        var report = rig.Received.Accepted(TelemetryEndpoints.QuickReportPath)[^1];
        Assert.Equal("20", report.Field("app_id"));
        Assert.Equal(RqCollecterMgr.TrueText, report.Field("quick_debug"));
        Assert.Equal("quick_debug", report.Field("ov_tag"));
        Assert.True(float.Parse(report.Field("ov_render_ms")!, System.Globalization.CultureInfo.InvariantCulture) >= 0);
        // Quick-debug reports replace the ordinary ones, so the normal path has received nothing.
        Assert.Empty(rig.Received.Posts(TelemetryEndpoints.ReportPath));

        RqCollecterMgr.DisableQuickDebug();
        // Had the second enable saved the interval again, 3 would come back here instead of 30.
        Assert.Equal(30f, RqCollecterMgr.ReportInterval);
        Assert.False(RqExtremeBenchSession.IsActive);
        rig.StepUntil(() => rig.Received.Accepted(TelemetryEndpoints.BenchUploadPath).Count == 1, "the overview session's upload");
        // Unlike the interval, the app id is not put back to 10.
        Assert.Equal(20, RqCollecterMgr.AppId);

        RqCollecterMgr.SetQuickDebugHookCapacity(1);
        Assert.Equal(RqCollecterMgr.QuickDebugHookCapacityMin, RqCollecterMgr.QuickDebugHookCapacity);
        // Nine names are offered to a table of eight, and the depth of 40 is cut to 16. Setting
        // op0 again changes its entry at index 0 and adds none.
        for (int i = 0; i < 9; i++)
            RqCollecterMgr.SetQuickDebugPathDepth("op" + i, 40);
        RqCollecterMgr.SetQuickDebugPathDepth("op0", 3);
        Assert.Equal(8, RqCollecterMgr.PathDepthRuleCount);
        Assert.Equal(3, RqCollecterMgr.PathDepthRuleAt(0).Depth);
        Assert.Equal(16, RqCollecterMgr.PathDepthRuleAt(1).Depth);
    }
}
