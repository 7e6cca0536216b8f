using Microsoft.AspNetCore.Http;

namespace Kv.DevServer.Http;

/// <summary>Reads a request body up to a limit; null when it is larger.</summary>
internal static class RequestBodies
{
    public static async Task<byte[]?> ReadAsync(HttpContext context, int maxBytes)
    {
        if (context.Request.ContentLength > maxBytes)
            return null;
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        return body.Length > maxBytes ? null : body.ToArray();
    }
}
