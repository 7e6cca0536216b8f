/*
 * Drives the ad layer from start-up to closed ads: TopOnToolKit is called as the scripts would
 * call it, AdMediationSdk answers after set delays, and the events that come out are compared.
 * Start builds an SdkScene whose harness steps the engine's frames, and WaitForEvent steps until
 * an event has arrived. Almost every test that shows ads must first call Init and wait for
 * AdsInitSuccess, then add a placement and wait for it to load. The toolkit, the SDK and the
 * engine loop are static, so a test that changes focus, input or drawing puts them back, and
 * Dispose ends the scene.
 */
using System.Text.Json;
using Kv.Client.Core;
using Kv.Client.Core.Application;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.Ads;

namespace Kv.Client.Tests.Sdk;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which the static toolkit, SDK and engine
/// loop require.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// Start hands this list to scene.Listen, so a test that looks for a further event type has to
    /// add it here.
    /// </summary>
    private static readonly string[] AllTypes =
    [
        AdEventTypes.AdsInitSuccess, AdEventTypes.RewardedAdLoaded, AdEventTypes.RewardedAdVideoStarted, AdEventTypes.RewardedAdClicked,
        AdEventTypes.RewardedAdReward, AdEventTypes.RewardedAdClosed, AdEventTypes.RewardedAdFailed, AdEventTypes.InterstitialAdLoaded,
        AdEventTypes.InterstitialAdLoadFailed, AdEventTypes.InterstitialAdShown, AdEventTypes.InterstitialAdClicked,
        AdEventTypes.InterstitialAdClosed, AdEventTypes.InterstitialAdVideoFailed,
    ];

    /// <summary>
    /// Stays null until Start is called, hence the null-conditional call in Dispose.
    /// </summary>
    private SdkScene? scene;

    /// <summary>
    /// The SDK goes on reading the settings object it was given: tests keep their reference and
    /// change InitFailure or ShowDuration halfway to alter what happens next.
    /// </summary>
    private SdkScene Start(AdSdkSettings? ads = null, IReadOnlyDictionary<string, string>? settings = null)
    {
        scene = new SdkScene(settings ?? SdkScene.AdSettings, ads ?? Fast());
        scene.Listen(AllTypes);
        return scene;
    }

    /// <summary>
    /// Delays short enough for a quick test yet not zero, so answers still arrive later than the
    /// call that asked. Each call makes a new object, so a test may change its own freely.
    /// </summary>
    private static AdSdkSettings Fast() => new()
    {
        InitDelay = TimeSpan.FromMilliseconds(50), EuCheckDelay = TimeSpan.FromMilliseconds(20), ConsentDelay = TimeSpan.FromMilliseconds(20),
        LoadDelay = TimeSpan.FromMilliseconds(50), ShowDuration = TimeSpan.FromMilliseconds(300),
    };

    /// <summary>
    /// An event is recorded as its type, a colon and a JSON object. The cut is made at the first
    /// colon because the JSON holds colons of its own.
    /// </summary>
    private static JsonElement Payload(string evt) => JsonDocument.Parse(evt[(evt.IndexOf(':') + 1)..]).RootElement;

    /// <summary>
    /// Outside the EU no dialog appears and the level stays null, although an answer is configured.
    /// An unknown location is treated like the EU: one dialog, and its answer is passed on.
    /// </summary>
    [Theory]
    [InlineData(EuTrafficAnswer.OutsideEu, ConsentAnswer.Personalized, 0, null)]
    [InlineData(EuTrafficAnswer.InEu, ConsentAnswer.NonPersonalized, 1, ConsentAnswer.NonPersonalized)]
    [InlineData(EuTrafficAnswer.Unknown, ConsentAnswer.Personalized, 1, ConsentAnswer.Personalized)]
    public void Start_up_asks_the_eu_question_shows_consent_where_needed_and_hands_the_answer_to_the_sdk(
        EuTrafficAnswer where, ConsentAnswer answer, int dialogs, ConsentAnswer? level)
    {
        var ads = Fast();
        ads.EuAnswer = where;
        ads.ConsentAnswer = answer;
        Start(ads);

        // The second call falls into a start already under way. The counts of one EU check and one
        // SDK start below show that it joins that start and opens no other.
        TopOnToolKit.Init();
        TopOnToolKit.Init();
        var success = scene!.WaitForEvent(AdEventTypes.AdsInitSuccess);

        Assert.Equal("{\"event\":\"AdsInitSuccess\"}", success[(success.IndexOf(':') + 1)..]);
        Assert.True(TopOnToolKit.IsAdsInitialized());
        Assert.Equal(1, AdMediationSdk.EuChecks);
        Assert.Equal(dialogs, AdMediationSdk.ConsentDialogs);
        Assert.Equal(level, AdMediationSdk.ConsentLevel);
        Assert.Equal(1, AdMediationSdk.InitCalls);
        Assert.Equal("desktop", AdMediationSdk.Channel);
        Assert.True(AdMediationSdk.DebugLogging);
        // Handlers registered a second time by the repeated Init would raise these counts, and
        // each SDK callback would then be passed on twice.
        Assert.Equal(7, AdMediationSdk.RewardedService!.HandlerCount);
        Assert.Equal(6, AdMediationSdk.InterstitialService!.HandlerCount);

        // A later Init changes nothing.
        TopOnToolKit.Init();
        // Gives a wrongly repeated start a few frames to show itself before the counts are taken.
        scene.Harness.Step(5);
        Assert.Equal(1, AdMediationSdk.InitCalls);
        Assert.Single(scene.NativeEvents, e => e.StartsWith(AdEventTypes.AdsInitSuccess, StringComparison.Ordinal));
    }

    [Fact]
    public void Sdk_callbacks_arrive_on_a_foreign_thread_and_reach_the_scripts_on_the_main_thread()
    {
        Start();
        var threads = new List<bool>();
        // Notes, at the moment of each event, whether the handler runs on the main thread.
        StringDelegate probe = (_, _) => threads.Add(EngineLoop.IsMainThread);
        NativeModule.onStringEvent += probe;
        try
        {
            TopOnToolKit.Init();
            scene!.WaitForEvent(AdEventTypes.AdsInitSuccess);
        }
        finally
        {
            // The event is static, so a probe left behind would go on collecting during later
            // tests.
            NativeModule.onStringEvent -= probe;
        }
        // Assert.All passes on an empty list, so without this check a probe that heard nothing
        // would count as success.
        Assert.NotEmpty(threads);
        Assert.All(threads, Assert.True);
    }

    [Fact]
    public void Failed_starts_are_retried_until_the_sdk_succeeds()
    {
        var ads = Fast();
        ads.InitFailure = "network down";
        Start(ads);
        using var log = new TimedLog();

        TopOnToolKit.Init();
        // Waiting for the third start proves that a failed retry leads to another one; the failure
        // is cleared after that.
        scene!.Harness.StepRealUntil(() => AdMediationSdk.InitCalls >= 3, "three starts");
        ads.InitFailure = null;
        scene.WaitForEvent(AdEventTypes.AdsInitSuccess);

        Assert.Contains(log.Warnings, w => w.Contains("network down"));
        // Success sets the attempt counter back to zero, so a later start has its full number of
        // retries again.
        Assert.Equal(0, TopOnToolKit.InitAttempts);
        Assert.True(TopOnToolKit.IsAdsInitialized());
    }

    [Fact]
    public void Without_focus_start_up_retries_forty_times_then_rests_until_a_resume_check()
    {
        Start();
        // Focus is taken away before Init, so the very first attempt already fails to go ahead and
        // the SDK is not started.
        EngineLoop.NotifyFocus(false);
        using var log = new TimedLog();

        TopOnToolKit.Init();
        // Both conditions are needed: the counter may reach its maximum while a retry is still
        // scheduled.
        scene!.Harness.StepUntil(() => TopOnToolKit.InitAttempts == TopOnToolKit.MaxInitAttempts && !TopOnToolKit.RetryScheduled, "forty retries", 60f);
        scene.Harness.Step(30);
        // An explicit Init after the last retry does not grant a new set: the counter stays at its
        // maximum.
        TopOnToolKit.Init();

        Assert.Equal(TopOnToolKit.MaxInitAttempts, TopOnToolKit.InitAttempts);
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("no further retry")));
        Assert.Equal(0, AdMediationSdk.InitCalls);

        // Back in focus, the resume check starts again, and not twice within 10 s.
        EngineLoop.NotifyFocus(true);
        TopOnToolKit.CheckReinit();
        var first = TopOnToolKit.LastReinitTime;
        // Moves the clock on by a frame. At an unchanged time, a second check that wrongly went
        // through would record the same value and go unnoticed.
        scene.Harness.Step();
        TopOnToolKit.CheckReinit();
        Assert.Equal(first, TopOnToolKit.LastReinitTime);
        scene.WaitForEvent(AdEventTypes.AdsInitSuccess);
        Assert.Equal(1, AdMediationSdk.InitCalls);
    }

    [Fact]
    public void Resume_checks_come_at_most_once_per_ten_seconds_and_only_after_an_init()
    {
        var ads = Fast();
        // A delay of a day keeps the start-up chain waiting at its EU question for the whole test.
        ads.EuCheckDelay = TimeSpan.FromDays(1);
        Start(ads);

        TopOnToolKit.CheckReinit();
        // -999 is the value before any check has counted. Without an earlier Init, CheckReinit
        // returns without recording a time.
        Assert.Equal(-999f, TopOnToolKit.LastReinitTime);

        TopOnToolKit.Init();
        scene!.Harness.Step(3);
        TopOnToolKit.CheckReinit();
        var first = TopOnToolKit.LastReinitTime;
        Assert.NotEqual(-999f, first);
        // Thirty frames add up to 9.5 s, just inside the limit; the further frame of 1 s makes
        // 10.5 s and lets the next check through.
        scene.Harness.Step(30, 9.5f / 30);
        TopOnToolKit.CheckReinit();
        Assert.Equal(first, TopOnToolKit.LastReinitTime);
        scene.Harness.Step(1, 1f);
        TopOnToolKit.CheckReinit();
        Assert.True(TopOnToolKit.LastReinitTime >= first + 10f);
        // The chain still waits for its EU answer: the check starts no second one.
        Assert.Equal(1, AdMediationSdk.EuChecks);
    }

    [Fact]
    public void A_success_that_arrives_after_shutdown_carries_an_old_generation_and_is_dropped()
    {
        var ads = Fast();
        // Leaves a gap between the SDK's start and its answer in which ShutdownAds can be called.
        ads.InitDelay = TimeSpan.FromMilliseconds(400);
        Start(ads);

        TopOnToolKit.Init();
        scene!.Harness.StepRealUntil(() => AdMediationSdk.InitCalls == 1, "the SDK start");
        // Read before the shutdown, which raises it by one. The pending callback still carries
        // this older number, and by that it is told apart and dropped.
        var generation = TopOnToolKit.Generation;
        TopOnToolKit.ShutdownAds();
        // First the SDK itself must have finished, then ten frames give its answer time to come
        // through; otherwise the missing event would prove nothing.
        scene.Harness.StepRealUntil(() => AdMediationSdk.IsInitialized, "the late answer");
        scene.Harness.Step(10);

        Assert.Equal(generation + 1, TopOnToolKit.Generation);
        Assert.False(TopOnToolKit.IsAdsInitialized());
        Assert.DoesNotContain(scene.NativeEvents, e => e.StartsWith(AdEventTypes.AdsInitSuccess, StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_settings_leave_start_up_idle_without_eu_check_or_retry()
    {
        // Just the channel is set, so the app key is missing. That cannot mend itself by waiting,
        // so a single warning is expected and no retry is scheduled.
        Start(settings: new Dictionary<string, string> { [TopOnToolKit.ChannelConfigKey] = "desktop" });
        using var log = new TimedLog();

        TopOnToolKit.Init();
        scene!.Harness.Step(40);

        Assert.Equal(0, AdMediationSdk.EuChecks);
        Assert.Equal(0, AdMediationSdk.InitCalls);
        Assert.False(TopOnToolKit.IsInitializing);
        Assert.False(TopOnToolKit.RetryScheduled);
        Assert.Single(log.Warnings, w => w.Contains("app key"));
    }

    [Fact]
    public void A_rewarded_ad_loads_shows_as_an_overlay_and_rewards_when_played_to_its_end_not_when_closed_early()
    {
        var ads = Fast();
        Start(ads);
        TopOnToolKit.Init();
        scene!.WaitForEvent(AdEventTypes.AdsInitSuccess);

        // The empty id is skipped, and the second call repeats both ids without adding them again,
        // so the service sees p1 and p2 once each.
        TopOnToolKit.AddAutoLoadRewardAdPlacementID("[\"p1\",\"\",\"p2\"]");
        TopOnToolKit.AddAutoLoadRewardAdPlacementID("[\"p1\",\"p2\"]");
        scene.WaitForEvent(AdEventTypes.RewardedAdLoaded, e => e.Contains("p1"));
        Assert.Equal(["p1", "p2"], AdMediationSdk.RewardedService!.AddedPlacements);
        Assert.True(TopOnToolKit.HasAdReady("p1"));

        TopOnToolKit.ShowRewardedVideo("p1", "lobby");
        scene.WaitForEvent(AdEventTypes.RewardedAdVideoStarted);
        Assert.Equal("p1", AdMediationSdk.OnScreen!.PlacementId);
        Assert.Equal("lobby", AdMediationSdk.RewardedService.LastShowExtras![AdEventTypes.ScenarioKey]);
        AdMediationSdk.ClickOnScreenAd();
        // WaitForEvent also accepts events already recorded: the reward, awaited second, in fact
        // came first. The order is therefore proven by comparing positions in the event list
        // below.
        var closed = scene.WaitForEvent(AdEventTypes.RewardedAdClosed);
        var reward = scene.WaitForEvent(AdEventTypes.RewardedAdReward);
        Assert.True(Payload(closed).GetProperty(AdEventTypes.RewardedKey).GetBoolean());
        Assert.Equal("p1", Payload(reward).GetProperty(AdEventTypes.PlacementKey).GetString());
        Assert.True(scene.NativeEvents.ToList().FindIndex(e => e.StartsWith(AdEventTypes.RewardedAdReward)) < scene.NativeEvents.ToList().FindIndex(e => e.StartsWith(AdEventTypes.RewardedAdClosed)));
        scene.WaitForEvent(AdEventTypes.RewardedAdClicked);

        // The placement loads again; closed early, the second show grants nothing.
        scene.Harness.StepRealUntil(() => TopOnToolKit.HasAdReady("p2") && AdMediationSdk.RewardedService.IsReady("p1"), "the reload");
        // Long enough that the ad cannot play to its end, and so earn a reward, before it is
        // closed by hand.
        ads.ShowDuration = TimeSpan.FromMinutes(5);
        TopOnToolKit.ShowRewardedVideo("p1");
        scene.Harness.StepRealUntil(() => AdMediationSdk.OnScreen is not null, "the second show");
        AdMediationSdk.CloseOnScreenAd();
        // The filter is needed because the first show's close event, with rewarded true, is still
        // in the list.
        var second = scene.WaitForEvent(AdEventTypes.RewardedAdClosed, e => e.Contains("\"rewarded\":false"));
        Assert.Equal("p1", Payload(second).GetProperty(AdEventTypes.PlacementKey).GetString());
        Assert.Single(scene.NativeEvents, e => e.StartsWith(AdEventTypes.RewardedAdReward, StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands in for the mouse. The fields keep their values until the test changes them, so a
    /// press lasts until Held is cleared and a frame is stepped.
    /// </summary>
    private sealed class Pointer : IInputSource
    {
        public System.Numerics.Vector2 Position;
        public bool Held;

        public void Poll(RawInput input)
        {
            input.PointerPosition = Position;
            input.SetKey(KeyCode.Mouse0, Held);
        }
    }

    [Fact]
    public void The_ad_on_screen_is_drawn_over_the_window_and_the_user_s_click_on_its_close_box_ends_it_without_reward()
    {
        var ads = Fast();
        ads.ShowDuration = TimeSpan.FromMinutes(5);
        Start(ads);
        var renderer = new HeadlessRenderer(800, 600);
        // The middle of the 800 by 600 window, away from the close box, so the first press counts
        // as a click on the ad.
        var pointer = new Pointer { Position = new(400, 300) };
        // The harness already polls the input each frame; only the drawing is added.
        var previousBackend = Graphics.Backend;
        Graphics.Backend = renderer;
        Input.Source = pointer;
        EngineLoop.Render += Graphics.RenderFrame;
        try
        {
            TopOnToolKit.Init();
            scene!.WaitForEvent(AdEventTypes.AdsInitSuccess);
            TopOnToolKit.AddAutoLoadRewardAdPlacementID("[\"p1\"]");
            scene.WaitForEvent(AdEventTypes.RewardedAdLoaded);
            // Draws a frame with the ad loaded but not shown, to prove that the title found later
            // comes from the show.
            scene.Harness.Step();
            Assert.DoesNotContain(renderer.LastFrame!.Commands, c => c.Text == AdOverlayView.RewardedTitle);

            TopOnToolKit.ShowRewardedVideo("p1");
            scene.WaitForEvent(AdEventTypes.RewardedAdVideoStarted);
            scene.Harness.Step();
            Assert.Contains(renderer.LastFrame!.Commands, c => c.Text == AdOverlayView.RewardedTitle);
            // A title for people: the placement id is the app's, not the player's.
            Assert.DoesNotContain(renderer.LastFrame!.Commands, c => c.Text?.Contains("p1", StringComparison.Ordinal) == true);

            // A click on the ad itself, then one on the close box.
            pointer.Held = true;
            scene.Harness.Step();
            scene.WaitForEvent(AdEventTypes.RewardedAdClicked);
            // The button must be seen released for a frame; otherwise moving to the close box
            // would continue the old press and not begin a new one.
            pointer.Held = false;
            scene.Harness.Step();
            var box = AdOverlayView.CloseButton;
            // Aims at the centre, worked out from the view's own rectangle, so the test follows
            // the box if its place or size changes.
            pointer.Position = new(box.X + box.Width / 2, box.Y + box.Height / 2);
            pointer.Held = true;
            scene.Harness.Step();
            Assert.Contains("\"rewarded\":false", scene.WaitForEvent(AdEventTypes.RewardedAdClosed));
            Assert.Null(AdMediationSdk.OnScreen);
            scene.Harness.Step();
            Assert.DoesNotContain(renderer.LastFrame!.Commands, c => c.Text == AdOverlayView.RewardedTitle);
            Assert.DoesNotContain(scene.NativeEvents, e => e.StartsWith(AdEventTypes.RewardedAdReward, StringComparison.Ordinal));
        }
        finally
        {
            // Renderer, input source and render handler are static and must be put back even when
            // an assertion fails.
            EngineLoop.Render -= Graphics.RenderFrame;
            Input.Source = null;
            Graphics.Backend = previousBackend;
        }
    }

    [Fact]
    public void Refused_and_failed_shows_tell_their_kind_by_their_members()
    {
        var ads = Fast();
        // Makes loads fail with this code, so p9 does not become ready and the shows further down
        // must fail.
        ads.LoadFailureCode = "204";
        Start(ads);

        // Before Init the show is not dropped silently: the scripts get a failure with the local
        // error code and the reason in "data".
        TopOnToolKit.ShowRewardedVideo("early");
        var notInitialized = Payload(scene!.WaitForEvent(AdEventTypes.RewardedAdFailed));
        Assert.Equal(AdEventTypes.LocalErrorCode, notInitialized.GetProperty(AdEventTypes.ErrorCodeKey).GetString());
        Assert.Equal(AdEventTypes.NotInitializedReason, notInitialized.GetProperty("data").GetString());

        TopOnToolKit.Init();
        scene.WaitForEvent(AdEventTypes.AdsInitSuccess);
        TopOnToolKit.ShowRewardedVideo("");
        scene.WaitForEvent(AdEventTypes.RewardedAdFailed, e => e.Contains("\"placementId\":\"unknown\""));

        TopOnToolKit.AddAutoLoadRewardAdPlacementID("[\"p9\"]");
        // Earlier failures of the same event type are already recorded, so each wait filters by a
        // text that belongs to its own kind.
        var loadFailed = Payload(scene.WaitForEvent(AdEventTypes.RewardedAdFailed, e => e.Contains("loadFailed")));
        Assert.Equal("204", loadFailed.GetProperty(AdEventTypes.ErrorCodeKey).GetString());
        Assert.False(TopOnToolKit.HasAdReady("p9"));

        TopOnToolKit.ShowRewardedVideo("p9");
        var playFailed = Payload(scene.WaitForEvent(AdEventTypes.RewardedAdFailed, e => e.Contains("4001")));
        Assert.Equal("p9", playFailed.GetProperty(AdEventTypes.PlacementKey).GetString());

        // Without focus the refusal carries notReady and no error code, unlike the failures above;
        // the exact text is compared because scripts tell the kinds apart by these members.
        EngineLoop.NotifyFocus(false);
        TopOnToolKit.ShowRewardedVideo("p9");
        var refused = scene.WaitForEvent(AdEventTypes.RewardedAdFailed, e => e.Contains(AdEventTypes.NotReadyKey));
        Assert.Equal("RewardedAdFailed:{\"event\":\"RewardedAdFailed\",\"notReady\":true,\"placementId\":\"p9\"}", refused);
        EngineLoop.NotifyFocus(true);

        using var log = new TimedLog();
        // Malformed JSON must not throw into the caller; it leaves a single logged error.
        TopOnToolKit.AddAutoLoadRewardAdPlacementID("{not an array");
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_negative_readiness_answer_is_kept_for_one_and_a_half_seconds_for_its_placement_only()
    {
        var ads = Fast();
        // With a load delay of a day nothing becomes ready, so each answer is negative and the
        // question counter shows whether it came from the SDK or from memory.
        ads.LoadDelay = TimeSpan.FromDays(1);
        Start(ads);
        TopOnToolKit.Init();
        scene!.WaitForEvent(AdEventTypes.AdsInitSuccess);
        var service = AdMediationSdk.RewardedService!;

        // The count goes 1 for the first "a", still 1 for its repeat, 2 for "b" and 3 for "a"
        // again: a single negative answer is remembered, and "b" replaced that of "a".
        Assert.False(TopOnToolKit.HasAdReady("a"));
        Assert.False(TopOnToolKit.HasAdReady("a"));
        Assert.Equal(1, service.ReadyQuestions);
        Assert.False(TopOnToolKit.HasAdReady("b"));
        Assert.False(TopOnToolKit.HasAdReady("a"));
        Assert.Equal(3, service.ReadyQuestions);
        // One frame of 1.6 s passes the 1.5 s limit, so the same placement is asked about again
        // and the count reaches 4.
        scene.Harness.Step(1, 1.6f);
        Assert.False(TopOnToolKit.HasAdReady("a"));
        Assert.Equal(4, service.ReadyQuestions);
    }

    [Fact]
    public void Interstitial_events_reach_the_scripts()
    {
        Start();
        // A show before Init must neither throw nor hinder the start that follows.
        TopOnToolKit.ShowInterstitialAd("i1");
        TopOnToolKit.Init();
        scene!.WaitForEvent(AdEventTypes.AdsInitSuccess);

        // Interstitials take a bare id, whereas the rewarded counterpart expects a JSON array of
        // ids.
        TopOnToolKit.AddAutoLoadInterstitialAdPlacementID("i1");
        scene.WaitForEvent(AdEventTypes.InterstitialAdLoaded);
        Assert.True(TopOnToolKit.HasInterstitialAdReady("i1"));
        TopOnToolKit.ShowInterstitialAd("i1");
        scene.WaitForEvent(AdEventTypes.InterstitialAdShown);
        AdMediationSdk.ClickOnScreenAd();
        scene.WaitForEvent(AdEventTypes.InterstitialAdClicked);
        // Nothing closes the ad by hand; it ends by itself once the 300 ms of ShowDuration are
        // over.
        scene.WaitForEvent(AdEventTypes.InterstitialAdClosed);
        Assert.Null(AdMediationSdk.OnScreen);
    }

    [Fact]
    public void Five_actions_queued_in_one_frame_run_three_then_two()
    {
        Start();
        var ran = new List<int>();
        // Reading Instance makes sure the dispatcher exists before the first action is queued.
        _ = MainThreadDispatcher.Instance;
        for (int i = 0; i < 5; i++)
        {
            // The closures of a for loop share its variable, so without this copy all the actions
            // would add 5.
            var n = i;
            TopOnToolKit.RunOnMainThread(() => ran.Add(n));
        }
        // Queuing runs nothing by itself. A frame takes at most three actions in the order they
        // were queued: 0, 1, 2 now, then 3 and 4 in the next.
        scene!.Harness.Step();
        Assert.Equal([0, 1, 2], ran);
        scene.Harness.Step();
        Assert.Equal([0, 1, 2, 3, 4], ran);
    }

    public void Dispose() => scene?.Dispose();
}
