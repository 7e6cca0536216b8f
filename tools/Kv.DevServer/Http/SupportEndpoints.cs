using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kv.DevServer.Http;

/// <summary>The support-ticket web service: takes a JSON ticket and answers with its number.</summary>
internal static class SupportEndpoints
{
    public const string TicketPath = "/support/tickets";
    private const int MaxTicketBytes = 256 * 1024;

    public static void Map(WebApplication app, DevServerHost host)
    {
        app.MapPost(TicketPath, async (HttpContext context) =>
        {
            if (context.Request.ContentLength > MaxTicketBytes)
                return Results.Json(new { code = 413, message = "ticket too large" }, statusCode: StatusCodes.Status413PayloadTooLarge);
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            if (body.Length > MaxTicketBytes)
                return Results.Json(new { code = 413, message = "ticket too large" }, statusCode: StatusCodes.Status413PayloadTooLarge);
            JsonElement ticket;
            try
            {
                using var document = JsonDocument.Parse(body.ToArray());
                ticket = document.RootElement.Clone();
            }
            catch (JsonException e)
            {
                host.Requests.Add(new RequestRecord("POST", TicketPath, null, 400, 0, ""));
                return Results.Json(new { code = 400, message = "the ticket is not JSON: " + e.Message }, statusCode: StatusCodes.Status400BadRequest);
            }
            var number = host.Tickets.Add(ticket);
            host.Requests.Add(new RequestRecord("POST", TicketPath, null, 200, body.Length, ""));
            return Results.Json(new { code = 0, ticket = number });
        });
        app.MapGet("/dev/tickets", () => Results.Json(host.Tickets.Snapshot()));
    }
}

/// <summary>The tickets received so far, numbered from 1.</summary>
public sealed class TicketLog
{
    private readonly List<JsonElement> tickets = [];

    public int Add(JsonElement ticket)
    {
        lock (tickets)
        {
            tickets.Add(ticket);
            return tickets.Count;
        }
    }

    public IReadOnlyList<JsonElement> Snapshot()
    {
        lock (tickets) return tickets.ToList();
    }
}
