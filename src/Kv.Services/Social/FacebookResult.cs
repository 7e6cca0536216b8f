using System.Text.Json;

namespace Kv.Services.Social;

/// <summary>One answer of the Facebook client: its raw text, and an error or a cancel.</summary>
public sealed class FacebookResult
{
    internal FacebookResult(string rawResult, string? error = null, bool cancelled = false)
    {
        RawResult = rawResult;
        Error = error;
        Cancelled = cancelled;
    }

    public string RawResult { get; }

    public string? Error { get; }

    public bool Cancelled { get; }

    /// <summary>The post id of a share, when the answer has one.</summary>
    public string? PostId
    {
        get
        {
            try
            {
                using var document = JsonDocument.Parse(RawResult);
                return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("id", out var id) ? id.ToString() : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }

    internal static FacebookResult Of(object answer) => new(JsonSerializer.Serialize(answer));

    internal static FacebookResult Failed(string error) => new(JsonSerializer.Serialize(new { error }), error);

    internal static FacebookResult Cancel() => new(JsonSerializer.Serialize(new { cancelled = true }), null, true);
}

public enum GraphMethod
{
    Get,
    Post,
    Delete,
}

public enum ShareDialogMode
{
    Automatic,
    Native,
    Web,
}

/// <summary>The access token of the signed-in user.</summary>
public sealed record FacebookAccessToken(string TokenString, string UserId, IReadOnlyList<string> Permissions, DateTimeOffset ExpirationTime);

/// <summary>One app event or purchase the client was told of.</summary>
public sealed record FacebookAppEvent(string Name, double? ValueToSum, IReadOnlyDictionary<string, object> Parameters);
