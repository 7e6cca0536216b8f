using System.Globalization;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>The engine stamp of the Lua shot tables the scripts play: a field of the table itself, so the scripts'
/// loader can read it and refuse a table measured by other physics, as the JSON tables are refused.</summary>
public static class ShotTableStamp
{
    /// <summary>The table's field that holds the stamp.</summary>
    public const string Field = "engine";

    /// <summary>The stamp of the physics this client runs; the scripts compare a table's with it.</summary>
    public static string EngineStamp => EngineVersion.Stamp;

    /// <summary>A Lua table constructor with the stamp as its first field.</summary>
    public static string Stamped(string table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var body = table.TrimStart();
        if (!body.StartsWith('{')) throw new ArgumentException("a shot table is a Lua table constructor", nameof(table));
        var field = string.Create(CultureInfo.InvariantCulture, $"{Field} = \"{EngineStamp}\",");
        return body.StartsWith("{\n", StringComparison.Ordinal)
            ? "{\n  " + field + "\n" + body[2..]
            : "{ " + field + " " + body[1..];
    }
}
