/*
 * Runs GpsLocationServer against a simulated LocationProvider whose delay, permission and failure
 * the tests choose. StartGPS begins a run that advances as the harness steps; success posts one
 * native event, while the other outcomes show in gps_info alone. The provider is static, so it is
 * reset before and after each test.
 */
using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Client.Tests.Net;
using Kv.Services.Device;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class LocationTests : IDisposable
{
    private readonly SdkScene scene = new();

    public LocationTests()
    {
        LocationProvider.Reset();
        LocationProvider.InitDelay = TimeSpan.FromMilliseconds(50);
        scene.Listen(GpsLocationServer.LocationReport);
    }

    [Fact]
    public void A_successful_run_posts_one_report_whose_first_member_is_the_result()
    {
        GpsLocationServer.StartGPS();
        var report = scene.WaitForEvent(GpsLocationServer.LocationReport);
        // Steps on after the first report, so a repeated one would break the single-event check.
        scene.Harness.Step(60);

        Assert.Single(scene.NativeEvents);
        // EnumerateObject keeps the order of the text, so the indexes check the member order:
        // result, event, then a coordinate written as a number, not as text.
        var members = JsonDocument.Parse(report[(report.IndexOf(':') + 1)..]).RootElement.EnumerateObject().ToList();
        Assert.Equal(NativeMessageKeys.ResultKey, members[0].Name);
        Assert.Equal(NativeMessageKeys.EventKey, members[1].Name);
        Assert.Equal(JsonValueKind.Number, members[2].Value.ValueKind);
        Assert.Equal(52.52, members[2].Value.GetDouble(), 3);
        Assert.Equal(10f, LocationProvider.DesiredAccuracy);
        Assert.True(LocationProvider.Started);
        GpsLocationServer.StopGPS();
        Assert.False(LocationProvider.Started);
    }

    [Fact]
    public void With_location_off_the_permission_is_asked_and_nothing_is_reported()
    {
        LocationProvider.EnabledByUser = false;
        GpsLocationServer.StartGPS();
        scene.Harness.Step(3);

        Assert.Equal(1, LocationProvider.PermissionRequests);
        Assert.Contains("False", GpsLocationServer.Instance.gps_info);
        Assert.Empty(scene.NativeEvents);
    }

    [Theory]
    [InlineData(false, GpsLocationServer.TimeoutText)]
    [InlineData(true, GpsLocationServer.FailureText)]
    public void A_service_that_stays_initialising_or_fails_sets_its_status_text_and_reports_nothing(bool fails, string status)
    {
        // A one-day delay keeps the service initialising throughout the test, while zero lets the
        // failure come at once. The 750 steps (25 * 30) must outlast the server's own wait.
        LocationProvider.InitDelay = fails ? TimeSpan.Zero : TimeSpan.FromDays(1);
        LocationProvider.FailsToStart = fails;
        GpsLocationServer.StartGPS();
        scene.Harness.Step(25 * 30);

        Assert.Equal(status, GpsLocationServer.Instance.gps_info);
        Assert.Empty(scene.NativeEvents);
    }

    public void Dispose()
    {
        LocationProvider.Reset();
        scene.Dispose();
    }
}
