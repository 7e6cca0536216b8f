/*
 * Receives log uploads over HTTP and holds them in memory. Map registers the one POST handler,
 * which copies each file part into a ReceivedUpload, hands it to the host's uploads and then
 * records the request. UploadLog guards its list with a lock, since requests can be handled at the
 * same time.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kv.DevServer.Http;

/// <summary>The log-upload service: takes a multipart form and keeps every file part it received.</summary>
internal static class UploadEndpoints
{
    public const string UploadPath = "/upload/logs";
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes; a declared length of exactly that still passes.
    /// </summary>
    private const long MaxUploadBytes = 16L << 20;

    public static void Map(WebApplication app, DevServerHost host)
    {
        app.MapPost(UploadPath, async (HttpContext context) =>
        {
            if (!context.Request.HasFormContentType)
                return Results.Json(new { code = 415, message = "expected a multipart form" }, statusCode: StatusCodes.Status415UnsupportedMediaType);
            if (context.Request.ContentLength > MaxUploadBytes)
                return Results.Json(new { code = 413, message = "upload too large" }, statusCode: StatusCodes.Status413PayloadTooLarge);
            var form = await context.Request.ReadFormAsync();
            foreach (var file in form.Files)
            {
                using var body = new MemoryStream();
                await file.CopyToAsync(body);
                // ToArray copies the buffer, so the record's bytes outlive the stream disposed at
                // the end of this round.
                host.Uploads.Add(new ReceivedUpload(file.Name, file.FileName, file.ContentType, body.ToArray(), context.Request.QueryString.Value ?? ""));
            }
            // Reached only after all parts are stored; the refusals above return without a record.
            host.Requests.Add(new RequestRecord("POST", UploadPath, null, 200, context.Request.ContentLength ?? 0, ""));
            return Results.Json(new { code = 0, files = form.Files.Count });
        });
    }
}

/// <summary>One file part of an upload form, as it arrived.</summary>
public sealed record ReceivedUpload(string FieldName, string FileName, string ContentType, byte[] Bytes, string Query);

/// <summary>The uploads received so far, in order of arrival.</summary>
public sealed class UploadLog
{
    private readonly List<ReceivedUpload> uploads = [];

    public void Add(ReceivedUpload upload)
    {
        lock (uploads) uploads.Add(upload);
    }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can enumerate it while Add goes on.
    /// </summary>
    public IReadOnlyList<ReceivedUpload> Snapshot()
    {
        lock (uploads) return uploads.ToList();
    }
}
