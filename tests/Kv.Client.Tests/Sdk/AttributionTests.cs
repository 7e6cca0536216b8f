/*
 * Checks how AdjustHelper sets up AttributionSdk and passes deep links, attribution changes and
 * tracked events between that service, AppLinks and the scripts. Tests call Init, trigger the
 * service or open a link, then read the scene's NativeEvents or what AttributionSdk recorded. The
 * helper, the service and AppLinks are process-wide, so they are reset before and after a test.
 * The launch link and the configuration keys have to be in place before Init, which uses both.
 */
using System.Globalization;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.Attribution;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class AttributionTests : IDisposable
{
    private readonly SdkScene scene;

    public AttributionTests()
    {
        AttributionSdk.Reset();
        AttributionSdk.AnswerDelay = TimeSpan.FromMilliseconds(20);
        AdjustHelper.Instance.ResetState();
        AppLinks.Reset();
        // Set after AppLinks.Reset so that the reset cannot clear it. Init posts this link, so it
        // is the first deep link in the tests that count them.
        AppLinks.LaunchUrl = "kv://launch";
        scene = new SdkScene(new Dictionary<string, string> { [AdjustHelper.AppTokenConfigKey] = "tok", [AdjustHelper.FacebookAppIdConfigKey] = "fb1" });
        scene.Listen(NativeMessageKeys.AttributionChanged, NativeMessageKeys.AdjustDeepLink);
    }

    private static AdjustHelper Helper => AdjustHelper.Instance;

    [Fact]
    public void Start_configures_the_service_once_posts_the_launch_link_and_collects_the_ids()
    {
        // Both entry points are called on purpose. A single processed link and a single event show
        // that the second call repeats nothing.
        Helper.StartUp();
        Helper.Init();

        var config = AttributionSdk.Config!;
        Assert.Equal("tok", config.AppToken);
        Assert.True(config.Sandbox);
        Assert.Equal("fb1", config.FacebookAppId);
        Assert.Equal(["kv://launch"], AttributionSdk.ProcessedLinks);
        Assert.Equal(["AdjustDeepLink:{\"event\":\"AdjustDeepLink\",\"deeplink\":\"kv://launch\"}"], scene.NativeEvents);
        // The ids arrive later than Init returns, and until then the advertising id reads as
        // NoneMarker.Text. In the attribution text the key is followed by a quote, so "adid-" can
        // match only the value.
        scene.Harness.StepRealUntil(() => Helper.GetGoogleAdID() != NoneMarker.Text && Helper.GetAttribution().Contains("adid-"), "the ids");
        Assert.Equal(NativeDevice.GetIDFA(), Helper.GetGoogleAdID());
        // Without a known attribution the text holds the device id only.
        Assert.Equal("{\"adid\":\"" + AttributionSdk.DeviceId + "\"}", Helper.GetAttribution());
    }

    [Fact]
    public void Deep_links_repeated_within_a_second_are_posted_once()
    {
        Helper.Init();
        AppLinks.Open("kv://a");
        AppLinks.Open("kv://a");
        AttributionSdk.SimulateDeferredDeeplink("kv://a");
        scene.Harness.StepRealUntil(() => AttributionSdk.ProcessedLinks.Count == 3, "the links");
        scene.Harness.Step(3);
        Assert.Equal(2, scene.NativeEvents.Count);
        scene.Harness.Step(1, 1.1f);
        AppLinks.Open("kv://a");
        AppLinks.Open("kv://b");
        Assert.Equal(["kv://launch", "kv://a", "kv://a", "kv://b"],
            scene.NativeEvents.Select(e => JsonDocument.Parse(e[(e.IndexOf(':') + 1)..]).RootElement.GetProperty("deeplink").GetString()));
        Assert.Equal("kv://b", Helper.GetAdjustDeepLink());
    }

    [Fact]
    public void An_attribution_change_keeps_its_record_and_fills_empty_named_members_from_the_raw_answer()
    {
        Helper.Init();
        // The three raw members cover three cases: "network" fills the empty named member,
        // "campaign" loses to the named value "spring", and "extra" has no named member and is
        // appended at the end.
        AttributionSdk.SimulateAttributionChange(new AttributionRecord
        {
            TrackerToken = "t1", Network = "", Campaign = "spring", CostAmount = 0.25, FbInstallReferrer = "ref",
            JsonResponse = [new("network", "organic"), new("campaign", "other"), new("extra", 7)],
        });
        var changed = scene.WaitForEvent(NativeMessageKeys.AttributionChanged);
        var payload = JsonDocument.Parse(changed[(changed.IndexOf(':') + 1)..]).RootElement;
        // The attribution is a JSON text held as a string inside the JSON payload, so it takes a
        // second parse.
        var text = JsonDocument.Parse(payload.GetProperty(AdjustHelper.AttributionKey).GetString()!).RootElement;

        Assert.Equal("ref", payload.GetProperty(AdjustHelper.FbInstallReferrerKey).GetString());
        Assert.Equal("organic", text.GetProperty("network").GetString());
        Assert.Equal("spring", text.GetProperty("campaign").GetString());
        Assert.Equal(0.25, text.GetProperty("costAmount").GetDouble());
        Assert.Equal(7, text.GetProperty("extra").GetInt32());
        Assert.Equal("extra", text.EnumerateObject().Last().Name);

        // Without a record the kept one stays and the referrer is the default text.
        Helper.AttributionChangedDelegate(null);
        var again = scene.NativeEvents.Last();
        Assert.Contains("spring", again);
        // Searched in its serialized form, quotes included, as it stands in the payload as a
        // member's value.
        Assert.Contains(JsonSerializer.Serialize(NoneMarker.Text), again);
    }

    [Fact]
    public void Events_carry_their_parameters_and_read_revenue_in_the_invariant_form_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German uses the point to group digits, so reading "1.5" by the current culture would
        // give 15. The finally block restores the culture for whatever runs next on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // Recorded before Init, so it is dropped: the tracked list starts with "plain". The
            // log is opened afterwards and does not count what this call may write.
            Helper.RecordEvent("early", "");
            Helper.Init();
            using var log = new TimedLog();
            Helper.RecordEvent("plain", "");
            Helper.RecordEvent("buy", "{\"revenue\":\"1.5\",\"currency\":\"EUR\",\"item\":\"chips\"}");
            Helper.RecordEvent("half", "{\"revenue\":\"2.5\"}");
            Helper.RecordEvent("bad", "{\"revenue\":\"lots\",\"currency\":\"EUR\"}");
            Helper.RecordEvent("broken", "{oops");

            var tracked = AttributionSdk.Tracked;
            // An unreadable revenue or broken JSON drops the whole event. A revenue without a
            // currency does not: "half" is sent, with Revenue left null.
            Assert.Equal(["plain", "buy", "half"], tracked.Select(t => t.Token));
            Assert.Empty(tracked[0].CallbackParameters);
            Assert.Equal(1.5, tracked[1].Revenue);
            Assert.Equal("EUR", tracked[1].Currency);
            // Revenue and currency are read out for the service and also stay among the callback
            // parameters, in the order of the text.
            Assert.Equal(["revenue", "currency", "item"], tracked[1].CallbackParameters.Select(p => p.Key));
            Assert.Null(tracked[2].Revenue);
            Assert.Equal(2, log.Errors.Count());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    public void Dispose()
    {
        // Clears the singleton's kept attribution and link, which would otherwise be visible to
        // the next test.
        AdjustHelper.Instance.ResetState();
        AppLinks.Reset();
        AttributionSdk.Reset();
        scene.Dispose();
    }
}
