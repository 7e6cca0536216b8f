using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kv.DevServer.Http;

/// <summary>
/// The tracking back end: takes event batches (a JSON array) and user-property posts at <see cref="ReportPath"/>,
/// answers the health check with its clock in the Date header, and keeps what it received for tests.
/// </summary>
internal static class TrackingEndpoints
{
    public const string ReportPath = "/track/events";
    public const string HealthPath = "/health";

    public static void Map(WebApplication app, DevServerHost host)
    {
        var log = host.Tracking;
        app.MapPost(ReportPath, async (HttpContext context) =>
        {
            var behaviour = log.Behaviour;
            log.PostStarted();
            try
            {
                if (behaviour.DelayMs > 0)
                    await Task.Delay(behaviour.DelayMs, context.RequestAborted);
                using var body = new MemoryStream();
                await context.Request.Body.CopyToAsync(body, context.RequestAborted);
                if (context.Request.Query.ContainsKey("user_flag"))
                    return log.TakeUserProperties(context.Request.Query["uid"].ToString(), body.ToArray());
                return log.TakeBatch(body.ToArray());
            }
            finally
            {
                log.PostEnded();
            }
        });
        app.MapGet(HealthPath, (HttpContext context) =>
        {
            var now = log.Behaviour.Clock().AddSeconds(log.Behaviour.ClockOffsetSeconds);
            context.Response.Headers.Date = now.ToString("R", CultureInfo.InvariantCulture);
            return Results.Text("ok");
        });
        app.MapGet("/dev/tracking", () => Results.Json(log.Summary()));
        app.MapPost("/dev/tracking/behaviour", async (HttpContext context) =>
        {
            var settings = await JsonSerializer.DeserializeAsync<TrackingBehaviour>(context.Request.Body);
            if (settings != null)
                log.Behaviour = settings;
            return Results.Json(log.Behaviour);
        });
    }
}

/// <summary>How the tracking back end answers; tests change it while a client runs.</summary>
public sealed class TrackingBehaviour
{
    /// <summary>Batches of more events than this are answered 413.</summary>
    [JsonPropertyName("maxBatchEvents")] public int MaxBatchEvents { get; set; } = int.MaxValue;

    /// <summary>The next so many posts are answered with <see cref="FailStatus"/>.</summary>
    [JsonPropertyName("failCount")] public int FailCount { get; set; }

    /// <summary>The next so many user-property posts are answered with <see cref="FailStatus"/>.</summary>
    [JsonPropertyName("userPropertiesFailCount")] public int UserPropertiesFailCount { get; set; }

    [JsonPropertyName("failStatus")] public int FailStatus { get; set; } = 500;

    [JsonPropertyName("delayMs")] public int DelayMs { get; set; }

    /// <summary>How far the server's clock runs ahead of the machine's.</summary>
    [JsonPropertyName("clockOffsetSeconds")] public long ClockOffsetSeconds { get; set; }

    /// <summary>The server's clock before the offset; the machine's by default (in-process tests set their own).</summary>
    [JsonIgnore] public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;
}

/// <summary>One accepted event, as the server keeps it.</summary>
public sealed record TrackedEvent(string Uuid, string Name, long Timestamp, JsonElement Record);

/// <summary>One user-properties post.</summary>
public sealed record UserPropertiesPost(string Uid, string Body, int Status);

/// <summary>What the tracking back end received, and its answers.</summary>
public sealed class TrackingLog
{
    private readonly object sync = new();
    private readonly List<TrackedEvent> events = [];
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<int> batchSizes = [];
    private readonly List<int> answers = [];
    private readonly List<UserPropertiesPost> userProperties = [];
    private int duplicates;
    private int postsInFlight;
    private int postsReceived;
    private TrackingBehaviour behaviour = new();

    /// <summary>Posts received and not yet answered (a slow answer's delay included).</summary>
    public int PostsInFlight => Volatile.Read(ref postsInFlight);

    /// <summary>Posts received since the server started, answered or not.</summary>
    public int PostsReceived => Volatile.Read(ref postsReceived);

    internal void PostStarted()
    {
        Interlocked.Increment(ref postsReceived);
        Interlocked.Increment(ref postsInFlight);
    }

    internal void PostEnded() => Interlocked.Decrement(ref postsInFlight);

    public TrackingBehaviour Behaviour
    {
        get
        {
            lock (sync) return behaviour;
        }
        set
        {
            lock (sync) behaviour = value;
        }
    }

    /// <summary>Accepted events, in arrival order; a uuid posted again is counted in <see cref="Duplicates"/> instead.</summary>
    public IReadOnlyList<TrackedEvent> Events
    {
        get
        {
            lock (sync) return events.ToList();
        }
    }

    /// <summary>How many events were accepted, without copying them.</summary>
    public int EventCount
    {
        get
        {
            lock (sync) return events.Count;
        }
    }

    public int Duplicates
    {
        get
        {
            lock (sync) return duplicates;
        }
    }

    /// <summary>Event counts of every batch post, answered or not.</summary>
    public IReadOnlyList<int> BatchSizes
    {
        get
        {
            lock (sync) return batchSizes.ToList();
        }
    }

    public IReadOnlyList<int> Answers
    {
        get
        {
            lock (sync) return answers.ToList();
        }
    }

    public IReadOnlyList<UserPropertiesPost> UserProperties
    {
        get
        {
            lock (sync) return userProperties.ToList();
        }
    }

    public IResult TakeBatch(byte[] body)
    {
        JsonElement array;
        try
        {
            using var document = JsonDocument.Parse(body);
            array = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return Answer(-1, 400);
        }
        if (array.ValueKind != JsonValueKind.Array)
            return Answer(-1, 400);
        int count = array.GetArrayLength();
        lock (sync)
        {
            if (behaviour.FailCount > 0)
            {
                behaviour.FailCount--;
                return Answer(count, behaviour.FailStatus);
            }
            if (count > behaviour.MaxBatchEvents)
                return Answer(count, StatusCodes.Status413PayloadTooLarge);
            foreach (var item in array.EnumerateArray())
            {
                string uuid = item.TryGetProperty("uuid", out var u) ? u.GetString() ?? "" : "";
                if (!seen.Add(uuid))
                {
                    duplicates++;
                    continue;
                }
                string name = item.TryGetProperty("event_name", out var n) ? n.GetString() ?? "" : "";
                long timestamp = item.TryGetProperty("event_timestamp", out var t) && t.TryGetInt64(out long ts) ? ts : 0;
                events.Add(new TrackedEvent(uuid, name, timestamp, item));
            }
            return Answer(count, StatusCodes.Status200OK);
        }
    }

    public IResult TakeUserProperties(string uid, byte[] body)
    {
        lock (sync)
        {
            int status = 200;
            if (behaviour.UserPropertiesFailCount > 0)
            {
                behaviour.UserPropertiesFailCount--;
                status = behaviour.FailStatus;
            }
            userProperties.Add(new UserPropertiesPost(uid, System.Text.Encoding.UTF8.GetString(body), status));
            return Results.Json(new { code = status == 200 ? 0 : status }, statusCode: status);
        }
    }

    public object Summary()
    {
        lock (sync)
            return new { events = events.Count, duplicates, batches = batchSizes.Count, answers = answers.ToList(), uuids = events.Select(e => e.Uuid).ToList() };
    }

    private IResult Answer(int count, int status)
    {
        lock (sync)
        {
            batchSizes.Add(count);
            answers.Add(status);
        }
        return Results.Json(new { code = status == 200 ? 0 : status }, statusCode: status);
    }
}
