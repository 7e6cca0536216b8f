using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kv.Client.Minigames;

/// <summary>All colour results of one server message (the older, message-driven road).</summary>
public sealed class ResultInfo
{
    public List<ResultData> ResultData { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this, ResultJson.Options);

    public void FromJson(string json)
    {
        var read = JsonSerializer.Deserialize<ResultInfo>(json, ResultJson.Options) ?? throw new JsonException("no result");
        ResultData = read.ResultData ?? new();
    }
}

public sealed class ResultData
{
    public string? Color1 { get; set; }
    public string? Color2 { get; set; }
    public string? Color3 { get; set; }
    public List<InfoListItem> InfoList { get; set; } = new();
}

/// <summary>The throw data of one result: one entry per die, in die order.</summary>
public sealed class InfoListItem
{
    public List<InfoItem> InfoItems { get; set; } = new();
}

public sealed class InfoItem
{
    /// <summary>Impulse strength of the die.</summary>
    public int AddForce { get; set; }
    /// <summary>Start rotation of the die.</summary>
    public ItemRotation? Rotation { get; set; }
}

public sealed class ItemRotation
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }
    public float w { get; set; }
}

internal static class ResultJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = false,
        // Non-finite numbers are no JSON: "NaN" or "Infinity" as text are refused, not read.
        NumberHandling = JsonNumberHandling.Strict,
    };
}
