using System.Diagnostics;
using System.Text;
using Kv.Client.Net;
using static Kv.Client.Tests.Net.LoopbackHttpServer;
using KvHttpClient = Kv.Client.Net.HttpClient;

namespace Kv.Client.Tests.Net;

public sealed class HttpClientTests
{
    private readonly KvHttpClient http = new() { RequestTimeoutSeconds = 5, BlockingPostTimeoutMs = 5000 };
    private readonly List<(string Id, object Answer)> texts = [];
    private readonly List<(string Id, byte[] Answer)> binaries = [];

    public HttpClientTests()
    {
        http.OnTextResponse += (id, answer) => texts.Add((id, answer));
        http.OnBytesResponse += (id, answer) => binaries.Add((id, (byte[])answer));
    }

    private int Answers => texts.Count + binaries.Count;

    /// <summary>Runs frames (one release each) until an answer arrives; fails after the time-out.</summary>
    private void ReleaseUntilAnswered(int count = 1, int timeoutMs = 20000)
    {
        var clock = Stopwatch.StartNew();
        while (Answers < count)
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException("no answer");
            http.releaseMessage();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Get_sends_the_escaped_arguments_in_insertion_order_and_answers_with_text()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text("héllo"));
        var argument = new HttpArgument("cmd1", "127.0.0.1", server.Port, "/api/get");
        argument.addArgument("b", "x y&z=1");
        argument.addArgument("a", 1);
        argument.addArgument("f", 0.5f);
        argument.addArgument("k é", "é");

        http.get(argument);
        ReleaseUntilAnswered();

