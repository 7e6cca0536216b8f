/*
 * Tests web requests end to end against a loopback server, or against local files. A request does
 * its work in the background but finishes only when the main-thread queue is run, so each test
 * that sends one must pump the queue before reading results, which PumpUntilDone does. The
 * server's handler decides each case: an answer, a redirect, or null for silence. What the server
 * received is captured in a local variable and checked after the request is done.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using static Kv.Engine.Tests.Platform.LoopbackHttpServer;

namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class WebRequestTests
{
    /// <summary>Drives the main-thread queue as the frame loop would until the request is done.</summary>
    private static void PumpUntilDone(WebRequest request, int seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            // Limits the wait in real time, so a request that never completes fails the test by
            // name and does not hang the run.
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException($"{request.Method} {request.Url} never completed.");
            MainThreadQueue.RunPending();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Get_returns_status_headers_and_text_and_completes_on_the_pumping_thread()
    {
        // In Latin-1 the é is the single byte 0xE9, which is not valid UTF-8 on its own. Text
        // comes out right only if the charset of the Content-Type header is honoured.
        using var server = new LoopbackHttpServer(r => new Response(200, "OK", Encoding.Latin1.GetBytes("caf\u00e9"),
            ("Content-Type", "text/plain; charset=iso-8859-1"), ("X-Kind", "greeting")));
        using var request = WebRequest.Get(server.Url("/hello?x=1"));
        int completedOn = -1, completions = 0;
        // Both the thread and the count are recorded: the event must be raised by the thread that
        // runs the queue, and only once.
        request.Completed += _ => { completedOn = Environment.CurrentManagedThreadId; completions++; };

        request.Send();
        PumpUntilDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        // The name is asked for in lower case although the server sent X-Kind, so the lookup has
        // to ignore case.
        Assert.Equal("greeting", request.GetResponseHeader("x-kind"));
        Assert.Equal("café", request.Text);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Raw_post_sends_the_body_and_headers_as_given()
    {
        Request? seen = null;
        using var server = new LoopbackHttpServer(r => { seen = r; return Response.Text(200, "ok"); });
        // Zero, 255 and the line-break bytes would be altered by any conversion to text or of line
        // endings on the way.
        var body = new byte[] { 0, 1, 2, 255, 10, 13 };
        using var request = WebRequest.Post(server.Url("/raw"), body, "application/x-thing");
        request.SetRequestHeader("X-Token", "abc");
        // Set after Post was given application/x-thing, so the explicit header has to replace that
        // type.
        request.SetRequestHeader("Content-Type", "application/x-other");

        PumpUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.NotNull(seen);
        Assert.Equal("POST", seen!.Method);
        Assert.Equal(body, seen.Body);
        Assert.Equal("abc", seen.Headers["X-Token"]);
        Assert.Equal("application/x-other", seen.Headers["Content-Type"]);
        Assert.Equal(1f, request.UploadProgress);
    }

    [Fact]
    public void Multipart_post_carries_a_text_section_and_a_file_part()
    {
        Request? seen = null;
        using var server = new LoopbackHttpServer(r => { seen = r; return Response.Text(200, "ok"); });
        var form = new MultipartForm()
            .AddField("ticket", "{\"msg\":\"héllo\"}")
            .AddFile("log", Encoding.UTF8.GetBytes("line1\nline2"), "client.log", "text/plain");

        using var request = WebRequest.PostMultipart(server.Url("/upload"), form);
        PumpUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        var contentType = seen!.Headers["Content-Type"];
        Assert.StartsWith("multipart/form-data", contentType);
        // The boundary differs between requests, so it is cut from the header: the 9 skips
        // "boundary=", and Trim removes quotes if there are any.
        string boundary = contentType[(contentType.IndexOf("boundary=", StringComparison.Ordinal) + 9)..].Trim('"');
        // Splitting also yields the text before the first boundary and the closing dashes; only
        // real sections have a Content-Disposition line.
        var sections = seen.BodyText.Split("--" + boundary).Where(s => s.Contains("Content-Disposition")).ToArray();
        Assert.Equal(2, sections.Length);
        Assert.Contains("name=ticket", sections[0]);
        // The line break before the next boundary belongs to the framing, which is why the section
        // ends in one that the field value does not have. The é also shows that fields are sent as
        // UTF-8.
        Assert.EndsWith("{\"msg\":\"héllo\"}\r\n", sections[0]);
        Assert.Contains("name=log", sections[1]);
        Assert.Contains("filename=client.log", sections[1]);
        Assert.Contains("Content-Type: text/plain", sections[1]);
        Assert.EndsWith("line1\nline2\r\n", sections[1]);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void An_error_status_is_an_http_error_with_its_body(int status, string reason)
    {
        using var server = new LoopbackHttpServer(_ => new Response(status, reason, Encoding.UTF8.GetBytes("why")));
        using var request = WebRequest.Get(server.Url("/missing"));
        // An error status still counts as a completed exchange: status, reason and body are all
        // available, and IsNetworkError stays false.
        PumpUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.Equal("why", request.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_without_status()
    {
        // Binding and releasing a port yields a number that was free a moment ago, so with nothing
        // listening there the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = WebRequest.Get($"http://127.0.0.1:{port}/");
        PumpUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        // No answer ever arrived, so the status stays 0 and callers have to look at Result or
        // Error.
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_silent_server_hits_the_time_out()
    {
        using var server = new LoopbackHttpServer(_ => null);
        using var request = WebRequest.Get(server.Url("/slow"));
        // One second is far below the 30 seconds PumpUntilDone allows, so the request's own
        // time-out is what ends the wait.
        request.TimeoutSeconds = 1;

        PumpUntilDone(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_once()
    {
        using var server = new LoopbackHttpServer(_ => null);
        using var request = WebRequest.Get(server.Url("/hang"));
        int completions = 0;
        request.Completed += _ => completions++;
        request.Send();

        // No queue run lies between Send and the two aborts, so the request is stopped before any
        // completion could be delivered.
        request.Abort();
        request.Abort();
        // Several runs give a late completion from the background work the chance to show up; the
        // count of 1 proves that neither it nor the second Abort raises the event again.
        for (int i = 0; i < 5; i++) MainThreadQueue.RunPending();

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(0, 302, "")]
    [InlineData(WebRequest.DefaultRedirectLimit, 200, "final")]
    public void Redirects_are_followed_only_when_allowed(int limit, int expectedStatus, string expectedText)
    {
        // Declared before it is assigned because the handler needs the server's own address for
        // Location. The handler runs only once a request arrives, and by then the variable is set.
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer(r => r.Path == "/start"
            ? new Response(302, "Found", Array.Empty<byte>(), ("Location", server!.Url("/end")))
            : Response.Text(200, "final"));
        using (server)
        {
            using var request = WebRequest.Get(server.Url("/start"));
            request.RedirectLimit = limit;
            PumpUntilDone(request.Send());

            // With a limit of 0 the 302 itself is the result and counts as success, not as an HTTP
            // error; its Location header lets the caller follow it by hand.
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(expectedStatus, request.StatusCode);
            Assert.Equal(expectedText, request.Text);
            if (limit == 0) Assert.Equal(server.Url("/end"), request.GetResponseHeader("Location"));
        }
    }

    [Fact]
    public void Texture_get_decodes_a_png_and_rejects_other_bytes()
    {
        var picture = new Image(3, 2);
        picture.SetPixel(0, 0, 255, 0, 0, 255);     // top-left red
        picture.SetPixel(2, 1, 0, 0, 255, 128);     // bottom-right half-transparent blue
        var png = ImageCodec.EncodePng(picture);
        using var server = new LoopbackHttpServer(r => r.Path == "/pic.png"
            ? new Response(200, "OK", png, ("Content-Type", "image/png"))
            : Response.Text(200, "not a picture"));

        using var good = WebRequest.GetTexture(server.Url("/pic.png"));
        using var bad = WebRequest.GetTexture(server.Url("/text"));
        // Both are in flight together and share one queue, so pumping for the first may complete
        // the second as well.
        good.Send(); bad.Send();
        PumpUntilDone(good); PumpUntilDone(bad);

        var texture = good.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The texture is 2 high and counts rows from the bottom, so the picture's top-left (0, 0)
        // is found at (0, 1) and its bottom-right (2, 1) at (2, 0).
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), texture.GetPixel32(0, 1));   // y runs upwards
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)128), texture.GetPixel32(2, 0));
        // The server answered 200, so the failure is one of decoding and has a result of its own,
        // apart from connection and HTTP errors.
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.Null(bad.Texture);
    }

    /// <summary>
    /// Get itself throws, before anything is sent, so a bad address never becomes a request whose
    /// Result would have to be checked.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/x")]
    [InlineData("not a url")]
    public void Only_http_https_and_local_file_addresses_are_accepted(string url) =>
        Assert.Throws<ArgumentException>(() => WebRequest.Get(url));

    [Fact]
    public void Local_files_are_read_only_from_the_application_folders()
    {
        using var folder = new TempFolder();
        // Initialize comes first because it sets up the folders that file addresses are checked
        // against.
        App.Initialize(new AppOptions { DataRoot = folder.Path });
        var inside = Path.Combine(App.StreamingAssetsPath, "build.txt");
        File.WriteAllText(inside, "1234");
        var outside = Path.Combine(Path.GetTempPath(), "kv-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "secret");
        try
        {
            using var good = WebRequest.Get(new Uri(inside).AbsoluteUri);
            using var missing = WebRequest.Get(new Uri(Path.Combine(App.StreamingAssetsPath, "none.txt")).AbsoluteUri);
            // The parent steps climb out of the streaming folder. Uri resolves them while parsing,
            // so the request is given an absolute path without "..", and has to refuse it by where
            // it leads.
            using var escape = WebRequest.Get(new Uri(Path.Combine(App.StreamingAssetsPath, "..", "..", Path.GetFileName(outside))).AbsoluteUri);
            using var foreign = WebRequest.Get(new Uri(outside).AbsoluteUri);
            foreach (var r in new[] { good, missing, escape, foreign }) { r.Send(); PumpUntilDone(r); }

            Assert.Equal(WebRequestResult.Success, good.Result);
            Assert.Equal("1234", good.Text);
            Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
            Assert.Equal(WebRequestResult.ConnectionError, escape.Result);
            Assert.Equal(WebRequestResult.ConnectionError, foreign.Result);
            // A refused file must not leave any of its content readable either.
            Assert.Empty(foreign.Bytes);
            // Files can only be read: the very file that Get delivers is rejected by Post as an
            // argument error.
            Assert.Throws<ArgumentException>(() => WebRequest.Post(new Uri(inside).AbsoluteUri, "x"));
        }
        finally
        {
            // This file lies outside the temporary folder, so disposing that folder would leave it
            // behind.
            File.Delete(outside);
        }
    }
}
