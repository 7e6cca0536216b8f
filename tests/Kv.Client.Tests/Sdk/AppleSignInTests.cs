/*
 * Follows an Apple sign-in from AppleToolkit.Login to the AppleSignInResult message the scripts
 * get, and a credential query from WzApple to its event. The tests steer AppleSignInService
 * through its static Delay and Outcome, then step the scene's frames until the answer shows up.
 * That service, WzApple and App.Platform keep their state for the whole process, so the
 * constructor and Dispose reset them around a test. The shared collection keeps xUnit from running
 * this class in parallel with others in it that touch the same state.
 */
using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Client.Tests.Core;
using Kv.Client.Tests.Net;
using Kv.Engine;
using Kv.Services.SignIn;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class AppleSignInTests : IDisposable
{
    private readonly SdkScene scene = new();

    public AppleSignInTests()
    {
        AppleSignInService.Reset();
        // Set after Reset, so nothing the reset restores can overwrite it. The phone test's 150 ms
        // sleep is chosen against this value.
        AppleSignInService.Delay = TimeSpan.FromMilliseconds(50);
        WzApple.ResetProcessState();
        scene.Listen(NativeMessageKeys.AppleSignInResult);
    }

    /// <summary>
    /// An event is the message key, a one-character separator and a JSON text, so the slice starts
    /// at the key's length plus one. The sign-in's own members lie one level down, under DataKey.
    /// </summary>
    private JsonElement Result(string raw) =>
        JsonDocument.Parse(raw[(NativeMessageKeys.AppleSignInResult.Length + 1)..]).RootElement.GetProperty(NativeMessageKeys.DataKey);

    [Fact]
    public void A_sign_in_posts_the_user_in_order_without_logging_its_details()
    {
        // Opened before Login, so the search below covers lines written by the request as well as
        // by its answer.
        using var log = new TimedLog();
        Assert.True(AppleToolkit.IsSupportSignIn());
        AppleToolkit.Login();
        var data = Result(scene.WaitForEvent(NativeMessageKeys.AppleSignInResult));

        // The names are compared as a sequence, so a member that is added, dropped or moved fails
        // the test even if the values stay right.
        Assert.Equal(new[] { "userId", "email", "displayName", "idToken", "error", "userDetectionStatus" }, data.EnumerateObject().Select(p => p.Name));
        Assert.Equal("001234.apple.user", data.GetProperty("userId").GetString());
        Assert.Equal("eyJ.apple.token", data.GetProperty("idToken").GetString());
        Assert.Equal("", data.GetProperty("error").GetString());
        Assert.Equal(0, data.GetProperty("userDetectionStatus").GetInt32());
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("eyJ.apple.token", StringComparison.Ordinal) || l.Text.Contains("privaterelay", StringComparison.Ordinal));

        // The request ended: a new one may start.
        AppleToolkit.Login();
        // NativeEvents still holds the first answer, so the second sign-in is complete at a count
        // of 2, not 1.
        scene.Harness.StepRealUntil(() => scene.NativeEvents.Count == 2, "the second sign-in");
    }

    [Theory]
    [InlineData("failed", "The sign-in failed")]
    [InlineData("cancelled", "The user cancelled the sign-in")]
    public void A_failed_sign_in_reaches_the_scripts_as_a_failure_with_its_error(string outcome, string error)
    {
        AppleSignInService.Outcome = outcome;
        AppleToolkit.Login();
        var data = Result(scene.WaitForEvent(NativeMessageKeys.AppleSignInResult));

        Assert.Equal(error, data.GetProperty("error").GetString());
        // On failure the user's members are present but empty. GetProperty throws on a missing
        // name, so leaving them out would fail too.
        foreach (var member in new[] { "userId", "email", "displayName", "idToken" })
            Assert.Equal("", data.GetProperty(member).GetString());
        Assert.Equal(0, data.GetProperty("userDetectionStatus").GetInt32());
    }

    [Fact]
    public void One_request_of_each_kind_is_open_at_a_time()
    {
        // Thirty seconds keeps both requests open for the whole test, which steps no frames. The
        // credential query is accepted while a log-in is pending, so the two kinds are tracked
        // apart, and Logins staying at 1 shows the refused call never reached the service.
        AppleSignInService.Delay = TimeSpan.FromSeconds(30);
        AppleToolkit.Login();
        Assert.Equal(WzApple.LoginPendingMessage, Assert.Throws<InvalidOperationException>(AppleToolkit.Login).Message);
        WzApple.Instance.GetCredentialState("u1");
        Assert.Equal(WzApple.CredentialPendingMessage, Assert.Throws<InvalidOperationException>(() => WzApple.Instance.GetCredentialState("u1")).Message);
        Assert.Equal(1, AppleSignInService.Logins);
    }

    [Fact]
    public void On_the_phone_sign_in_is_not_offered_and_the_first_log_in_stays_open()
    {
        App.Platform = RuntimePlatform.Android;
        Assert.False(AppleToolkit.IsSupportSignIn());
        AppleToolkit.Login();
        Assert.Throws<InvalidOperationException>(AppleToolkit.Login);
        // Three times the 50 ms delay: an answer, had one been scheduled, would be due by now, and
        // the three frames give it the chance to be delivered.
        Thread.Sleep(150);
        scene.Harness.Step(3);
        Assert.Equal(0, AppleSignInService.Logins);
        Assert.Empty(scene.NativeEvents);
    }

    [Theory]
    [InlineData(AppleSignInService.Authorized, CredentialState.Authorized)]
    [InlineData(AppleSignInService.Revoked, CredentialState.Revoked)]
    [InlineData(-1, CredentialState.NotFound)]
    public void Credential_states_reach_the_component_s_event_on_the_main_thread(int serviceState, CredentialState expected)
    {
        // The -1 row is never handed to the service. It leaves "u7" without a state, which must
        // come out as NotFound.
        if (serviceState >= 0)
            AppleSignInService.SetCredentialState("u7", serviceState);
        var apple = WzApple.Instance;
        var seen = new List<(CredentialState State, int Thread)>();
        apple.onCredentialState = new SignInWithAppleEvent();
        // The listener notes the thread it runs on. This test's thread steps the frames, so equal
        // ids show that the event was raised from a frame.
        apple.onCredentialState.AddListener(a => seen.Add((a.credentialState, Environment.CurrentManagedThreadId)));
        apple.GetCredentialState("u7");
        scene.Harness.StepRealUntil(() => seen.Count == 1, "the credential state");
        Assert.Equal((expected, Environment.CurrentManagedThreadId), seen[0]);
    }

    [Fact]
    public void Answers_from_another_thread_raise_their_events_in_order_on_the_next_frame()
    {
        // With the phone's platform the service does not answer the log-in, so the test can answer
        // both requests itself.
        App.Platform = RuntimePlatform.Android;
        var apple = WzApple.Instance;
        var order = new List<string>();
        apple.onError = new SignInWithAppleEvent();
        apple.onError.AddListener(a => order.Add("error " + a.error));
        apple.onCredentialState = new SignInWithAppleEvent();
        apple.onCredentialState.AddListener(a => order.Add("state " + a.credentialState));
        apple.Login();
        apple.GetCredentialState("u1");

        OnOtherThread(() =>
        {
            WzApple.OnLoginCompleted(0, new UserInfo { error = "denied" });
            WzApple.OnCredentialStateCompleted(1);
            // No request is open any more: these change nothing.
            WzApple.OnLoginCompleted(1, new UserInfo { userId = "late" });
            WzApple.OnCredentialStateCompleted(2);
        });
        // The calls have returned but nothing was raised on their thread. After one frame exactly
        // two entries follow, in the order of the answers, and the repeated answers add none.
        Assert.Empty(order);
        scene.Harness.Step();
        Assert.Equal(new[] { "error denied", "state Authorized" }, order);

        // A script's answer posted from the platform's thread reaches the scripts only from the frame.
        OnOtherThread(() => AppleToolkit.Instance.OnLoginResult(new WzApple.CallbackArgs { error = "late" }));
        Assert.Empty(scene.NativeEvents);
        scene.Harness.Step();
        Assert.Equal("late", Result(Assert.Single(scene.NativeEvents)).GetProperty("error").GetString());
    }

    /// <summary>
    /// Returns after the action has finished, so its effects are in place for the next assertion.
    /// The time limit turns a hang into a failed test. The action must not throw, as an unhandled
    /// exception on a plain thread ends the process.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
    }

    public void Dispose()
    {
        // Some tests switch to Android, and the static value would otherwise carry over into the
        // next test.
        App.Platform = RuntimePlatform.Desktop;
        WzApple.ResetProcessState();
        AppleSignInService.Reset();
        scene.Dispose();
    }
}