        Assert.True(server.Requests.TryDequeue(out var request));
        Assert.Equal("GET", request.Method);
        Assert.Equal("/api/get?b=x%20y%26z%3D1&a=1&f=0.5&k%20%C3%A9=%C3%A9", request.Target);
        Assert.Equal(("cmd1", (object)"héllo"), texts.Single());
    }

    [Fact]
    public void Get_without_arguments_ends_with_the_query_separator()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text("ok"));
        http.get(new HttpArgument("c", "127.0.0.1", server.Port, "ping"));
        ReleaseUntilAnswered();
        Assert.True(server.Requests.TryDequeue(out var request));
        Assert.Equal("/ping?", request.Target);
    }

    [Fact]
    public void Form_post_carries_the_escaped_pairs_as_its_one_text_section()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text("posted"));
        var argument = new HttpArgument("form", "http", "127.0.0.1", server.Port, "/api/post");
        argument.addArgument("user", "a&b=c");
        argument.addArgument("n", 7);

        http.post(argument);
        ReleaseUntilAnswered();

        Assert.True(server.Requests.TryDequeue(out var request));
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("multipart/form-data", request.Headers["Content-Type"]);
        Assert.Contains("\r\n\r\nuser=a%26b%3Dc&n=7\r\n", request.BodyText);
        Assert.Equal(("form", (object)"posted"), texts.Single());
    }

    [Fact]
    public void Byte_post_sends_exactly_the_data_and_answers_with_bytes()
    {
        var data = WireFrame.Pattern(3000);
        using var server = new LoopbackHttpServer(r => new Reply(200, "OK", r.Body.Reverse().ToArray()));

        http.post("raw", server.Url("/upload"), data);
        ReleaseUntilAnswered();

        Assert.True(server.Requests.TryDequeue(out var request));
        Assert.Equal(data, request.Body);
        Assert.Equal("raw", binaries.Single().Id);
        Assert.Equal(data.Reverse(), binaries.Single().Answer);
    }

    [Fact]
    public void A_text_request_answered_with_the_binary_header_gives_bytes()
    {
        using var server = new LoopbackHttpServer(_ => new Reply(200, "OK", [0, 1, 2], Behaviour.Answer,
            ("X-Kv-Binary", "1")));
        http.get(new HttpArgument("bin", "127.0.0.1", server.Port, "/file"));
        ReleaseUntilAnswered();
        Assert.Equal(new byte[] { 0, 1, 2 }, binaries.Single().Answer);
        Assert.Empty(texts);
    }

    [Theory]
    [InlineData(404, "Not Found", Behaviour.Answer, "404")]
    [InlineData(500, "Server Error", Behaviour.Answer, "500")]
    [InlineData(200, "OK", Behaviour.CloseEarly, "")]
    [InlineData(200, "OK", Behaviour.NeverAnswer, "timeout")]
    public void Failures_come_back_once_as_text_under_the_prefixed_id(int status, string reason,
        Behaviour behaviour, string inError)
    {
        http.RequestTimeoutSeconds = 1;
        using var server = new LoopbackHttpServer(_ => new Reply(status, reason, new byte[200], behaviour));

        http.get(new HttpArgument("q", "127.0.0.1", server.Port, "/x"));
        ReleaseUntilAnswered();
        for (var frame = 0; frame < 5; frame++)
            http.releaseMessage();

        var (id, answer) = texts.Single();
        Assert.Equal(HttpTexts.FailureIdPrefix + "q", id);
        Assert.StartsWith(HttpTexts.ErrorTextPrefix, (string)answer);
        Assert.Contains(inError, (string)answer, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(binaries);
    }

    [Fact]
    public void A_refused_connection_is_a_failure_answer()
    {
        int closedPort;
        using (var probe = new LoopbackTcpServer())
            closedPort = probe.Port;
        http.get(new HttpArgument("gone", "127.0.0.1", closedPort, "/"));
        ReleaseUntilAnswered();
        Assert.Equal(HttpTexts.FailureIdPrefix + "gone", texts.Single().Id);
    }

    [Fact]
    public void Blocking_post_sends_the_formatted_body_and_queues_the_answer_for_the_next_release()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text("grüß"));
        var argument = new HttpArgument("pc", "127.0.0.1", server.Port, "/chinese");
        argument.addArgument("a", "1");
        argument.addArgument("b", "x y");

        http.postChinese(argument);
        Assert.Empty(texts);
        http.releaseMessage();

        Assert.True(server.Requests.TryDequeue(out var request));
        Assert.Equal("POST", request.Method);
        Assert.Equal("a=1&b=x%20y", request.BodyText);
        Assert.Equal(HttpTexts.BlockingPostContentType, request.Headers["Content-Type"]);
        Assert.Equal(("pc", (object)"grüß"), texts.Single());
    }

    [Fact]
    public void Blocking_post_reads_the_announced_length_as_bytes_under_a_binary_header()
    {
        var data = WireFrame.Pattern(5000);
        using var server = new LoopbackHttpServer(_ => new Reply(200, "OK", data, Behaviour.Answer,
            ("x-kv-binary-data", "yes")));

        http.postChinese(new HttpArgument("pcb", "127.0.0.1", server.Port, "/b"));
        http.releaseMessage();

        Assert.True(server.Requests.TryDequeue(out var request));
        Assert.Empty(request.Body);
        Assert.Equal(HttpTexts.BlockingPostContentType, request.Headers["Content-Type"]);
        Assert.Equal(data, binaries.Single().Answer);
    }

    [Theory]
    [InlineData(false, 503, Behaviour.Answer, false)]
    [InlineData(true, 503, Behaviour.Answer, true)]
    [InlineData(true, 200, Behaviour.CloseEarly, false)]
    [InlineData(true, 200, Behaviour.NeverAnswer, false)]
    public void Blocking_post_failures_answer_only_an_error_status_and_only_with_error_subscribers(
        bool subscribed, int status, Behaviour behaviour, bool answered)
    {
        http.BlockingPostTimeoutMs = 500;
        if (subscribed)
            http.OnHttpError += (_, _) => { };
        using var server = new LoopbackHttpServer(_ => new Reply(status, "Busy", new byte[100], behaviour));

        http.postChinese(new HttpArgument("pcf", "127.0.0.1", server.Port, "/f"));
        http.releaseMessage();
        http.releaseMessage();

        if (answered)
            Assert.Equal((HttpTexts.FailureIdPrefix + "pcf", (object)(HttpTexts.ErrorTextPrefix + "Busy")), texts.Single());
        else
            Assert.Equal(0, Answers);
    }

    [Fact]
    public void An_answer_queued_while_answers_are_delivered_waits_for_the_next_release()
    {
        using var server = new LoopbackHttpServer(r => Reply.Text(r.Target));
        http.OnTextResponse += (id, _) =>
        {
            if (id == "first")
                http.postChinese(new HttpArgument("second", "127.0.0.1", server.Port, "/2"));
        };
        http.postChinese(new HttpArgument("first", "127.0.0.1", server.Port, "/1"));

        http.releaseMessage();
        Assert.Equal(["first"], texts.Select(t => t.Id));
        http.releaseMessage();
        Assert.Equal(["first", "second"], texts.Select(t => t.Id));
    }

    [Fact]
    public void A_handler_that_throws_does_not_make_earlier_answers_come_again()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text("ok"));
        var thrown = false;
        var delivered = new List<string>();
        var failing = new KvHttpClient { BlockingPostTimeoutMs = 5000 };
        failing.OnTextResponse += (id, _) =>
        {
            if (id == "b" && !thrown)
            {
                thrown = true;
                throw new InvalidOperationException("handler failed");
            }
            delivered.Add(id);
        };
        foreach (var id in new[] { "a", "b", "c" })
            failing.postChinese(new HttpArgument(id, "127.0.0.1", server.Port, "/"));

        Assert.Throws<InvalidOperationException>(failing.releaseMessage);
        for (var frame = 0; frame < 4; frame++)
            failing.releaseMessage();

        Assert.Equal(["a", "b", "c"], delivered);
        Assert.Equal(0, failing.PendingAnswerCount);
    }

    [Fact]
    public void Redirect_lookup_answers_with_the_location_or_the_url_itself()
    {
        using var server = new LoopbackHttpServer(r => r.Target == "/moved"
            ? new Reply(302, "Found", [], Behaviour.Answer, ("Location", "https://example.test/new"))
            : Reply.Text("here"));

        http.getRedirectURL("r1", server.Url("/moved"));
        http.getRedirectURL("r2", server.Url("/stay"));
        ReleaseUntilAnswered(2);

        Assert.Contains((HttpTexts.RedirectIdPrefix + "r1", (object)"https://example.test/new"), texts);
        Assert.Contains((HttpTexts.RedirectIdPrefix + "r2", (object)server.Url("/stay")), texts);
    }

    [Fact]
    public void Prepared_requests_call_back_success_or_failure_without_queueing()
    {
        using var server = new LoopbackHttpServer(r => r.Target == "/ok" ? Reply.Text("fine") : new Reply(404, "Nope", []));
        var outcomes = new List<string>();

        http.SendRequest(HttpCall.Get(server.Url("/ok")), c => outcomes.Add("ok:" + c.Text), c => outcomes.Add("bad"));
        http.SendRequest(HttpCall.Get(server.Url("/missing")), c => outcomes.Add("ok"), c => outcomes.Add("bad:" + c.StatusCode));
        var clock = Stopwatch.StartNew();
        while (outcomes.Count < 2 && clock.ElapsedMilliseconds < 20000)
        {
            http.releaseMessage();
            Thread.Sleep(2);
        }

        Assert.Equal(["bad:404", "ok:fine"], outcomes.Order());
        Assert.Equal(0, Answers);
    }

    [Fact]
    public void Requests_run_on_the_task_runner_once_one_is_set()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text("stepped"));
        var tasks = new List<System.Collections.IEnumerator>();
        http.TaskRunner = tasks.Add;

        http.get(new HttpArgument("t", "127.0.0.1", server.Port, "/"));
        Assert.Single(tasks);
        Assert.Equal(0, http.RunningOwnTaskCount);
        var clock = Stopwatch.StartNew();
        while (tasks[0].MoveNext() && clock.ElapsedMilliseconds < 20000)
            Thread.Sleep(2);
        http.releaseMessage();

        Assert.Equal(("t", (object)"stepped"), texts.Single());
    }

    [Fact]
    public void Arguments_reject_a_repeated_key_and_build_the_url()
    {
        var argument = new HttpArgument("c", "::1", 8080, "/p");
        argument.addArgument("k", "1");
        Assert.Throws<ArgumentException>(() => argument.addArgument("k", "2"));
        Assert.Equal("http://[::1]:8080/p", argument.GetUrl());
        Assert.Equal("https://h:443/a/b", new HttpArgument("c", "https", "h", 443, "a/b").GetUrl());
        Assert.Equal("http://h:80/", new HttpArgument("c", "h", "").GetUrl());
    }
}
