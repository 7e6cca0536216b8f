using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kv.DevServer.Http;

/// <summary>
/// The telemetry back end: report forms (normal and quick-debug channel), the latency ping, benchmark
/// sessions and profiler segments as multipart forms, file uploads checked against their MD5 digest, and
/// error-log reports. Keeps what it received so tests can read it.
/// </summary>
public static class TelemetryEndpoints
{
    public const string ReportPath = "/rq/report";
    public const string QuickReportPath = "/rq/quick/report";
    public const string PingPath = "/rq/ping";
    public const string BenchUploadPath = "/rq/bench/upload";
    public const string SegmentUploadPath = "/rq/profiler/segment";
    public const string FileUploadPath = "/rq/file/upload";
    public const string ErrorPath = "/rq/error";
    private const long MaxUploadBytes = 110L << 20;

    public static void Map(WebApplication app, DevServerHost host)
    {
        var log = host.Telemetry;
        app.MapGet(PingPath, () =>
        {
            // Kept so a test can tell the latency probe asked this server.
            host.Requests.Add(new RequestRecord("GET", PingPath, null, 200, 4, ""));
            return Results.Text("pong");
        });
        app.MapPost(ReportPath, (Func<HttpContext, Task<IResult>>)(c => TakeForm(c, log, ReportPath, requireDevice: true)));
        app.MapPost(QuickReportPath, (Func<HttpContext, Task<IResult>>)(c => TakeForm(c, log, QuickReportPath, requireDevice: true)));
        app.MapPost(ErrorPath, (Func<HttpContext, Task<IResult>>)(c => TakeForm(c, log, ErrorPath, requireDevice: false)));
        app.MapPost(BenchUploadPath, (Func<HttpContext, Task<IResult>>)(c => TakeMultipart(c, log, BenchUploadPath, CheckJsonLines)));
        app.MapPost(SegmentUploadPath, (Func<HttpContext, Task<IResult>>)(c => TakeMultipart(c, log, SegmentUploadPath, null)));
        app.MapPost(FileUploadPath, (Func<HttpContext, Task<IResult>>)(c => TakeMultipart(c, log, FileUploadPath, CheckDigest)));
        app.MapGet("/dev/telemetry", () => Results.Json(log.Summary()));
    }

    internal static async Task<IResult> TakeForm(HttpContext context, TelemetryLog log, string path, bool requireDevice)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        var text = Encoding.UTF8.GetString(body.ToArray());
        if (await log.Behaviour.Before(path, context) is { } refused)
        {
            log.Add(new TelemetryPost(path, [], text, [], new Dictionary<string, string>(), refused.Status));
            return refused.Answer;
        }

        var fields = ParseForm(text);
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        if (!fields.Exists(f => f.Key == "app_id") || (requireDevice && !fields.Exists(f => f.Key == "device" && f.Value.Length > 0)))
        {
            log.Add(new TelemetryPost(path, fields, text, [], headers, 400));
            return Results.Json(new { code = 400, message = "missing app_id or device" }, statusCode: 400);
        }
        log.Add(new TelemetryPost(path, fields, text, [], headers, 200));
        return Results.Json(new { code = 0 });
    }

    internal static async Task<IResult> TakeMultipart(HttpContext context, TelemetryLog log, string path, Func<List<KeyValuePair<string, string>>, ReceivedFile, string?>? check)
    {
        if (!context.Request.HasFormContentType)
            return Results.Json(new { code = 415, message = "expected a multipart form" }, statusCode: 415);
        if (context.Request.ContentLength > MaxUploadBytes)
            return Results.Json(new { code = 413, message = "upload too large" }, statusCode: 413);
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        if (await log.Behaviour.Before(path, context) is { } refused)
        {
            log.Add(new TelemetryPost(path, [], "", [], new Dictionary<string, string>(), refused.Status));
            return refused.Answer;
        }

        var fields = form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value.ToString())).ToList();
        var files = new List<ReceivedFile>();
        foreach (var file in form.Files)
        {
            using var bytes = new MemoryStream();
            await file.CopyToAsync(bytes, context.RequestAborted);
            files.Add(new ReceivedFile(file.Name, file.FileName, file.ContentType, bytes.ToArray()));
        }
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        string? problem = files.Count == 0 ? "no file part" : check?.Invoke(fields, files[0]);
        int status = problem is null ? 200 : 400;
        log.Add(new TelemetryPost(path, fields, "", files, headers, status));
        return problem is null ? Results.Json(new { code = 0, bytes = files[0].Bytes.Length }) : Results.Json(new { code = 400, message = problem }, statusCode: 400);
    }

    internal static string? CheckJsonLines(List<KeyValuePair<string, string>> fields, ReceivedFile file)
    {
        int number = 0;
        foreach (var line in Encoding.UTF8.GetString(file.Bytes).Split('\n'))
        {
            number++;
            if (line.Length == 0)
                continue;
            try
            {
                using var _ = JsonDocument.Parse(line);
            }
            catch (JsonException e)
            {
                return "line " + number + " is not JSON: " + e.Message;
            }
        }
        return null;
    }

    internal static string? CheckDigest(List<KeyValuePair<string, string>> fields, ReceivedFile file)
    {
        var sent = fields.Find(f => f.Key == "md5").Value ?? "";
        var actual = Convert.ToHexStringLower(MD5.HashData(file.Bytes));
        return string.Equals(sent, actual, StringComparison.Ordinal) ? null : "md5 mismatch: sent " + sent + ", file " + actual;
    }

    /// <summary>The pairs of a URL-encoded form, in order.</summary>
    public static List<KeyValuePair<string, string>> ParseForm(string text)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var part in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part : part[..eq], value = eq < 0 ? "" : part[(eq + 1)..];
            pairs.Add(new(Uri.UnescapeDataString(key.Replace('+', ' ')), Uri.UnescapeDataString(value.Replace('+', ' '))));
        }
        return pairs;
    }
}

