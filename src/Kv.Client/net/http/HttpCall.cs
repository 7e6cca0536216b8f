using System.Globalization;
using System.Net.Http;
using System.Text;

namespace Kv.Client.Net;

/// <summary>
/// A prepared request and, once <see cref="IsDone"/>, its outcome. Sent on the thread pool; the
/// outcome is read on the main thread by a frame-stepped task that polls <see cref="IsDone"/>.
/// </summary>
public sealed class HttpCall
{
    private static readonly System.Net.Http.HttpClient RedirectingClient = CreateSystemClient(followRedirects: true);
    private static readonly System.Net.Http.HttpClient DirectClient = CreateSystemClient(followRedirects: false);

    private readonly HttpRequestMessage request;
    private Task? sending;

    public HttpCall(HttpRequestMessage request, bool followRedirects = true)
    {
        this.request = request ?? throw new ArgumentNullException(nameof(request));
        FollowRedirects = followRedirects;
    }

    public static HttpCall Get(string url) => new(new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>POST of exactly <paramref name="body"/>.</summary>
    public static HttpCall PostBytes(string url, byte[] body, string contentType = "application/octet-stream")
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return new(new HttpRequestMessage(HttpMethod.Post, url) { Content = content });
    }

    /// <summary>Multipart form POST whose only section is one unnamed text.</summary>
    public static HttpCall PostFormText(string url, string text)
    {
        var form = new MultipartFormDataContent { new StringContent(text, Encoding.UTF8) };
        return new(new HttpRequestMessage(HttpMethod.Post, url) { Content = form });
    }

    /// <summary>Multipart form POST with one file part.</summary>
    public static HttpCall PostFormFile(string url, string fieldName, byte[] data, string fileName, string contentType)
    {
        var file = new ByteArrayContent(data);
        file.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var form = new MultipartFormDataContent { { file, fieldName, fileName } };
        return new(new HttpRequestMessage(HttpMethod.Post, url) { Content = form });
    }

    public HttpRequestMessage Request => request;
    public string Url => request.RequestUri?.OriginalString ?? string.Empty;
    public bool FollowRedirects { get; }
    public int TimeoutSeconds { get; set; } = HttpTexts.RequestTimeoutSeconds;

    public bool IsStarted => sending is not null;
    public bool IsDone => sending is { IsCompleted: true };
    /// <summary>No answer at all: refused, reset, closed early, timed out.</summary>
    public bool IsNetworkError { get; private set; }
    /// <summary>An answer with a status of 400 or above.</summary>
    public bool IsHttpError { get; private set; }
    public int StatusCode { get; private set; }
    public string? Error { get; private set; }
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } =
        new Dictionary<string, string>();
    public byte[] Body { get; private set; } = [];
    public string Text => Encoding.UTF8.GetString(Body);

    public bool HasResponseHeader(string name) => ResponseHeaders.ContainsKey(name);

    /// <summary>Starts sending; a second call does nothing. The send starts on the thread pool: the client's
    /// own part up to its first wait (handler and connection set-up) costs a cold start milliseconds of its frame.</summary>
    public void Start()
    {
        sending ??= Task.Run(SendAsync);
    }

    private async Task SendAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            var client = FollowRedirects ? RedirectingClient : DirectClient;
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token)
                .ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers)
                headers[name] = string.Join(", ", values);
            foreach (var (name, values) in response.Content.Headers)
                headers[name] = string.Join(", ", values);
            ResponseHeaders = headers;
            StatusCode = (int)response.StatusCode;
            Body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            if (StatusCode >= 400)
            {
                IsHttpError = true;
                Error = string.Create(CultureInfo.InvariantCulture, $"HTTP {StatusCode} {response.ReasonPhrase}");
            }
        }
        catch (OperationCanceledException)
        {
            IsNetworkError = true;
            Error = "Request timeout";
        }
        catch (Exception e)
        {
            // Refused, reset, cut short, an unsupported scheme: all count as no answer.
            IsNetworkError = true;
            Error = e.Message;
        }
        finally
        {
            request.Dispose();
        }
    }

    private static System.Net.Http.HttpClient CreateSystemClient(bool followRedirects) =>
        new(new SocketsHttpHandler { AllowAutoRedirect = followRedirects, UseCookies = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
}
