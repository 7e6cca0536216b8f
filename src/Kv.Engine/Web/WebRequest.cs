using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Kv.Engine;

/// <summary>
/// One HTTP request. The transfer runs on the thread pool; its completion becomes visible on the
/// main thread only, when the frame loop drains <see cref="MainThreadQueue"/> (so IsDone, the answer
/// and Completed never change under a running frame step). A frame-stepped task can yield it.
/// </summary>
public sealed class WebRequest : PendingOperation, IDisposable
{
    public const int DefaultRedirectLimit = 32;
    private const int ReadChunk = 64 * 1024;

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly Func<HttpContent>? _content;
    private readonly bool _wantsTexture;
    private readonly bool _textureReadable;
    private CancellationTokenSource? _cancel;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[] _bytes = Array.Empty<byte>();
    private string? _text;
    private string? _charset;
    private Image? _decodedImage;
    private Texture2D? _texture;
    private long _downloadedBytes;
    private long _expectedBytes = -1;
    private int _uploadDone;
    private int _finished; // 0 running, 1 finished (main thread decided)
    private long _sentTimestamp;
    private long _transferEndTimestamp;

    private WebRequest(string method, string url, Func<HttpContent>? content, bool wantsTexture = false, bool textureReadable = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new ArgumentException($"\"{url}\" is not an absolute address.", nameof(url));
        bool web = uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        // Local files (packaged data read the way a phone reads it) only by GET.
        bool file = uri.IsFile && method == "GET" && content is null;
        if (!web && !file)
            throw new ArgumentException($"\"{url}\" is not an http or https address (local files only by GET).", nameof(url));
        Method = method;
        Url = uri;
        _content = content;
        _wantsTexture = wantsTexture;
        _textureReadable = textureReadable;
    }

    /// <summary>The process-wide limit of simultaneous connections per host.</summary>
    public static int ConnectionsPerHost
    {
        get => WebRequestTransport.ConnectionsPerHost;
        set => WebRequestTransport.ConnectionsPerHost = value;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>A POST whose body is sent as given.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest("POST", url, () => WithType(new ByteArrayContent(body), contentType));
    }