public sealed record ReceivedFile(string FieldName, string FileName, string ContentType, byte[] Bytes);

/// <summary>One telemetry post as the server took it: its form fields in order, the raw form text, its files and the answer.</summary>
public sealed record TelemetryPost(string Path, List<KeyValuePair<string, string>> Fields, string RawForm, List<ReceivedFile> Files,
    Dictionary<string, string> Headers, int Status)
{
    public string? Field(string key) => Fields.FindIndex(f => f.Key == key) is var i and >= 0 ? Fields[i].Value : null;
}

/// <summary>How the telemetry back end answers; tests change it while a client runs.</summary>
public sealed class TelemetryBehaviour
{
    private readonly object sync = new();
    private int failCount;
    private int hangCount;

    /// <summary>The next so many posts to paths containing <see cref="PathFilter"/> are answered with <see cref="FailStatus"/>.</summary>
    public int FailCount
    {
        get { lock (sync) return failCount; }
        set { lock (sync) failCount = value; }
    }

    /// <summary>The next so many such posts get no answer within the client's time-out (held for <see cref="HangMs"/>).</summary>
    public int HangCount
    {
        get { lock (sync) return hangCount; }
        set { lock (sync) hangCount = value; }
    }

    public int HangMs { get; set; } = 15000;

    public int FailStatus { get; set; } = 503;

    public string PathFilter { get; set; } = "";

    internal async Task<(IResult Answer, int Status)?> Before(string path, HttpContext context)
    {
        if (!path.Contains(PathFilter, StringComparison.Ordinal))
            return null;
        bool hang, fail;
        lock (sync)
        {
            hang = hangCount > 0;
            if (hang)
                hangCount--;
            fail = !hang && failCount > 0;
            if (fail)
                failCount--;
        }
        if (hang)
        {
            try
            {
                await Task.Delay(HangMs, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
            return (Results.StatusCode(504), 504);
        }
        return fail ? (Results.Json(new { code = FailStatus, message = "refused" }, statusCode: FailStatus), FailStatus) : null;
    }
}

/// <summary>What the telemetry back end received, in order of arrival, refused posts included.</summary>
public sealed class TelemetryLog
{
    private readonly List<TelemetryPost> posts = [];

    public TelemetryBehaviour Behaviour { get; } = new();

    public void Add(TelemetryPost post)
    {
        lock (posts) posts.Add(post);
    }

    public IReadOnlyList<TelemetryPost> Posts(string? path = null)
    {
        lock (posts) return posts.Where(p => path is null || p.Path == path).ToList();
    }

    public IReadOnlyList<TelemetryPost> Accepted(string path)
    {
        lock (posts) return posts.Where(p => p.Path == path && p.Status == 200).ToList();
    }

    public object Summary()
    {
        lock (posts) return posts.GroupBy(p => p.Path).ToDictionary(g => g.Key, g => new { posts = g.Count(), accepted = g.Count(p => p.Status == 200) });
    }
}
