/*
 * Checks the network detection end to end: single pings, name resolution, address parsing, and the
 * panel with its buttons and report. Sockets and pings run in real time while the engine runs on a
 * manual clock, so StepUntil moves both together until a condition holds. The hosts, the network
 * override, the settings request and the Facebook state are static; the constructor puts them in a
 * known state before each case and Dispose clears or restores what a test changed. A panel test
 * sets the hosts first, opens the panel, steps until IsRunDone and then reads its results.
 */
using Kv.Client.Core.Application;
using System.Diagnostics;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

/// <summary>The pings of the network detection against the loopback, and the buttons the detection
/// panel offers for each outcome. A silent address plays a host that does not answer.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class NetworkDetectionTests : IDisposable
{
    private const string Loopback = "127.0.0.1";
    /// <summary>
    /// Addresses starting with 127 are loopback too and may well answer a ping; this one is silent
    /// because the constructor adds it to SilentAddresses.
    /// </summary>
    private const string SilentLoopback = "127.0.0.2";
    // A label longer than a name may have: the resolver refuses it without asking any server.
    private static readonly string Unresolvable = new string('x', 64) + ".invalid";
    /// <summary>
    /// Measured in real time, not on the manual clock, so a condition that never comes true ends
    /// the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(60);
    private readonly ManualClock clock = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "kv-netcheck-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body and xUnit makes a new instance for each
    /// case, so these hold the hosts as they were before the test replaced them. Dispose writes
    /// them back.
    /// </summary>
    private readonly string firstHost = NetworkDetection.FirstHost;
    private readonly string secondHost = NetworkDetection.SecondHost;

    public NetworkDetectionTests()
    {
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = root });
        Kv.Services.Social.FacebookSdk.Reset();
        Kv.Services.Social.FacebookSdk.Delay = TimeSpan.FromMilliseconds(10);
        FacebookManager.ResetProcessState();
        // The outcome must not depend on whether the test machine has a connection.
        App.Network.Override = Reachability.Lan;
        App.Network.SilentAddresses.Add(SilentLoopback);
        UIRoots.ResetRoots();
        AppData.ChannelData = null;
        AppData.HotUpdateData = null;
        // No game server known unless a test gives one: its line then pings the first host.
        ServerOverrides.Clear();
        LocalizationManager.ClearCache();
        // LastSettingsRequest is static and the panel test expects null when no request was made,
        // so a request left by an earlier test would fail it.
        AndroidNativeDevice.ForgetSettingsRequest();
    }

    /// <summary>Frames of the manual clock; the loopback's answers come in real time, so each frame waits a little.</summary>
    private void StepUntil(Func<bool> done)
    {
        // The condition is tested before each frame, so one that already holds runs no frame at
        // all.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < RealLimit, "timed out");
            clock.Advance(1 / 30.0);
            EngineLoop.Step();
            // A frame adds 33 ms of engine time for about 10 ms of real time, so the 5.2 s of ping
            // polls pass in roughly 2 s.
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Null stands for Unresolvable, which is no constant and so cannot be an attribute argument. A
    /// name that does not resolve still waits out the full polls, like a silent host; what differs
    /// is the error text.
    /// </summary>
    [Theory]
    [InlineData(Loopback, true, false)]
    [InlineData(SilentLoopback, false, false)]
    [InlineData(null, false, true)]
    public void A_ping_reports_its_round_trip_or_gives_up_after_its_polls(string? host, bool answers, bool resolutionFails)
    {
        host ??= Unresolvable;
        // Null means the callback has not run yet; a failed ping reports -1, so the two cannot be
        // confused.
        int? time = null;
        string? error = null;
        CoroutineManager.Run(NetworkDetection.PingHost(host, (t, e) => (time, error) = (t, e)));
        double started = clock.Now;
        StepUntil(() => time is not null);
        double waited = clock.Now - started;

        if (answers)
        {
            Assert.True(time >= 1, "the loopback answers with a round trip of at least 1 ms, not " + time);
            // The full polls take at least 52 * 0.1 = 5.2 s, so a wait under 5 s shows that the
            // answer ended them early.
            Assert.True(waited < 5.0, "answered long before the polls run out, not after " + waited + " s");
        }
        else
        {
            // No answer is reported as -1. The wait must then lie between 5.1 s and 52 * 0.1333 +
            // 0.1, about 7.03 s.
            Assert.Equal(-1, time);
            // 52 waits of 0.1 s, each ending on a frame of 1/30 s.
            Assert.InRange(waited, 5.1, 52 * (0.1 + 1 / 30.0) + 0.1);
        }
        if (resolutionFails)
            Assert.StartsWith("socket error", error);
        else
            Assert.Equal(string.Empty, error);
    }

    [Fact]
    public void A_name_resolves_to_its_address_text()
    {
        // Whether localhost gives the IPv4 or the IPv6 address depends on the machine, so both are
        // accepted. IPv6 text is written out as eight full groups, which is also why "::1" comes
        // back long below.
        Assert.Contains(NetworkDetection.ResolveAddress("localhost", out var error), new[] { "127.0.0.1", "0000:0000:0000:0000:0000:0000:0000:0001" });
        Assert.Equal(string.Empty, error);
        Assert.Equal("127.0.0.2", NetworkDetection.ResolveAddress("127.0.0.2", out _));
        Assert.Equal("0000:0000:0000:0000:0000:0000:0000:0001", NetworkDetection.ResolveAddress("::1", out _));
        // A failure gives an empty address and puts the reason in the out parameter; it does not
        // throw.
        Assert.Equal(string.Empty, NetworkDetection.ResolveAddress(Unresolvable, out error));
        Assert.NotEqual(string.Empty, error);
    }

    /// <summary>
    /// Continue shows once either host answers, and settings when neither does. Skip needs both
    /// canSkip and an answer from the second host alone: the second and third rows differ in
    /// canSkip and so in skip, and the last row hides skip although canSkip is true.
    /// </summary>
    [Theory]
    // first host, second host, can skip: continue, settings, skip visible; first and second ping in the result
    [InlineData(Loopback, SilentLoopback, true, true, false, false, true, false)]
    [InlineData(SilentLoopback, Loopback, true, true, false, true, false, true)]
    [InlineData(SilentLoopback, Loopback, false, true, false, false, false, true)]
    [InlineData(SilentLoopback, SilentLoopback, true, false, true, false, false, false)]
    public void The_panel_offers_the_buttons_that_fit_the_pings(string first, string second, bool canSkip,
        bool continueShown, bool settingsShown, bool skipShown, bool firstOk, bool secondOk)
    {
        NetworkDetection.FirstHost = first;
        NetworkDetection.SecondHost = second;
        // The event counts below read the Facebook SDK's AppEvents, so the SDK is brought up
        // before the panel starts its pings.
        FacebookManager.Instance.StartUp();
        StepUntil(() => FBWrapper.IsReady);
        // Only the difference is compared later, so events logged before the panel opens do not
        // matter.
        int eventsBefore = Kv.Services.Social.FacebookSdk.AppEvents.Count(e => e.Name == KvNetWorkDetectionView.SecondPingEvent);
        var reports = new List<string>();
        var http = Kv.Client.Net.HttpClient.getInstance();
        // The HTTP client is a shared instance; the handler is kept in a variable so that the
        // finally block can take it off again and later tests do not report into this list.
        Kv.Client.Net.NetDetectionHandler handler = reports.Add;
        http.OnNetDetection += handler;
        try
        {
            var view = NetworkDetection.OpenNetworkDetection(canSkip)!.GetComponent<KvNetWorkDetectionView>()!;
            StepUntil(() => view.IsRunDone);

            // The last value is the retry button, which is expected in all the rows.
            Assert.Equal((continueShown, settingsShown, skipShown, true),
                (view.IsContinueVisible, view.IsSettingsVisible, view.IsSkipVisible, view.IsRetryVisible));
            Assert.Equal(firstOk, view.firstPingOk);
            Assert.Equal(secondOk, view.secondPingOk);
            Assert.Equal(!firstOk && !secondOk, view.StatusText.Contains(LocalText.NetCheckUnreachableHint, StringComparison.Ordinal));
            // The second host's answer is logged as an app event, once.
            Assert.Equal(eventsBefore + (secondOk ? 1 : 0),
                Kv.Services.Social.FacebookSdk.AppEvents.Count(e => e.Name == KvNetWorkDetectionView.SecondPingEvent));

            // Settings: the app's details page only when the network is up and no host answered; the panel stays.
            view.OnSettingsClick();
            Assert.Equal(!firstOk && !secondOk ? "app-details" : null, AndroidNativeDevice.LastSettingsRequest);
            Assert.True(EngineObject.Alive(view));

            // The click is made in code, so it reports even in the row where the button is hidden.
            // Assert.Single also shows that neither the run nor the settings click sent a report.
            view.OnContinueClick();
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(Assert.Single(reports))!;
            Assert.Equal(KvNetWorkDetectionView.ContinueChoice, values[KvNetWorkDetectionView.ChoiceKey]);
            Assert.Equal(KvNetWorkDetectionView.ReachableText, values[KvNetWorkDetectionView.ReachabilityKey]);
            // The report holds texts: the milliseconds of an answer, or an empty text for a silent
            // host, whose ping gives no error either.
            var firstPing = values[KvNetWorkDetectionView.FirstPingKey];
            if (firstOk)
                Assert.True(int.Parse(firstPing, System.Globalization.CultureInfo.InvariantCulture) >= 1);
            else
                Assert.Equal(string.Empty, firstPing);
            // The second host is pinged only after the first one failed, so its key is missing
            // when the first answered.
            Assert.Equal(!firstOk, values.ContainsKey(KvNetWorkDetectionView.SecondPingKey));
            if (secondOk)
                Assert.True(int.Parse(values[KvNetWorkDetectionView.SecondPingKey], System.Globalization.CultureInfo.InvariantCulture) >= 1);
        }
        finally
        {
            http.OnNetDetection -= handler;
        }
    }

    /// <summary>With the game server's address known, its line connects to the server's port: a host
    /// that answers pings (the loopback) still reads as failed while nothing listens on that port.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_server_line_connects_to_the_servers_port(bool listening)
    {
        // The first host would answer a ping, so a failed first line can only come from the
        // connection to the port.
        NetworkDetection.FirstHost = Loopback;
        NetworkDetection.SecondHost = SilentLoopback;
        // Port 0 lets the system choose a free port.
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        // Read while the listener is active; after Stop, LocalEndpoint gives the requested port 0
        // again.
        int port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        if (!listening)
            server.Stop();
        AppData.HotUpdateData = new HotUpdateData { ServerURL = "127.0.0.1:" + port };

        var view = NetworkDetection.OpenNetworkDetection(false)!.GetComponent<KvNetWorkDetectionView>()!;
        StepUntil(() => view.IsRunDone);

        Assert.Equal(listening, view.firstPingOk);
        var gameLine = view.StatusText.Split('\n').Single(l => l.StartsWith(LocalText.NetCheckFirstPingLine, StringComparison.Ordinal));
        Assert.EndsWith(listening ? "[" + LocalText.NetCheckOkMark + "]" : "[" + LocalText.NetCheckFailMark + "]", gameLine);
        var measured = view.result[KvNetWorkDetectionView.FirstPingKey];
        if (listening)
        {
            Assert.True(int.Parse(measured, System.Globalization.CultureInfo.InvariantCulture) >= 1);
            Assert.True(view.IsContinueVisible);
        }
        else
        {
            // The refusal's reason, and the check goes on to the second host.
            Assert.StartsWith("socket error", measured);
            Assert.True(view.result.ContainsKey(KvNetWorkDetectionView.SecondPingKey));
        }
    }

    /// <summary>
    /// IPv6 needs brackets to set its own colons apart from the one before the port, and they are
    /// stripped from the host. A missing port, port 0 or an empty host gives null.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:4100", "127.0.0.1", 4100)]
    [InlineData("[::1]:4100", "::1", 4100)]
    [InlineData("game.example:80", "game.example", 80)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData(":4100", null, 0)]
    [InlineData("", null, 0)]
    public void A_game_server_address_is_read_as_host_and_port(string address, string? host, int port)
    {
        var parsed = NetworkDetection.ParseHostAndPort(address);
        Assert.Equal(host is null ? null : (host, port), parsed);
    }

    [Fact]
    public void Without_network_settings_opens_the_system_settings_and_no_ping_is_sent()
    {
        // Replaces the constructor's Lan before the panel opens, because the run reads the
        // reachability.
        App.Network.Override = Reachability.None;
        var view = NetworkDetection.OpenNetworkDetection(true)!.GetComponent<KvNetWorkDetectionView>()!;
        StepUntil(() => view.IsRunDone);
        // A ping that was sent would leave its key, with an empty text if it failed, so a missing
        // key means none was sent.
        Assert.False(view.result.ContainsKey(KvNetWorkDetectionView.FirstPingKey));
        view.OnSettingsClick();
        Assert.NotNull(AndroidNativeDevice.LastSettingsRequest);
        Assert.NotEqual("app-details", AndroidNativeDevice.LastSettingsRequest);
    }

    public void Dispose()
    {
        Kv.Services.Social.FacebookSdk.Reset();
        FacebookManager.ResetProcessState();
        // The hosts are static, so the test's addresses would otherwise stay for the tests that
        // follow.
        NetworkDetection.FirstHost = firstHost;
        NetworkDetection.SecondHost = secondHost;
        App.Network.SilentAddresses.Clear();
        AndroidNativeDevice.ForgetSettingsRequest();
        UIRoots.ResetRoots();
        KvPokerClient.ResetProcessState();
        EngineLoop.Reset();
        // A temporary folder that is missing or still in use must not turn a passed test into a
        // failed one.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
