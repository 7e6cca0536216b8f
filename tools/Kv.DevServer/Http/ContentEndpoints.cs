/*
 * Serves game content from the host's content folder and lets tests disturb the delivery. The
 * version file, review status and package handlers each take the fault settings for the request
 * path, apply any delay or error status, and only then send the file. Package downloads also
 * honour byte ranges and can be slowed, cut short or corrupted while they stream. Handlers record
 * their answers in the host's request log, which the development routes list and clear, while
 * other routes there show and replace the faults.
 */
using System.Buffers;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kv.DevServer.Http;

/// <summary>The content server's HTTP endpoints: the version file, the packer's catalogue and bundles
/// (with range requests), and the development switches.</summary>
internal static class ContentEndpoints
{
    public const string VersionFileName = "version.json";
    /// <summary>
    /// One name serves as folder on disk, route segment and tail of the package address written
    /// into the version file, so the three change together.
    /// </summary>
    public const string PackagesFolder = "packages";
    /// <summary>The store's review status of the app versions ({"version": "status", ...}), asked on iOS.</summary>
    public const string ReviewStatusPath = "/review/status.json";
    public const string ReviewStatusFileName = "review_status.json";
    private const int ChunkSize = 256 * 1024;

    public static void Map(WebApplication app, DevServerHost host)
    {
        app.MapGet("/" + VersionFileName, (HttpContext context) => ServeVersionFileAsync(context, host));
        app.MapGet(ReviewStatusPath, (HttpContext context) => ServeReviewStatusAsync(context, host));
        app.MapMethods("/" + PackagesFolder + "/{name}", ["GET", "HEAD"],
            (HttpContext context, string name) => ServePackageFileAsync(context, host, name));
        app.MapGet("/dev/requests", () => Results.Json(host.Requests.Snapshot()));
        app.MapDelete("/dev/requests", () =>
        {
            host.Requests.Clear();
            return Results.NoContent();
        });
        app.MapGet("/dev/faults", () => Results.Json(host.Faults.Snapshot()));
        app.MapPost("/dev/faults", async (HttpContext context) =>
        {
            FaultSettings? faults;
            try
            {
                // Malformed JSON or a literal null is answered with 400 before CopyFrom runs, so
                // the faults in force stay as they were.
                faults = await JsonSerializer.DeserializeAsync<FaultSettings>(context.Request.Body);
            }
            catch (JsonException e)
            {
                return Results.BadRequest(e.Message);
            }
            if (faults is null) return Results.BadRequest("no fault settings");
            host.Faults.CopyFrom(faults);
            return Results.Json(host.Faults.Snapshot());
        });
    }

    /// <summary>The packer's version file, with the package address (VDic) and the game server (ServerURL)
    /// filled in when the packer left them empty.</summary>
    private static async Task ServeVersionFileAsync(HttpContext context, DevServerHost host)
    {
        var path = Path.Combine(host.ContentFolder, VersionFileName);
        var faults = host.Faults.Take(context.Request.Path);
        if (await ApplyErrorAsync(context, host, faults)) return;
        if (!File.Exists(path))
        {
            await AnswerAsync(context, host, StatusCodes.Status404NotFound, "no version file");
            return;
        }
        JsonObject version;
        try
        {
            // The file is read anew for each request, so a repacked version shows without a
            // restart. A file holding just the literal null counts as an empty object, which then
            // gets its addresses below.
            version = JsonNode.Parse(await File.ReadAllBytesAsync(path))?.AsObject() ?? new JsonObject();
        }
        catch (JsonException e)
        {
            await AnswerAsync(context, host, StatusCodes.Status500InternalServerError, "bad version file: " + e.Message);
            return;
        }
        // The address is built from the scheme and host the client itself used, so it is one that
        // client can reach. A value set by the packer is kept.
        if (string.IsNullOrEmpty(version["VDic"]?.GetValue<string>()))
            version["VDic"] = $"{context.Request.Scheme}://{context.Request.Host}/{PackagesFolder}/";
        // Without a game endpoint on the host, ServerURL stays as the file has it.
        if (string.IsNullOrEmpty(version["ServerURL"]?.GetValue<string>()) && host.GameEndpoint is { } game)
            version["ServerURL"] = game.ToString();
        await AnswerJsonAsync(context, host, JsonSerializer.SerializeToUtf8Bytes(version));
    }

