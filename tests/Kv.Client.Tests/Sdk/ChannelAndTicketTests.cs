/*
 * Exercises SDKUtils: calls into the channel class, device queries, and support tickets sent over
 * HTTP. Channel calls are checked through the list ChannelSdkClass.Calls and the notifications
 * that come back to the scene. The ticket tests run a local DevServerHost and compare what it
 * stored with what the callback or Lua function received. Web answers wait in MainThreadQueue, so
 * those tests must wait through Until, which drains it.
 */
using System.Text.Json;
using Kv.Client.Sdk;
using Kv.Client.Tests.Net;
using Kv.DevServer;
using Kv.Engine;
using Kv.Services.Channel;
using Kv.Services.Device;

namespace Kv.Client.Tests.Sdk;

[Collection(NetTestCollection.Name)]
public sealed class ChannelAndTicketTests : IDisposable
{
    private readonly SdkScene scene = new();

    public ChannelAndTicketTests()
    {
        ChannelSdkClass.Reset();
        ChannelSdkClass.AnswerDelay = TimeSpan.FromMilliseconds(50);
        // Makes SDKUtils look for the channel anew, so that one kept from an earlier test is not
        // used.
        SDKUtils.ResetChannel();
        AndroidNativeDevice.InitNativeHelper();
    }

    /// <summary>
    /// The rows show the three kinds of result: the channel's own number 1, 0 when the call is put
    /// off, and -1 without a channel. Only the text "true" defers here; "yes" runs at once like any
    /// other member.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"a\":\"b\"}", 1)]
    [InlineData(true, "{\"runOnUiThread\":\"true\"}", 0)]
    [InlineData(true, "{\"runOnUiThread\":\"yes\"}", 1)]
    [InlineData(false, "{\"a\":\"b\"}", -1)]
    public void Init_answers_the_channel_s_number_zero_when_deferred_and_minus_one_without_a_channel(bool present, string json, int expected)
    {
        ChannelSdkClass.HasInstance = present;
        Assert.Equal(expected, SDKUtils.InitSDK(json));
        // A deferred init has not run when InitSDK returns, so its call is awaited over later
        // frames before the common check.
        if (expected == 0)
            scene.Harness.StepRealUntil(() => ChannelSdkClass.Calls.Contains("init " + json), "the deferred init");
        Assert.Equal(present, ChannelSdkClass.Calls.Contains("init " + json));
        // The argument must map names to texts, so the number 1 is refused with an exception
        // instead of being converted.
        if (present)
            Assert.Throws<JsonException>(() => SDKUtils.Login("{\"n\":1}"));
    }

