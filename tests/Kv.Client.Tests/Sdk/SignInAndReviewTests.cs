/*
 * Tests Google sign-in and the in-app review flow against simulators whose delays, outcomes and
 * error codes are set through static members. Calls return first and their results show up while
 * the harness steps: sign-in answers as native events, review failures as logged errors. The
 * constructor resets the simulators and registers the listeners before a test acts, and Dispose
 * resets them again along with the platform.
 */
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.Review;
using Kv.Services.SignIn;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class SignInAndReviewTests : IDisposable
{
    private readonly SdkScene scene = new();

    public SignInAndReviewTests()
    {
        GoogleSignInClass.Reset();
        ReviewSdk.Reset();
        GoogleSignInClass.Delay = TimeSpan.FromMilliseconds(100);
        ReviewSdk.Delay = TimeSpan.FromMilliseconds(50);
        AndroidNativeDevice.InitNativeHelper();
        scene.Listen(NativeMessageKeys.GoogleSignInResult, NativeMessageKeys.GoogleSignOutResult);
    }

    [Theory]
    [InlineData("success", "\"data\":\"player@example.com\"")]
    [InlineData("cancelled", "\"data\":null")]
    [InlineData("failed", "\"result\":\"failed\"")]
    public void On_the_phone_a_sign_in_answers_later_as_a_notification(string outcome, string expected)
    {
        App.Platform = RuntimePlatform.Android;
        GoogleSignInClass.Outcome = outcome;

        // Two log-ins in a row are both passed on and both answered; the second is neither merged
        // with the first nor refused. No event may be there yet, since the answers come after the
        // simulator's delay.
        GoogleSignIn.GoogleLogin();
        GoogleSignIn.GoogleLogin();
        Assert.Empty(scene.NativeEvents);
        scene.Harness.StepRealUntil(() => scene.NativeEvents.Count(e => e.StartsWith(NativeMessageKeys.GoogleSignInResult + ":", StringComparison.Ordinal)) >= 2, "two answers");
        GoogleSignIn.GoogleLogout();
        var signOut = scene.WaitForEvent(NativeMessageKeys.GoogleSignOutResult);

        Assert.Equal(2, GoogleSignInClass.SignIns);
        var signIns = scene.NativeEvents.Where(e => e.StartsWith(NativeMessageKeys.GoogleSignInResult + ":", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, signIns.Count);
        Assert.All(signIns, e => Assert.Contains(expected, e));
        Assert.Contains("\"result\":\"success\"", signOut);
    }

    [Fact]
    public void Off_the_phone_sign_in_makes_no_call_and_a_failing_call_reaches_the_caller()
    {
        GoogleSignIn.GoogleLogin();
        GoogleSignIn.GoogleLogout();
        // Without the Android platform both calls end quietly, so the sum of the two counters
        // stays at 0.
        Assert.Equal(0, GoogleSignInClass.SignIns + GoogleSignInClass.SignOuts);

        App.Platform = RuntimePlatform.Android;
        GoogleSignInClass.Failure = "no play services";
        // A failure of the call itself is thrown straight to the caller with its message kept,
        // rather than being turned into a later "failed" notification.
        Assert.Equal("no play services", Assert.Throws<InvalidOperationException>(GoogleSignIn.GoogleLogin).Message);
    }

    [Theory]
    [InlineData(0, 0, 1, null)]
    [InlineData(-2, 0, 0, "-2")]
    [InlineData(0, 7, 0, "7")]
    public void The_review_flow_requests_then_launches_and_logs_the_failing_step_s_code(int requestError, int launchError, int launches, string? logged)
    {
        // The rows cover each step: a request error of -2 stops the flow before any launch and
        // logs "-2", a launch error of 7 leaves the launch count at 0 and logs "7", and no error
        // gives one launch and an empty log.
        ReviewSdk.RequestError = requestError;
        ReviewSdk.LaunchError = launchError;
        var manager = InAppReviewManager.GetInstance();
        Assert.Same(manager, InAppReviewManager.GetInstance());
        using var log = new TimedLog();

        manager.OpenReview("https://example.com/app");
        // A failing step logs its code; a good flow ends with one launch, whose own step then ends quietly.
        scene.Harness.StepRealUntil(() => logged is null ? ReviewSdk.Launches == launches : log.Errors.Any(), "the review flow");
        // The extra 200 ms and five steps give a second launch or a late error time to appear, so
        // the exact counts below mean something.
        Thread.Sleep(200);
        scene.Harness.Step(5);

        Assert.Equal(launches, ReviewSdk.Launches);
        if (logged is null)
            Assert.Empty(log.Errors);
        else
            Assert.Contains("error code " + logged, Assert.Single(log.Errors));
    }

    [Fact]
    public void A_second_review_manager_destroys_its_own_object()
    {
        // The first manager has to exist before the second is added, as it is the later one that
        // gives way. The step lets the new component run and its object be destroyed before Alive
        // is asked.
        var manager = InAppReviewManager.GetInstance();
        var other = new SceneObject("other").AddComponent<InAppReviewManager>();
        scene.Harness.Step();

        Assert.False(EngineObject.Alive(other.SceneObject));
        Assert.Same(manager, InAppReviewManager.GetInstance());
    }

    public void Dispose()
    {
        App.Platform = RuntimePlatform.Desktop;
        GoogleSignInClass.Reset();
        ReviewSdk.Reset();
        scene.Dispose();
    }
}