    private static async Task AnswerJsonAsync(HttpContext context, DevServerHost host, byte[] bytes)
    {
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
        host.Requests.Add(new RequestRecord("GET", context.Request.Path, null, 200, bytes.Length, ""));
    }

    private static async Task ServeReviewStatusAsync(HttpContext context, DevServerHost host)
    {
        var path = Path.Combine(host.ContentFolder, ReviewStatusFileName);
        var faults = host.Faults.Take(context.Request.Path);
        if (await ApplyErrorAsync(context, host, faults)) return;
        if (!File.Exists(path))
        {
            await AnswerAsync(context, host, StatusCodes.Status404NotFound, "no review status");
            return;
        }
        await AnswerJsonAsync(context, host, await File.ReadAllBytesAsync(path));
    }

    private static async Task ServePackageFileAsync(HttpContext context, DevServerHost host, string name)
    {
        var request = context.Request;
        var rangeText = request.Headers.Range.ToString();
        var folder = Path.GetFullPath(Path.Combine(host.ContentFolder, PackagesFolder));
        var path = Path.GetFullPath(Path.Combine(folder, name));
        // The full path has ".." already resolved and must lie below the folder. The separator in
        // the prefix matters: without it, a sibling folder such as "packages2" would match too.
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            await AnswerAsync(context, host, StatusCodes.Status404NotFound, "not found", rangeText);
            return;
        }
        // Faults are taken only once the file is known to exist, so a request for a missing
        // package gets its 404 without asking for them.
        var faults = host.Faults.Take(request.Path);
        if (await ApplyErrorAsync(context, host, faults)) return;

        var length = new FileInfo(path).Length;
        long start = 0, end = length - 1;
        var status = StatusCodes.Status200OK;
        if (rangeText.Length > 0)
        {
            // A range that cannot be met gets 416 with the real length in Content-Range, from
            // which a client can correct its request.
            if (!TryParseRange(rangeText, length, out start, out end))
            {
                context.Response.Headers.ContentRange = $"bytes */{length}";
                await AnswerAsync(context, host, StatusCodes.Status416RangeNotSatisfiable, "", rangeText);
                return;
            }
            status = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = $"bytes {start}-{end}/{length}";
        }
        // Both ends are inclusive, hence the + 1: 50-99 is 50 bytes. An empty file has end -1 and
        // so a count of 0.
        var count = Math.Max(0, end - start + 1);
        context.Response.StatusCode = status;
        context.Response.Headers.AcceptRanges = "bytes";
        context.Response.ContentType = name.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
        context.Response.ContentLength = count;
        // HEAD gets the same headers as GET, Content-Length included, but no body, and is logged
        // with 0 bytes.
        if (HttpMethods.IsHead(request.Method))
        {
            host.Requests.Add(new RequestRecord("HEAD", request.Path, rangeText, status, 0, ""));
            return;
        }

