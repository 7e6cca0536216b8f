using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kv.DevServer.Http;

/// <summary>The scripts' push-device registration: keeps each body exactly as it arrived.</summary>
public static class DeviceEndpoints
{
    public const string DevicePath = "/push/devices";
    private const int MaxBodyBytes = 64 * 1024;

    internal static void Map(WebApplication app, DevServerHost host)
    {
        app.MapPost(DevicePath, async (HttpContext context) =>
        {
            var body = await RequestBodies.ReadAsync(context, MaxBodyBytes);
            if (body is null)
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            host.Devices.Add((context.Request.ContentType ?? "", Encoding.UTF8.GetString(body)));
            return Results.Json(new { code = 0 });
        });
    }
}

/// <summary>Device registrations received: content type and body text.</summary>
public sealed class DeviceLog
{
    private readonly List<(string ContentType, string Body)> devices = [];

    public void Add((string ContentType, string Body) device)
    {
        lock (devices) devices.Add(device);
    }

    public IReadOnlyList<(string ContentType, string Body)> Snapshot()
    {
        lock (devices) return devices.ToList();
    }
}
