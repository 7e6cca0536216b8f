/*
 * Tests FacebookManager and its FBWrapper component from the scripts' calls to the answers posted
 * back as native events. FacebookSdk records requests and answers them after a short delay, so
 * tests call a method, step frames through Next or Settle, and then compare events and requests.
 * Start has to come before LogIn, and many calls depend on one or both; several tests check what
 * happens when they are missing. Service, manager and platform state is process-wide and is reset
 * around a test.
 */
using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.Channel;
using Kv.Services.Device;
using Kv.Services.Social;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class FacebookTests : IDisposable
{
    private readonly SdkScene scene = new();
    /// <summary>
    /// A singleton shared by the tests, which is why its process state is reset in the constructor
    /// and in Dispose.
    /// </summary>
    private readonly FacebookManager facebook = FacebookManager.Instance;

    public FacebookTests()
    {
        // The scene's own SDK start has to finish before the resets. Otherwise it could still add
        // to the counts or mark Facebook as started after they were cleared.
        scene.WaitForSdkStart();
        FacebookSdk.Reset();
        FacebookSdk.Delay = TimeSpan.FromMilliseconds(20);
        FacebookManager.ResetProcessState();
        ChannelShareClass.Reset();
        scene.Listen(NativeMessageKeys.FacebookLoginResult, NativeMessageKeys.FacebookPostToWallResult, NativeMessageKeys.FacebookUploadImageResult,
            NativeMessageKeys.FacebookShareWithFriendsResult, NativeMessageKeys.FacebookUserDetails, NativeMessageKeys.FacebookAppVisibility,
            NativeMessageKeys.FacebookGraphQueryResult, NativeMessageKeys.FacebookDeferredAppLinkResult);
    }

    /// <summary>
    /// Waits until the wrapper is ready, since the service answers after its delay. Tests that want
    /// the not-ready behaviour make their calls before this.
    /// </summary>
    private void Start()
    {
        facebook.StartUp();
        scene.Harness.StepRealUntil(() => FBWrapper.IsReady, "Facebook's start");
    }

    /// <summary>
    /// Needs Start first: without it the log-in is answered with an error and this wait would run
    /// out. It also leaves a login request behind, which tests filter out when they compare
    /// requests.
    /// </summary>
    private void LogIn()
    {
        facebook.FacebookLogin("[\"public_profile\"]");
        scene.Harness.StepRealUntil(() => FacebookSdk.IsLoggedIn, "the log-in");
    }

    /// <summary>
    /// The colon belongs to the prefix, so a type whose name merely begins another type's name does
    /// not match its events. The result keeps the order of arrival.
    /// </summary>
    private List<JsonElement> Events(string type) => scene.NativeEvents
        .Where(e => e.StartsWith(type + ":", StringComparison.Ordinal))
        .Select(e => JsonDocument.Parse(e[(type.Length + 1)..]).RootElement).ToList();

    /// <summary>
    /// The index counts from zero within one type and over the whole test, so index 2 waits for the
    /// third event of that type, however many others arrive.
    /// </summary>
    private JsonElement Next(string type, int index)
    {
        scene.Harness.StepRealUntil(() => Events(type).Count > index, type + " " + index);
        return Events(type)[index];
    }

    // Every answer the service had scheduled has been delivered, and the frames after it have run.
    private void Settle()
    {
        // Suited to tests that expect no event, where Next would wait in vain.
        scene.Harness.StepRealUntil(() => FacebookSdk.PendingAnswers == 0, "the service's answers");
        scene.Harness.Step(4);
    }

    [Fact]
    public void The_service_starts_once_and_a_failed_start_is_not_retried()
    {
        FacebookSdk.InitFails = true;
        facebook.StartUp();
        Settle();
        Assert.False(FBWrapper.IsReady);
        // From here a start would succeed, so the wrapper staying unready and Inits staying at 1
        // prove that neither call tried again.
        FacebookSdk.InitFails = false;
        facebook.StartUp();
        FacebookManager.InitFacebook();
        Settle();
        Assert.Equal(1, FacebookSdk.Inits);
        Assert.False(FBWrapper.IsReady);

        FacebookManager.ResetProcessState();
        Start();
        facebook.StartUp();
        // Inits counts the failed start and the one after the reset, while only the successful one
        // activated the app. The repeated StartUp added to neither.
        Assert.Equal((2, 1), (FacebookSdk.Inits, FacebookSdk.Activations));
        // A second wrapper must not replace the first: after a frame its scene object is gone and
        // Instance still names the original object.
        var other = new SceneObject("other").AddComponent<FBWrapper>();
        scene.Harness.Step();
        Assert.False(EngineObject.Alive(other.SceneObject));
        Assert.Equal(FBWrapper.ObjectName, FBWrapper.Instance.SceneObject.Name);
        FacebookSdk.SimulateAppVisibility(FBWrapper.Instance.OnHideApp!, false);
        Assert.False(Next(NativeMessageKeys.FacebookAppVisibility, 0).GetProperty(FacebookManager.ShownKey).GetBoolean());
    }

    [Fact]
    public void Log_in_answers_with_the_raw_result_and_its_token_is_never_logged()
    {
        // Called before Start. The scripts still get an answer, with an error and no data member,
        // so they are not left waiting.
        facebook.FacebookLogin("[\"public_profile\"]");
        var notReady = Next(NativeMessageKeys.FacebookLoginResult, 0);
        Assert.Equal(FacebookManager.NotReadyText, notReady.GetProperty("error").GetString());
        Assert.False(notReady.TryGetProperty("data", out _));

        Start();
        using var log = new TimedLog();
        facebook.FacebookLogin("[\"public_profile\",\"email\",\"user_birthday\"]");
        // The service's raw result travels as a string inside the event and is parsed a second
        // time. Index 1 is used because the not-ready answer was 0.
        var raw = JsonDocument.Parse(Next(NativeMessageKeys.FacebookLoginResult, 1).GetProperty("data").GetString()!).RootElement;
        // Three permissions were asked for; two come back as granted and the birthday as declined,
        // and the log-in still succeeds.
        Assert.Equal(new[] { "public_profile", "email" }, raw.GetProperty("granted_permissions").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal("user_birthday", raw.GetProperty("declined_permissions")[0].GetString());
        var token = FacebookSdk.CurrentToken!.TokenString;
        Assert.Equal(token, raw.GetProperty("access_token").GetString());
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));

        // Valid JSON of the wrong shape does not throw at the caller here; the exception's name
        // arrives in the event's error.
        facebook.FacebookLogin("{\"not\":\"a list\"}");
        Assert.Contains("JsonException", Next(NativeMessageKeys.FacebookLoginResult, 2).GetProperty("error").GetString());

        // Logging out first makes the last check meaningful, as a token from the earlier log-in
        // would otherwise still be set. The second call shows that a repeated log-out is harmless.
        facebook.FacebookLogout();
        facebook.FacebookLogout();
        Assert.False(FacebookSdk.IsLoggedIn);
        FacebookSdk.Outcome = "cancelled";
        facebook.FacebookLogin("[]");
        // A cancelled log-in is reported under data as the service's raw result, not as an error
        // text.
        Assert.Contains("cancelled", Next(NativeMessageKeys.FacebookLoginResult, 3).GetProperty("data").GetString());
        Assert.False(FacebookSdk.IsLoggedIn);
    }

    [Fact]
    public void Graph_calls_need_a_log_in_and_user_details_are_not_logged()
    {
        Start();
        FacebookManager.FacebookGetUserDetails();
        FacebookManager.FacebookGetProfilePicture();
        Settle();
        // Logged out, neither call sends a request or posts an event, so the scripts hear nothing.
        Assert.DoesNotContain(FacebookSdk.Requests, r => r.StartsWith("graph", StringComparison.Ordinal));
        Assert.Empty(Events(NativeMessageKeys.FacebookUserDetails));

        LogIn();
        using var log = new TimedLog();
        // A distinctive name, so a match in the log could come only from the user's details.
        FacebookSdk.UserName = "Secret Name";
        FacebookManager.FacebookGetUserDetails();
        var details = JsonDocument.Parse(Next(NativeMessageKeys.FacebookUserDetails, 0).GetProperty("data").GetString()!).RootElement;
        Assert.Equal(("10001234", "Secret Name"), (details.GetProperty("id").GetString(), details.GetProperty("name").GetString()));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Secret Name", StringComparison.Ordinal));

        FacebookManager.FacebookDeleteRequest("req7");
        Assert.Contains("true", Next(NativeMessageKeys.FacebookGraphQueryResult, 0).GetProperty("data").GetString());
        // The deleted object's id is the request id and the user's id joined by an underscore:
        // "req7" and "10001234" give "req7_10001234". The profile query is expected twice,
        // although the test asks for details once while logged in.
        Assert.Equal(new[] { "graph GET /me?fields=id,name", "graph GET /me?fields=id,name", "graph DELETE /req7_10001234" },
            FacebookSdk.Requests.Where(r => r.StartsWith("graph", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_wall_post_is_a_text_post_without_image_and_link_and_a_link_share_otherwise()
    {
        Start();
        LogIn();
        facebook.FacebookPostToWall("t", "c", "hello wall");
        facebook.FacebookPostToWall("t", "c", "d", "https://kv.example.com/a.png");
        App.Platform = RuntimePlatform.Android;
        // Done after the platform switch, so that nothing SDKUtils kept from the desktop is used
        // for the phone.
        SDKUtils.ResetChannel();
        DeviceInfoClass.InstalledPackages.Add(FBWrapper.FacebookAppPackage);
        facebook.FacebookPostToWall("t", "c", "d", "", "https://kv.example.com/");
        Next(NativeMessageKeys.FacebookPostToWallResult, 2);

        // An empty link or image leaves two spaces in the recorded text, so these strings must
        // keep them. The mode is Automatic on the desktop and Native on the phone with the
        // Facebook app installed. Log-in requests are left out.
        Assert.Equal(new[] { "graph POST /me/feed (1 fields)", "shareLink  https://kv.example.com/a.png Automatic", "shareLink https://kv.example.com/  Native" },
            FacebookSdk.Requests.Where(r => !r.StartsWith("login", StringComparison.Ordinal)));
    }

    [Fact]
    public void App_requests_send_either_recipients_or_a_filter_and_nothing_while_logged_out()
    {
        Start();
        facebook.FacebookShareWithFriends("title", "msg", "");
        Settle();
        Assert.DoesNotContain(FacebookSdk.Requests, r => r.StartsWith("appRequest", StringComparison.Ordinal));
        Assert.Empty(Events(NativeMessageKeys.FacebookShareWithFriendsResult));

        LogIn();
        // Recipients and a filter are both given, and the filter wins: the request has to=none and
        // max=5. The empty data becomes "kv-invite". The next call has no filter, so its
        // recipients and its own data are sent.
        facebook.FacebookShareWithFriends("title", "msg", "", "[\"1\",\"2\"]", "app_users", 5);
        facebook.FacebookShareWithFriends("title", "msg", "gift", "[\"1\",\"2\"]");
        Next(NativeMessageKeys.FacebookShareWithFriendsResult, 1);
        Assert.Equal(new[] { "appRequest to=none filters=app_users max=5 data=kv-invite title=title", "appRequest to=1,2 filters=none max=none data=gift title=title" },
            FacebookSdk.Requests.Where(r => r.StartsWith("appRequest", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_quick_uploads_post_two_results_even_before_a_log_in()
    {
        Start();
        var picture = new Texture2D(4, 4);
        // Sent while logged out but after Start. Unlike the other graph calls tested here, an
        // upload is not dropped without a log-in.
        facebook.FacebookUploadImage(picture, "first");
        LogIn();
        facebook.FacebookUploadImage(picture, "second");
        // Index 1 waits for the second result, so one answer covering both uploads would not be
        // enough.
        Next(NativeMessageKeys.FacebookUploadImageResult, 1);
        Assert.Equal(2, FacebookSdk.Requests.Count(r => r == "graph POST /me/photos (2 fields)"));
    }

    [Fact]
    public void App_events_need_the_service_and_a_parameter_text_that_is_an_object()
    {
        // Of these three calls before Start only the purchase is recorded, and it heads the list
        // below. The other two are dropped without an exception.
        facebook.FacebookLogAppEvent("early", 1, "");
        facebook.LogCompleteRegistrationEvent("mail");
        facebook.FacebookLogPurchase("USD", 0.99, "gold.small");
        Start();
        facebook.FacebookLogAppEvent("spin", 2.5, "{\"game\":\"slots\",\"bet\":100}");
        facebook.LogCompleteRegistrationEvent("guest");
        // A list is valid JSON but not an object. This call throws at the caller and records
        // nothing, so three events remain in all.
        Assert.Throws<JsonException>(() => facebook.FacebookLogAppEvent("bad", 1, "[1]"));

        var events = FacebookSdk.AppEvents;
        Assert.Equal(new[] { "fb_mobile_purchase USD", "spin", FacebookManager.CompleteRegistrationEvent }, events.Select(e => e.Name));
        Assert.Equal("gold.small", events[0].Parameters["package_name"]);
        // Parameters reach the service as texts, so the number 100 becomes "100".
        Assert.Equal(("slots", "100"), (events[1].Parameters["game"], events[1].Parameters["bet"]));
        Assert.Equal((0.0, "guest"), (events[2].ValueToSum, events[2].Parameters[FacebookManager.RegistrationMethodParameter]));
    }

    [Fact]
    public void Shares_of_the_share_class_happen_only_on_the_phone_and_its_failures_reach_the_caller()
    {
        facebook.FacebookImageShare("https://a.example/i.png");
        facebook.FacebookVideoShare("https://a.example/v.mp4");
        // On the desktop the share calls return quietly without reaching the share class.
        Assert.Empty(ChannelShareClass.Calls);

        App.Platform = RuntimePlatform.Android;
        facebook.FacebookImageShare("https://a.example/i.png");
        facebook.FacebookLocalImageShare("/tmp/i.png");
        facebook.FacebookVideoShare("https://a.example/v.mp4");
        Assert.Equal(new[] { "imageShare https://a.example/i.png", "localImageShare /tmp/i.png", "videoShare https://a.example/v.mp4" }, ChannelShareClass.Calls);
        // The share class's exception comes through with its type and message unchanged; it is
        // neither swallowed nor turned into an event.
        ChannelShareClass.Failure = "no share app";
        Assert.Equal("no share app", Assert.Throws<InvalidOperationException>(() => facebook.FacebookVideoShare("x")).Message);
    }

    public void Dispose()
    {
        // Two tests switch to Android. The platform goes back before the resets and the scene's
        // disposal, so these run as on the desktop.
        App.Platform = RuntimePlatform.Desktop;
        SDKUtils.ResetChannel();
        FacebookSdk.Reset();
        FacebookManager.ResetProcessState();
        ChannelShareClass.Reset();
        scene.Dispose();
    }
}