        var sent = await SendBodyAsync(context, path, start, count, length, faults);
        // A cut limit at or above count sends everything and is not a cut.
        var fault = faults.CutAfterBytes >= 0 && sent < count ? "cut" : faults.Corrupt ? "corrupt" : "";
        host.Requests.Add(new RequestRecord("GET", request.Path, rangeText.Length > 0 ? rangeText : null, status, sent, fault));
        // Content-Length has already promised the full count, so the connection is aborted to make
        // the client see a broken transfer rather than wait for the rest.
        if (fault == "cut") context.Abort();
    }

    private static async Task<long> SendBodyAsync(HttpContext context, string path, long start, long count, long fileLength,
        AppliedFaults faults)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            // Buffer size 1 turns off the stream's own buffering; the rented buffer already takes
            // large reads.
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            file.Position = start;
            // A negative CutAfterBytes means no cut; 0 sends the headers and no body.
            var limit = faults.CutAfterBytes >= 0 ? Math.Min(count, faults.CutAfterBytes) : count;
            // The byte to flip is fixed by the whole file, not the range, so a download resumed in
            // pieces is damaged at the same place. With 1000 bytes it is byte 500; a read starting
            // at 400 finds it at buffer index 100.
            var flipAt = fileLength / 2;
            long sent = 0;
            var body = context.Response.Body;
            while (sent < limit)
            {
                var want = (int)Math.Min(buffer.Length, limit - sent);
                // A slowed body goes out in slices of about a twentieth of a second: at 100000
                // bytes per second, 5000 bytes and then a 50 ms wait. The 1024 minimum keeps
                // slices from becoming tiny at low rates, where the wait grows instead.
                if (faults.Bandwidth > 0) want = (int)Math.Min(want, Math.Max(1024, faults.Bandwidth / 20));
                var read = await file.ReadAsync(buffer.AsMemory(0, want), context.RequestAborted);
                // The file ended sooner than its measured length; stopping here avoids an endless
                // loop.
                if (read == 0) break;
                var offset = start + sent;
                if (faults.Corrupt && flipAt >= offset && flipAt < offset + read) buffer[flipAt - offset] ^= 0xFF;
                await body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                sent += read;
                if (faults.Bandwidth > 0) await Task.Delay(TimeSpan.FromSeconds(read / (double)faults.Bandwidth), context.RequestAborted);
            }
            await body.FlushAsync(context.RequestAborted);
            return sent;
        }
        catch (OperationCanceledException)
        {
            // A client that goes away is reported as 0 bytes, whatever was sent before.
            return 0;
        }
        catch (IOException)
        {
            return 0;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The delay comes first and holds for normal answers too. True means the response has been
    /// written, so the caller must return at once.
    /// </summary>
    private static async Task<bool> ApplyErrorAsync(HttpContext context, DevServerHost host, AppliedFaults faults)
    {
        if (faults.DelayMs > 0) await Task.Delay(faults.DelayMs, context.RequestAborted);
        if (faults.ErrorStatus == 0) return false;
        await AnswerAsync(context, host, faults.ErrorStatus, "fault switch", context.Request.Headers.Range.ToString(), "error");
        return true;
    }

    private static async Task AnswerAsync(HttpContext context, DevServerHost host, int status, string text, string? range = null, string fault = "")
    {
        context.Response.StatusCode = status;
        if (text.Length > 0)
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(text);
        }
        // The log entry has 0 bytes even when a text was sent, and an empty range is stored as
        // null.
        host.Requests.Add(new RequestRecord(context.Request.Method, context.Request.Path, string.IsNullOrEmpty(range) ? null : range, status, 0, fault));
    }

    /// <summary>One range of the form "bytes=a-b", "bytes=a-" or "bytes=-n".</summary>
    internal static bool TryParseRange(string header, long length, out long start, out long end)
    {
        // These defaults span the whole file; after a false result the caller must not use them.
        start = 0;
        end = length - 1;
        // Several ranges in one header are refused, because the response carries a single piece.
        if (!RangeHeaderValue.TryParse(header, out var range) || range.Unit != "bytes" || range.Ranges.Count != 1) return false;
        var item = range.Ranges.First();
        if (item.From is { } from)
        {
            if (from >= length) return false;
            start = from;
            // An end past the file is clipped: with length 1000, "bytes=900-2000" gives 900 to
            // 999, while "bytes=1000-" is refused above.
            end = item.To is { } to ? Math.Min(to, length - 1) : length - 1;
            return end >= start;
        }
        // Without a start, the number counts bytes from the end: of 1000 bytes, "bytes=-100" gives
        // 900 to 999, and "bytes=-5000" the whole file. A suffix of 0 or an empty file is refused.
        if (item.To is { } suffix && suffix > 0)
        {
            start = Math.Max(0, length - suffix);
            return length > 0;
        }
        return false;
    }
}
