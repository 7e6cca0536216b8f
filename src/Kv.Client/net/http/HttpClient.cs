using System.Collections;
using System.Net.Http;
using System.Text;
using Kv.Client.Core;

namespace Kv.Client.Net;

/// <summary>
/// The process-wide HTTP request manager. Answers are queued and handed to the answer callbacks once
/// per frame by <see cref="releaseMessage"/>; a failure comes back as a text answer under a prefixed
/// command id. Main thread only.
/// </summary>
public sealed class HttpClient
{
    // Made on the first blocking post, not with the manager: the first manager is asked for at start-up.
    private static class Blocking
    {
        internal static readonly System.Net.Http.HttpClient Client = new(
            new SocketsHttpHandler { UseCookies = false }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static HttpClient? instance;

    // Multicast fields rather than events: the scripts read and replace them through their bindings.
    /// <summary>Nothing raises it; whether it has subscribers decides one failure path of <see cref="postChinese"/>.</summary>
    public HttpErrorDelegate? OnHttpError;
    private readonly List<HttpResponseRecord> responseBufferA = [];
    private readonly List<HttpResponseRecord> responseBufferB = [];
    private volatile int activeBuffer = 1;
    public HttpEventHandler? OnTextResponse;
    public HttpEventHandler? OnBytesResponse;
    public NetDetectionHandler? OnNetDetection;

    private readonly List<IEnumerator> ownTasks = [];

    /// <summary>
    /// Starts frame-stepped tasks (the app's task runner, once it is up). While unset the manager
    /// steps its requests itself at the start of every <see cref="releaseMessage"/>.
    /// </summary>
    public Action<IEnumerator>? TaskRunner;

    /// <summary>Time-out of the engine-style requests (get, post, redirects, prepared requests).</summary>
    public int RequestTimeoutSeconds = HttpTexts.RequestTimeoutSeconds;

    /// <summary>Time-out of <see cref="postChinese"/> in milliseconds.</summary>
    public int BlockingPostTimeoutMs = HttpTexts.BlockingPostTimeoutMs;

    /// <summary>A manager of its own; the app's answers go through <see cref="getInstance"/>.</summary>
    public HttpClient()
    {
    }

    public static HttpClient getInstance() => instance ??= new HttpClient();

    /// <summary>GET of the URL with the arguments as an escaped query; text answer.</summary>
    public void get(HttpArgument argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        Request(argument.CommandId, () => HttpCall.Get(argument.GetQueryUrl()), binary: false);
    }

    /// <summary>Multipart form POST whose one unnamed text section is the escaped pairs; text answer.</summary>
    public void post(HttpArgument argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        Request(argument.CommandId, () => HttpCall.PostFormText(argument.GetUrl(), argument.GetPairsText()), binary: false);
    }

    /// <summary>POST of exactly <paramref name="data"/>; binary answer.</summary>
    public void post(string id, string url, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Request(id, () => HttpCall.PostBytes(url, data), binary: true);
    }

    /// <summary>
    /// Blocking POST through the system client (20 s time-out): holds the main thread for the whole
    /// request. A status of 200 queues the answer; another status queues a failure answer only when
    /// <see cref="OnHttpError"/> has subscribers; a failed request queues nothing.
    /// </summary>
    public void postChinese(HttpArgument argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        var id = argument.CommandId;
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(HttpTexts.BlockingPostMethod), argument.GetUrl());
            // The content type goes with every request; without arguments the body stays empty.
            var body = new ByteArrayContent(argument.Arguments.Count > 0
                ? Encoding.UTF8.GetBytes(argument.GetFormattedBody())
                : []);
            body.Headers.TryAddWithoutValidation("Content-Type", HttpTexts.BlockingPostContentType);
            request.Content = body;
            using var timeout = new CancellationTokenSource(BlockingPostTimeoutMs);
            using var response = Blocking.Client.Send(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
            var status = (int)response.StatusCode;
            AppLogger.Write($"http: blocking post {id} answered {status} {response.ReasonPhrase}",
                LogLevel.WarningLevel);
            if (status == 200)
            {
                if (HasBinaryHeader(response))
                    QueueAnswer(new HttpResponseRecord(id, null, ReadAnnouncedBytes(response, timeout.Token)));
                else
                    QueueAnswer(new HttpResponseRecord(id, ReadText(response, timeout.Token), null));
            }
            else if (OnHttpError is not null)
            {
                QueueAnswer(new HttpResponseRecord(HttpTexts.FailureIdPrefix + id,
                    HttpTexts.ErrorTextPrefix + response.ReasonPhrase, null));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Refused, timed out, cut short, a bad address: the request ends without an answer.
            AppLogger.Write($"http: blocking post {id} failed: {e.Message}", LogLevel.WarningLevel);
        }
    }

    /// <summary>Asks url without following redirects; answers with the redirect target, or url itself.</summary>
    public void getRedirectURL(string cmd, string url)
    {
        HttpCall call;
        try
        {
            call = new HttpCall(new HttpRequestMessage(new HttpMethod(HttpTexts.RedirectMethod), url),
                followRedirects: false) { TimeoutSeconds = RequestTimeoutSeconds };
        }
        catch (UriFormatException e)
        {
            // A malformed address has no redirect: the answer is the address itself, as for no Location.
            AppLogger.Write($"http: redirect lookup {cmd} has a bad address: {e.Message}", LogLevel.WarningLevel);
            QueueAnswer(new HttpResponseRecord(HttpTexts.RedirectIdPrefix + cmd, url, null));
            return;
        }
        Run(RedirectRoutine(cmd, url, call));
    }

    /// <summary>
    /// Sends a prepared request with a 30 s time-out; when done calls onFailure on a network or HTTP
    /// error, else onSuccess, each with the call. Nothing is queued.
    /// </summary>
    public void SendRequest(HttpCall request, Action<HttpCall>? onSuccess, Action<HttpCall>? onFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        Run(CallbackRoutine(request, onSuccess, onFailure));
    }

    /// <summary>
    /// The task that sends a prepared request with a 30 s time-out and queues its answer under id:
    /// bytes when binary is asked or the response carries the binary header, else text; a failure as
    /// a text answer under the prefixed id. The caller starts it.
    /// </summary>
    public IEnumerator CreateRequestRoutine(string id, HttpCall request, bool binary)
    {
        ArgumentNullException.ThrowIfNull(request);
        return RequestRoutine(id, request, binary);
    }

    // A malformed address (a space in the host, a port out of range) fails like any other request:
    // as a failure answer to the script, never as an exception out of the call.
    private void Request(string id, Func<HttpCall> build, bool binary)
    {
        HttpCall call;
        try
        {
            call = build();
        }
        catch (UriFormatException e)
        {
            QueueFailure(id, e.Message);
            return;
        }
        Run(RequestRoutine(id, call, binary));
    }

    private void QueueFailure(string id, string? error)
    {
        QueueAnswer(new HttpResponseRecord(HttpTexts.FailureIdPrefix + id, HttpTexts.ErrorTextPrefix + error, null));
        AppLogger.Write($"http: request {id} failed: {error}", LogLevel.WarningLevel);
    }

    private IEnumerator RequestRoutine(string id, HttpCall request, bool binary)
    {
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.Start();
        while (!request.IsDone)
            yield return null;
        if (request.IsNetworkError || request.IsHttpError)
        {
            QueueFailure(id, request.Error);
            yield break;
        }
        if (!binary && !request.HasResponseHeader(HttpTexts.BinaryHeader))
            QueueAnswer(new HttpResponseRecord(id, request.Text, null));
        else
            QueueAnswer(new HttpResponseRecord(id, null, request.Body));
    }

    private IEnumerator RedirectRoutine(string cmd, string url, HttpCall call)
    {
        call.Start();
        while (!call.IsDone)
            yield return null;
        var answer = call.ResponseHeaders.TryGetValue(HttpTexts.LocationHeader, out var location) ? location : url;
        QueueAnswer(new HttpResponseRecord(HttpTexts.RedirectIdPrefix + cmd, answer, null));
    }

    private IEnumerator CallbackRoutine(HttpCall request, Action<HttpCall>? onSuccess, Action<HttpCall>? onFailure)
    {
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.Start();
        while (!request.IsDone)
            yield return null;
        if (request.IsNetworkError || request.IsHttpError)
            onFailure?.Invoke(request);
        else
            onSuccess?.Invoke(request);
    }

    /// <summary>
    /// Delivers what was queued before this call began: binary answers to <see cref="OnBytesResponse"/>,
    /// text answers to <see cref="OnTextResponse"/>. Answers queued by the handlers wait for the next call.
    /// </summary>
    public void releaseMessage()
    {
        StepOwnTasks();
        List<HttpResponseRecord> draining;
        if (activeBuffer == 1)
        {
            activeBuffer = 2;
            draining = responseBufferA;
        }
        else
        {
            activeBuffer = 1;
            draining = responseBufferB;
        }
        var delivered = 0;
        try
        {
            for (; delivered < draining.Count; delivered++)
            {
                var answer = draining[delivered];
                if (answer.bytes is not null)
                    Volatile.Read(ref OnBytesResponse)?.Invoke(answer.id, answer.bytes);
                else
                    Volatile.Read(ref OnTextResponse)?.Invoke(answer.id, answer.text ?? string.Empty);
            }
        }
        finally
        {
            // A handler that throws leaves its answer and the later ones queued; the answers already
            // handed over must not be handed over again.
            draining.RemoveRange(0, delivered);
        }
    }

    /// <summary>Raised by the network-detection view with its result.</summary>
    public void NotifyNetDetection(string res) => Volatile.Read(ref OnNetDetection)?.Invoke(res);

    /// <summary>Number of answers waiting for the next <see cref="releaseMessage"/>.</summary>
    public int PendingAnswerCount => responseBufferA.Count + responseBufferB.Count;

    /// <summary>Requests stepped by the manager itself (no task runner set) that have not finished.</summary>
    public int RunningOwnTaskCount => ownTasks.Count;

    private void QueueAnswer(HttpResponseRecord answer) =>
        (activeBuffer == 1 ? responseBufferA : responseBufferB).Add(answer);

    private void Run(IEnumerator task)
    {
        var runner = TaskRunner;
        if (runner is not null)
        {
            runner(task);
            return;
        }
        // The first step runs at once, as a task runner would.
        if (task.MoveNext())
            ownTasks.Add(task);
    }

    private void StepOwnTasks()
    {
        for (var i = ownTasks.Count - 1; i >= 0; i--)
        {
            if (!ownTasks[i].MoveNext())
                ownTasks.RemoveAt(i);
        }
    }

    private static bool HasBinaryHeader(HttpResponseMessage response)
    {
        foreach (var header in response.Headers)
            if (header.Key.ToUpperInvariant().Contains(HttpTexts.BinaryHeader, StringComparison.Ordinal))
                return true;
        foreach (var header in response.Content.Headers)
            if (header.Key.ToUpperInvariant().Contains(HttpTexts.BinaryHeader, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>Exactly the announced content length; the whole body when no length was announced.</summary>
    private static byte[] ReadAnnouncedBytes(HttpResponseMessage response, CancellationToken cancel)
    {
        using var stream = response.Content.ReadAsStream(cancel);
        var announced = response.Content.Headers.ContentLength;
        if (announced is null)
        {
            using var all = new MemoryStream();
            stream.CopyTo(all);
            return all.ToArray();
        }
        var bytes = new byte[announced.Value];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static string ReadText(HttpResponseMessage response, CancellationToken cancel)
    {
        using var stream = response.Content.ReadAsStream(cancel);
        using var reader = new StreamReader(stream, Encoding.GetEncoding(HttpTexts.BlockingPostEncoding));
        return reader.ReadToEnd();
    }
}
