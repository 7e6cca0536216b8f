/*
 * Drives the client's Firebase wrappers, FirebaseUtils and FirebaseMessageUtil, against simulated
 * Firebase classes whose outcomes the tests set and whose records they read back. The constructor
 * builds an SdkScene, waits out the Firebase start made by the root and then resets the static
 * state, so a test begins unstarted and calls Start or StartUp itself. Much of the work ends later
 * than the call that began it, so tests step the harness until a condition holds before they
 * assert. Answers meant for scripts arrive as native events of the types the scene listens to.
 */
using System.Text.Json;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.DevServer;
using Kv.Engine;
using Kv.Services.Firebase;

namespace Kv.Client.Tests.Sdk;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters here because the
/// Firebase state is static and shared by the whole process.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class FirebaseTests : IDisposable
{
    /// <summary>
    /// Versions are texts in this description, so "12" has to be parsed, and without any iOS member
    /// the iOS block must stay off.
    /// </summary>
    private const string Link = """{"link":"https://kv.example.com/invite?code=7","uriPrefix":"https://kv.page.link","androidMinVersion":"12","androidFallback":"https://kv.example.com/android","socialTitle":"Play","socialDescription":"Join me"}""";
    private readonly SdkScene scene;

    public FirebaseTests()
    {
        FirebaseApp.Reset();
        // The short delay has to be set before the scene exists, because building the scene
        // already begins a Firebase start.
        FirebaseApp.Delay = TimeSpan.FromMilliseconds(20);
        scene = new SdkScene(new Dictionary<string, string> { [FirebaseMessageUtil.MessagingConfigKey] = "sender-42" });
        // The root starts Firebase itself: let that start end, then begin each test from before the start.
        scene.Harness.StepRealUntil(() => FirebaseUtils.IsReady && FirebaseMessageUtil.Instance.Token is not null, "the root's Firebase start");
        // Both the wrappers and the simulated app go back to their unstarted state. Delay is set
        // again afterwards, so the tests run with 20 ms whatever Reset does to it.
        FirebaseUtils.ResetProcessState();
        FirebaseApp.Reset();
        FirebaseApp.Delay = TimeSpan.FromMilliseconds(20);
        scene.Listen(NativeMessageKeys.ShortLinkResult, NativeMessageKeys.DynamicLinkReceived);
    }

    /// <summary>
    /// Waits for the token as well as for readiness, because the token request can fail on its own.
    /// A test that makes the dependency check or the token fail must call StartUp directly, since
    /// this condition would then never hold.
    /// </summary>
    private void Start()
    {
        FirebaseUtils.Instance.StartUp();
        scene.Harness.StepRealUntil(() => FirebaseUtils.IsReady && FirebaseMessageUtil.Instance.Token is not null, "Firebase's start");
    }

    /// <summary>
    /// Cuts at the first colon, as an event is recorded as its type, a colon and the JSON:
    /// "Solo:{"event":"Solo"}" yields the object. Later colons belong to the JSON.
    /// </summary>
    private static JsonElement Payload(string raw) => JsonDocument.Parse(raw[(raw.IndexOf(':') + 1)..]).RootElement;

    [Fact]
    public void Before_the_start_nothing_is_reported_and_a_short_link_answers_not_ready()
    {
        using var log = new TimedLog();
        FirebaseApp.Status = DependencyStatus.UnavailableMissing;
        FirebaseUtils.Instance.StartUp();
        // The logged error marks the end of the check; IsReady cannot, as it is false both before
        // and after a failed one.
        scene.Harness.StepRealUntil(() => log.Errors.Any(e => e.Contains("UnavailableMissing", StringComparison.Ordinal)), "the failed check");

        Assert.False(FirebaseUtils.IsReady);
        FirebaseUtils.LogEvent("level_up", "");
        FirebaseUtils.FirebaseCharge(1.5, "USD");
        FirebaseUtils.SetUserId("u1");
        FirebaseMessageUtil.Instance.SubscribeTopic("""{"a":"news"}""");
        // The null return says that no link creation was begun, yet the script still gets its
        // answer through the event, with an error code and no link member.
        Assert.Null(FirebaseUtils.Instance.CreateAndDisplayShortLinkAsync(Link));
        var answer = Payload(scene.WaitForEvent(NativeMessageKeys.ShortLinkResult));

        Assert.Equal(new[] { "event", "error" }, answer.EnumerateObject().Select(p => p.Name));
        Assert.Equal(FirebaseUtils.ShortLinkNotReady, answer.GetProperty("error").GetInt32());
        Assert.Empty(FirebaseAnalytics.Events);
        Assert.Null(FirebaseAnalytics.UserId);
        Assert.Empty(FirebaseMessaging.Subscribed);
    }

    /// <summary>
    /// Covers the life of the listeners: the start adds two for messaging and one for links, a
    /// refreshed token replaces the stored one, and Release removes all three while IsReady stays
    /// true.
    /// </summary>
    [Fact]
    public void The_start_takes_the_token_and_the_setting_follows_token_changes_and_release_stops_listening()
    {
        Start();
        Assert.Equal(FirebaseMessaging.Token, FirebaseMessageUtil.Instance.Token);
        Assert.Equal("sender-42", FirebaseMessageUtil.Instance.ConfigValue);
        FirebaseMessaging.SimulateTokenRefresh("fcm-new");
        scene.Harness.StepRealUntil(() => FirebaseMessageUtil.Instance.Token == "fcm-new", "the new token");
        Assert.Equal(2, FirebaseMessaging.Listeners);
        Assert.Equal(1, DynamicLinks.Listeners);

        FirebaseUtils.Instance.Release();
        Assert.Equal(0, FirebaseMessaging.Listeners + DynamicLinks.Listeners);
        Assert.True(FirebaseUtils.IsReady);
    }

    [Fact]
    public void A_failed_token_request_is_logged()
    {
        using var log = new TimedLog();
        // The failure must be in place before StartUp, which requests the token. The test then
        // waits for the logged error, because Token is null before the request too.
        FirebaseMessaging.TokenFailure = "no network";
        FirebaseUtils.Instance.StartUp();
        scene.Harness.StepRealUntil(() => log.Errors.Any(e => e.Contains("no network", StringComparison.Ordinal)), "the token failure");
        Assert.Null(FirebaseMessageUtil.Instance.Token);
    }

    [Fact]
    public void Analytics_events_carry_their_parameters_in_order()
    {
        Start();
        using var log = new TimedLog();
        FirebaseUtils.LogEvent("level_up", "");
        FirebaseUtils.LogEvent("spin", """{"game":"slots","bet":"100"}""");
        FirebaseUtils.LogEvent("broken", "{not json");
        FirebaseUtils.FirebaseCharge(4.99, "EUR");
        FirebaseUtils.FirebaseLoginEvent("guest", "g-1");
        FirebaseUtils.FirebaseSignUpEvent("mail", "m-1");
        FirebaseUtils.SetUserId("player-9");

        // Each event is flattened to its name, a space and its parameters, hence the trailing
        // space of "level_up ", which has none. Login and sign-up use the first argument as
        // parameter name and the second as value. The event with unreadable JSON is left out and
        // logged, and the later ones still go through.
        Assert.Equal(new[] { "level_up ", "spin game=slots bet=100", "purchase price=4.99 item_brand=EUR", "login guest=g-1", "sign_up mail=m-1" },
            FirebaseAnalytics.Events.Select(e => e.Name + " " + string.Join(" ", e.Parameters.Select(p => p.ToString()))));
        Assert.Contains(log.Errors, e => e.Contains("broken", StringComparison.Ordinal));
        Assert.Equal("player-9", FirebaseAnalytics.UserId);
    }

    /// <summary>
    /// The map's values are the topics; its keys serve to name an entry in a warning. A topic that
    /// fails to subscribe does not hold back the others.
    /// </summary>
    [Fact]
    public void Topics_are_the_values_of_the_map_and_empty_values_subscribe_nothing()
    {
        Start();
        using var log = new TimedLog();
        FirebaseMessaging.FailingTopics.Add("broken");
        FirebaseMessageUtil.Instance.SubscribeTopic("""{"first":"news","second":"sales","third":"broken"}""");
        scene.Harness.StepRealUntil(() => log.Warnings.Any(w => w.Contains("broken", StringComparison.Ordinal)), "the failed subscription");
        // Sorted before comparing, so the order in which the subscriptions complete does not
        // matter.
        Assert.Equal(new[] { "news", "sales" }, FirebaseMessaging.Subscribed.Order());

        // One empty value refuses the whole map: "more" is not subscribed either, which is why the
        // count below is still 2.
        FirebaseMessageUtil.Instance.SubscribeTopic("""{"first":"more","second":""}""");
        Assert.Contains(log.Warnings, w => w.Contains("second", StringComparison.Ordinal));
        Assert.Throws<JsonException>(() => FirebaseMessageUtil.Instance.SubscribeTopic("[1]"));
        // Waits well beyond the 20 ms delay and then steps, so a subscription begun by mistake
        // would have time to appear in the count.
        Thread.Sleep(100);
        scene.Harness.Step(3);
        Assert.Equal(2, FirebaseMessaging.Subscribed.Count);
    }

    /// <summary>
    /// Null and "" count as empty while 0 does not, so of a to d the message names b and d. An
    /// empty map passes, but a null map is refused with a message of its own.
    /// </summary>
    [Fact]
    public void Required_parameters_are_checked_in_map_order()
    {
        Assert.Equal((false, "no parameters were given"), FirebaseMessageUtil.CheckRequiredParams(null));
        Assert.Equal((true, null), FirebaseMessageUtil.CheckRequiredParams(new Dictionary<object, object?>()));
        Assert.Equal((false, "empty parameters: b, d"), FirebaseMessageUtil.CheckRequiredParams(
            new Dictionary<object, object?> { ["a"] = "x", ["b"] = null, ["c"] = 0, ["d"] = "" }));
    }

    [Fact]
    public async Task The_device_post_sends_the_scripts_json_unchanged_and_only_when_complete()
    {
        var server = new DevServerHost(new DevServerOptions { ContentFolder = scene.Harness.Root, Quiet = true });
        await server.StartAsync();
        try
        {
            using var log = new TimedLog();
            // Before the start the post is refused with a warning. After it, a null member refuses
            // the post too, and the warning names that member.
            FirebaseMessageUtil.Instance.EquipmentPost(server.DeviceUrl, """{"token":"t"}""");
            Assert.Contains(log.Warnings, w => w.Contains("not started", StringComparison.Ordinal));
            Start();
            FirebaseMessageUtil.Instance.EquipmentPost(server.DeviceUrl, """{"token":"t","uid":null}""");
            Assert.Contains(log.Warnings, w => w.Contains("uid", StringComparison.Ordinal));
            // The uneven spacing is deliberate: parsing and writing the JSON again would change
            // it, so equality with the received body shows that the text was passed through.
            const string body = """{ "token" : "fcm-1",  "uid":"42" }""";
            FirebaseMessageUtil.Instance.EquipmentPost(server.DeviceUrl, body);
            scene.Harness.StepRealUntil(() => server.Devices.Snapshot().Count == 1, "the device post");
            var device = Assert.Single(server.Devices.Snapshot());
            Assert.Equal(body, device.Body);
            Assert.StartsWith("application/json", device.ContentType);
        }
        finally
        {
            // Runs on a failed assertion too, so the server does not outlive the test.
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// The outcome set on the simulated service decides the reported code, and a warning attached
    /// to the result does not change it. The components are built in the same way for each outcome.
    /// </summary>
    [Theory]
    [InlineData("success", FirebaseUtils.ShortLinkMade)]
    [InlineData("cancelled", FirebaseUtils.ShortLinkCancelled)]
    [InlineData("failed", FirebaseUtils.ShortLinkFailed)]
    public void A_short_link_is_made_from_the_description_and_reported(string outcome, int code)
    {
        Start();
        DynamicLinks.Outcome = outcome;
        DynamicLinks.Warnings = ["a warning"];
        Assert.NotNull(FirebaseUtils.Instance.CreateAndDisplayShortLinkAsync(Link));
        var answer = Payload(scene.WaitForEvent(NativeMessageKeys.ShortLinkResult));

        Assert.Equal(code, answer.GetProperty("error").GetInt32());
        // The link member must be present exactly when the code is 0, so a script can tell from
        // the code whether to read it.
        Assert.Equal(code == 0, answer.TryGetProperty("link", out var link));
        if (code == 0)
            Assert.Equal("https://kv.page.link/s1", link.GetString());
        var components = DynamicLinks.LastComponents!;
        Assert.Equal(12, components.AndroidParameters!.MinimumVersion);
        Assert.Equal(App.PackageId, components.AndroidParameters.PackageName);
        Assert.Null(components.IOSParameters);
        Assert.Equal("Join me", components.SocialMetaTagParameters!.Description);
    }

    [Fact]
    public void Link_components_switch_their_platform_blocks_on_only_when_asked()
    {
        // The extra members follow a trailing comma, so extra must hold at least one member or the
        // JSON would be invalid.
        static DynamicLinkComponents Build(string extra) => FirebaseUtils.BuildLinkComponents(
            """{"link":"https://kv.example.com/x","uriPrefix":"https://kv.page.link","socialTitle":"t","socialDescription":"d",""" + extra + "}");

        // "0" and the unparsable "soon" both leave the Android block off. No fallback address is
        // demanded then, although these descriptions have none.
        Assert.Null(Build("\"androidMinVersion\":\"0\"").AndroidParameters);
        Assert.Null(Build("\"androidMinVersion\":\"soon\"").AndroidParameters);
        // The none marker and the text "success" both count as no iOS version. The marker goes
        // through the serializer so that it is quoted and escaped properly.
        Assert.Null(Build("\"androidMinVersion\":\"0\",\"iosMinVersion\":" + JsonSerializer.Serialize(NoneMarker.Text)).IOSParameters);
        Assert.Null(Build("\"androidMinVersion\":\"0\",\"iosMinVersion\":\"success\"").IOSParameters);
        var ios = Build("\"androidMinVersion\":\"0\",\"iosMinVersion\":\"2.1\",\"iosFallback\":\"https://a.example/i\",\"iosCustomScheme\":\"kv\",\"ipadFallback\":\"https://a.example/p\",\"socialImage\":\"https://a.example/img.png\"");
        Assert.Equal(("2.1", "kv", App.PackageId), (ios.IOSParameters!.MinimumVersion, ios.IOSParameters.CustomScheme, ios.IOSParameters.IPadBundleId));
        Assert.Equal("https://a.example/img.png", ios.SocialMetaTagParameters!.ImageUrl!.ToString());

        // Version 5 turns the Android block on, and with it the fallback address becomes required
        // and must parse as a URI.
        Assert.Throws<KeyNotFoundException>(() => Build("\"androidMinVersion\":\"5\""));
        Assert.Throws<UriFormatException>(() => Build("\"androidMinVersion\":\"5\",\"androidFallback\":\"not a url\""));
        Assert.Throws<KeyNotFoundException>(() => FirebaseUtils.BuildLinkComponents("""{"link":"https://kv.example.com/x"}"""));
    }

    [Fact]
    public void A_received_link_is_kept_and_posted_on_the_main_thread_without_being_logged()
    {
        Start();
        using var log = new TimedLog();
        // The code in the link is a distinctive text, so searching the log lines for it shows
        // whether any part of the link with the code was written there.
        const string text = "https://kv.example.com/invite?code=SECRET7";
        DynamicLinks.SimulateLinkReceived(new Uri(text));
        var received = Payload(scene.WaitForEvent(NativeMessageKeys.DynamicLinkReceived));

        Assert.Equal(text, received.GetProperty("link").GetString());
        Assert.Equal(text, App.Settings.GetString(FirebaseUtils.DynamicLinkSetting));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("SECRET7", StringComparison.Ordinal));
    }

    /// <summary>
    /// Static state outlives the test instance, so it is reset here for the next test of the
    /// collection.
    /// </summary>
    public void Dispose()
    {
        FirebaseUtils.ResetProcessState();
        FirebaseApp.Reset();
        scene.Dispose();
    }
}