    /// <summary>A POST of part of a buffer, sent as given; the buffer must not change until the request is done.</summary>
    public static WebRequest Post(string url, ArraySegment<byte> body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body.Array);
        return new WebRequest("POST", url, () => WithType(new ByteArrayContent(body.Array, body.Offset, body.Count), contentType));
    }

    /// <summary>A POST of a text body in UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    /// <summary>A POST of an already encoded form text (name=value&amp;...).</summary>
    public static WebRequest PostForm(string url, string formText) =>
        Post(url, Encoding.UTF8.GetBytes(formText ?? string.Empty), "application/x-www-form-urlencoded");

    public static WebRequest PostMultipart(string url, MultipartForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest("POST", url, form.ToContent);
    }

    /// <summary>A GET whose answer is decoded into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url, bool readable = true) => new("GET", url, null, wantsTexture: true, readable);

    /// <summary>Any method with an optional raw body (for example HEAD).</summary>
    public static WebRequest Create(string method, string url, byte[]? body = null, string contentType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        return new WebRequest(method.ToUpperInvariant(), url, body is null ? null : () => WithType(new ByteArrayContent(body), contentType));
    }

    public string Method { get; }
    public Uri Url { get; }

    /// <summary>Seconds before the request fails with a connection error; 0 waits for ever.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Redirects followed; 0 hands a 3xx answer back as it is.</summary>
    public int RedirectLimit { get; set; } = DefaultRedirectLimit;

    public bool IsSent { get; private set; }
    public bool IsDisposed { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>Null on success; otherwise a readable text of what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer, 0 when none came.</summary>
    public int StatusCode { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>Seconds from sending to the end of the transfer on the wire (not to the frame that saw it
    /// done); 0 until the transfer ended.</summary>
    public double TransferSeconds
    {
        get
        {
            long end = Interlocked.Read(ref _transferEndTimestamp);
            return end == 0 || _sentTimestamp == 0 ? 0 : (end - _sentTimestamp) / (double)System.Diagnostics.Stopwatch.Frequency;
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    public override float Progress => DownloadProgress;

    /// <summary>0 to 1; 1 once done. Without a known length it stays 0 until done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref _expectedBytes);
            return expected > 0 ? Math.Clamp((float)DownloadedBytes / expected, 0f, 0.999f) : 0f;
        }
    }

    public float UploadProgress => IsDone || Volatile.Read(ref _uploadDone) == 1 ? 1f : 0f;

    public byte[] Bytes => _bytes;

    /// <summary>The body as text in the answer's charset (UTF-8 when none is named).</summary>
    public string Text => _text ??= DecodeText(_bytes, _charset);

    /// <summary>The decoded picture of a texture request, made on first read (main thread).</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_texture is null && _decodedImage is not null)
            {
                _texture = Texture2D.FromImage(_decodedImage, _textureReadable);
                _decodedImage = null;
            }
            return _texture;
        }
    }

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var value) ? value : null;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IsSent) throw new InvalidOperationException("Request headers cannot change after the request was sent.");
        if (name.Contains('\r') || name.Contains('\n') || (value ?? string.Empty).Contains('\r') || (value ?? string.Empty).Contains('\n'))
            throw new ArgumentException("Header names and values must not contain line breaks.", nameof(value));
        _requestHeaders.Add(new(name, value ?? string.Empty));
    }

    /// <summary>Starts the transfer; returns this request so a task can wait on it.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsSent) throw new InvalidOperationException("A web request can be sent only once.");
        IsSent = true;
        _sentTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        _cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        if (Url.IsFile)
        {
            var path = Url.LocalPath;
            _ = Task.Run(() => MainThreadQueue.Post(() => Finish(ReadLocalFile(path))));
            return this;
        }
        var message = BuildMessage();
        var client = WebRequestTransport.For(RedirectLimit);
        var token = _cancel.Token;
        _ = Task.Run(() => TransferAsync(client, message, token));
        return this;
    }

    /// <summary>Stops a running request: it is done at once with a connection error.</summary>
    public void Abort()
    {
        if (!IsSent || IsDone) return;
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
        Finish(new Outcome { Result = WebRequestResult.ConnectionError, Error = "Request aborted" });
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Abort();
        IsDisposed = true;
        _bytes = Array.Empty<byte>();
        _decodedImage = null;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (_content is not null) message.Content = _content();
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private async Task TransferAsync(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        Outcome outcome;
        try
        {
            outcome = await ExchangeAsync(client, message, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            outcome = new Outcome { Result = WebRequestResult.ConnectionError, Error = "Request timeout" };
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome { Result = WebRequestResult.ConnectionError, Error = DescribeNetworkFailure(e) };
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            outcome = new Outcome { Result = WebRequestResult.ConnectionError, Error = e.Message };
        }
        finally
        {
            message.Dispose();
        }
        Interlocked.Exchange(ref _transferEndTimestamp, System.Diagnostics.Stopwatch.GetTimestamp());
        MainThreadQueue.Post(() => Finish(outcome));
    }

    private async Task<Outcome> ExchangeAsync(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        Volatile.Write(ref _uploadDone, 1);
        var outcome = new Outcome { StatusCode = (int)response.StatusCode, Headers = CollectHeaders(response) };
        outcome.Charset = response.Content.Headers.ContentType?.CharSet;
        Interlocked.Exchange(ref _expectedBytes, response.Content.Headers.ContentLength ?? -1);

        await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            var buffer = new MemoryStream(response.Content.Headers.ContentLength is long n and > 0 and < int.MaxValue ? (int)n : 0);
            var chunk = new byte[ReadChunk];
            int read;
            while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref _downloadedBytes, read);
            }
            outcome.Bytes = buffer.ToArray();
        }

        if (outcome.StatusCode >= 400)
        {
            outcome.Result = WebRequestResult.ProtocolError;
            outcome.Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {outcome.StatusCode} {response.ReasonPhrase}".TrimEnd();
        }
        else if (_wantsTexture)
        {
            if (ImageCodec.TryDecode(outcome.Bytes, out var image)) { outcome.Image = image; outcome.Result = WebRequestResult.Success; }
            else { outcome.Result = WebRequestResult.DataProcessingError; outcome.Error = "The answer is not a PNG or JPEG image."; }
        }
        else outcome.Result = WebRequestResult.Success;
        return outcome;
    }

    /// <summary>A local file is answered like a web resource, but only from the application's own
    /// folders: addresses can come from scripts, and nothing outside the data folder is theirs to read.</summary>
    private Outcome ReadLocalFile(string path)
    {
        if (!LocalFileAccess.IsAllowed(path))
            return new Outcome { Result = WebRequestResult.ConnectionError, Error = "Access to the local file is not allowed" };
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome { Result = WebRequestResult.ConnectionError, Error = "Cannot read the local file: " + e.Message };
        }
        Interlocked.Exchange(ref _downloadedBytes, bytes.Length);
        var outcome = new Outcome { Result = WebRequestResult.Success, StatusCode = 200, Bytes = bytes, Headers = new(StringComparer.OrdinalIgnoreCase) };
        if (_wantsTexture)
        {
            if (ImageCodec.TryDecode(bytes, out var image)) outcome.Image = image;
            else { outcome.Result = WebRequestResult.DataProcessingError; outcome.Error = "The file is not a PNG or JPEG image."; }
        }
        return outcome;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers) headers[header.Key] = string.Join(", ", header.Value);
        foreach (var header in response.Content.Headers) headers[header.Key] = string.Join(", ", header.Value);
        return headers;
    }

    private static string DescribeNetworkFailure(HttpRequestException e)
    {
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        return socket?.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => "Cannot connect to destination host",
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
            SocketError.TimedOut => "Request timeout",
            _ => e.Message,
        };
    }

    private void Finish(Outcome outcome)
    {
        if (Interlocked.Exchange(ref _finished, 1) == 1) return;
        Result = outcome.Result;
        Error = outcome.Error;
        StatusCode = outcome.StatusCode;
        _responseHeaders = outcome.Headers ?? _responseHeaders;
        _bytes = outcome.Bytes ?? Array.Empty<byte>();
        _charset = outcome.Charset;
        _decodedImage = outcome.Image;
        _text = null;
        var cancel = _cancel;
        _cancel = null;
        cancel?.Dispose();
        MarkDone();
    }

    private static string DecodeText(byte[] bytes, string? charset)
    {
        if (bytes.Length == 0) return string.Empty;
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
        }
        var preamble = encoding.Preamble;
        int skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    private static HttpContent WithType(HttpContent content, string contentType)
    {
        if (!string.IsNullOrEmpty(contentType) && MediaTypeHeaderValue.TryParse(contentType, out var type)) content.Headers.ContentType = type;
        return content;
    }

    private sealed class Outcome
    {
        public WebRequestResult Result;
        public string? Error;
        public int StatusCode;
        public Dictionary<string, string>? Headers;
        public byte[]? Bytes;
        public string? Charset;
        public Image? Image;
    }
}