    [Fact]
    public void Channel_results_come_back_as_notifications_and_the_static_calls_need_no_instance()
    {
        scene.Listen(NativeMessageKeys.ChannelLoginResult, NativeMessageKeys.ScorePageReply);
        SDKUtils.Login("{\"user\":\"u\"}");
        scene.WaitForEvent(NativeMessageKeys.ChannelLoginResult);

        SDKUtils.GotoScorePage("some.other.app");
        // The channel receives the app's own package id, not the "some.other.app" that was passed
        // in.
        Assert.Contains("scorePage " + App.PackageId, ChannelSdkClass.Calls);
        Assert.Contains(scene.NativeEvents, e => e == "ScorePageReply:{\"event\":\"ScorePageReply\"}");

        ChannelSdkClass.HasInstance = false;
        // Needed after HasInstance is cleared. Without it SDKUtils could go on using the channel
        // it found for the log-in above, and the calls below would not show that they work without
        // one.
        SDKUtils.ResetChannel();
        DeviceInfoClass.InstalledPackages.Add("com.chat");
        Assert.True(SDKUtils.IsInstalled("com.chat"));
        Assert.False(SDKUtils.IsInstalled("com.none"));
        Assert.Equal(System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName, SDKUtils.GetSystemLanguage());
        SDKUtils.ExitGame("{}");
        // Without a channel ExitGame does nothing and does not throw.
        Assert.DoesNotContain(ChannelSdkClass.Calls, c => c.StartsWith("exitGame", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Support_tickets_reach_the_local_server_and_its_answers_and_failures_reach_the_callback()
    {
        var server = new DevServerHost(new DevServerOptions { ContentFolder = scene.Harness.Root, Quiet = true });
        await server.StartAsync();
        try
        {
            // Filled by the thread that runs Until, so a plain list needs no lock.
            var answers = new List<(int Code, string Body, string Error)>();
            SDKUtils.RequestGameSupportTicket(server.HttpUrl + "/support/tickets", "{\"text\":\"my chips are gone\"}", (c, b, e) => answers.Add((c, b, e)));
            Until(() => answers.Count == 1, "the ticket answer");
            Assert.Equal(200, answers[0].Code);
            Assert.Equal(1, JsonDocument.Parse(answers[0].Body).RootElement.GetProperty("ticket").GetInt32());
            // A successful answer carries the marker text as its error, not null or an empty
            // string.
            Assert.Equal(Kv.Client.Core.NoneMarker.Text, answers[0].Error);
            Assert.Equal("my chips are gone", Assert.Single(server.Tickets.Snapshot()).GetProperty("text").GetString());

            // Four requests, four paths: the server rejects the body with 400, nothing is expected
            // to listen on local port 1, a file address fails before sending with code 0, and a
            // null callback still sends its ticket.
            SDKUtils.RequestGameSupportTicket(server.HttpUrl + "/support/tickets", "not json", (c, b, e) => answers.Add((c, b, e)));
            SDKUtils.RequestGameSupportTicket("http://127.0.0.1:1/support/tickets", "{}", (c, b, e) => answers.Add((c, b, e)));
            SDKUtils.RequestGameSupportTicket("file:///etc/passwd", "{}", (c, b, e) => answers.Add((c, b, e)));
            SDKUtils.RequestGameSupportTicket(server.HttpUrl + "/support/tickets", "{\"quiet\":1}", null);
            // The first answer plus three more make 4; the request without a callback adds none,
            // so its arrival is seen in the server's count. Two tickets are stored, "my chips are
            // gone" and the quiet one, as the invalid body is not kept.
            Until(() => answers.Count == 4 && server.Tickets.Snapshot().Count == 2, "three more answers");

            // The requests run side by side, so the answers are searched by content and not by
            // position.
            Assert.Contains(answers, a => a is { Code: 400, Error: SDKUtils.HttpFailureText } && a.Body.Contains("not JSON"));
            Assert.Contains(answers, a => a.Error == SDKUtils.NetworkFailureText);
            Assert.Contains(answers, a => a is { Code: 0, Error: SDKUtils.BuildFailureText });
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_script_s_ticket_reaches_the_server_and_its_function_gets_the_answer_in_a_later_frame()
    {
        var server = new DevServerHost(new DevServerOptions { ContentFolder = scene.Harness.Root, Quiet = true });
        await server.StartAsync();
        try
        {
            var lua = Kv.Client.Tests.Core.ClientHarness.Lua;
            lua.SetGlobal("url", server.HttpUrl + "/support/tickets");
            // sentAtOnce is read in the same chunk as the requests, so 0 shows that no function
            // was called from inside the request itself.
            lua.DoString("""
                answers = {}
                SDKUtils.RequestGameSupportTicket(url, '{"text":"from lua"}', function(code, body, err) answers[#answers + 1] = code .. '|' .. body end)
                SDKUtils.RequestGameSupportTicket(url, '{"text":"unheard"}', nil)
                sentAtOnce = #answers
                """, "test");
            // Lua numbers arrive as doubles, hence 0.0 and the cast below.
            Assert.Equal(0.0, lua.DoString("return sentAtOnce", "test"));
            Until(() => (double)lua.DoString("return #answers", "test")! == 1 && server.Tickets.Snapshot().Count == 2, "the ticket answer");
            Assert.StartsWith("200|", (string)lua.DoString("return answers[1]", "test")!);
            // Sorted because the two requests may reach the server in either order.
            Assert.Equal(["from lua", "unheard"], server.Tickets.Snapshot().Select(t => t.GetProperty("text").GetString()).Order());

            // The 5 is neither a function nor nil. pcall turns the refusal into a text, and the
            // count staying at 2 after more frames shows that no ticket went out.
            var error = (string)lua.DoString("local ok, err = pcall(SDKUtils.RequestGameSupportTicket, url, '{\"text\":\"x\"}', 5) return tostring(err)", "test")!;
            Assert.NotEmpty(error);
            scene.Harness.Step(5);
            Assert.Equal(2, server.Tickets.Snapshot().Count);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    // Web answers come through the engine's worker queue, which the window host drains each frame.
    private void Until(Func<bool> condition, string what) => scene.Harness.StepRealUntil(() =>
    {
        // Drained before the condition is tested, so an answer that has just arrived counts in the
        // same frame.
        MainThreadQueue.RunPending();
        return condition();
    }, what);

    public void Dispose()
    {
        ChannelSdkClass.Reset();
        // Drops the channel SDKUtils kept, so the next test starts with its own lookup.
        SDKUtils.ResetChannel();
        scene.Dispose();
    }
}
