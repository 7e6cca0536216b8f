/*
 * Turns a list of shot records into the stamped JSON envelope and back, leaving a record's own
 * fields to the caller's delegates. ToJson gives the text and Write puts it on disk. Parse checks
 * the envelope from the outside in, then hands each record to readRecord, which can use Int and
 * Seconds to check single values. A failed check ends in an InvalidDataException, so no partial
 * list reaches the caller.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>The envelope every ball game's shot table shares: {"EngineVersion": stamp, "List": [records]}.
/// A table is loaded whole or refused with the file and record named; one of another engine version is refused.</summary>
public static class ShotTableJson
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string ToJson<T>(IReadOnlyList<T> list, Action<Utf8JsonWriter, T> writeFields)
    {
        using var buffer = new MemoryStream();
        // The writer holds back output until it is flushed; its own block disposes it before the
        // buffer is read below, or the text could come out cut short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("EngineVersion", EngineVersion.Stamp);
            w.WriteStartArray("List");
            foreach (var r in list)
            {
                w.WriteStartObject();
                // The record's object is already open here, so the delegate writes only named
                // properties and closes whatever it opens itself.
                writeFields(w, r);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Utf8NoBom.GetString(buffer.ToArray());
    }

    public static void Write(string path, string json) => File.WriteAllText(path, json, Utf8NoBom);

    /// <summary>Every record of the table; <see cref="InvalidDataException"/> naming the source (and record) when it is not one.</summary>
    public static List<T> Parse<T>(string json, string source, string[] fields, Func<JsonElement, int, T> readRecord)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not a shot table ({e.Message})", e);
        }
        // Elements are views into the document and die with it, so readRecord has to return plain
        // values, not a JsonElement it keeps.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{source}: not a shot table (the root is not an object)");
            if (!root.TryGetProperty("EngineVersion", out var version) || version.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{source}: the shot table has no engine version; it was made by another engine and cannot be replayed");
            if (version.GetString() != EngineVersion.Stamp)
                throw new InvalidDataException($"{source}: the shot table was made by engine version '{version.GetString()}', this is '{EngineVersion.Stamp}'; measure it again");
            if (!root.TryGetProperty("List", out var items) || items.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{source}: the shot table has no \"List\" array");
            var records = new List<T>();
            int index = 0;
            foreach (var item in items.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"{source}: record {index} is not an object");
                // Presence is settled here for the names in fields; Int and Seconds use
                // GetProperty, which throws KeyNotFoundException for a missing name, so each name
                // they read belongs in that array.
                foreach (var name in fields)
                    if (!item.TryGetProperty(name, out _))
                        throw new InvalidDataException($"{source}: record {index} has no \"{name}\"");
                records.Add(readRecord(item, index));
                index++;
            }
            return records;
        }
    }

    /// <summary>
    /// Both limits are inclusive: with 0 and 5, a 5 passes and a 6 is refused. A number written as
    /// 5.0 is refused too, since TryGetInt32 takes whole-number notation only.
    /// </summary>
    public static int Int(JsonElement item, string name, string source, int index, int min, int max)
    {
        var e = item.GetProperty(name);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
            throw new InvalidDataException($"{source}: record {index} has a non-integer \"{name}\"");
        if (v < min || v > max)
            throw new InvalidDataException($"{source}: record {index} has \"{name}\" = {v.ToString(CultureInfo.InvariantCulture)} outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>A flight time in seconds: a finite number, not negative.</summary>
    public static float Seconds(JsonElement item, string name, string source, int index)
    {
        var d = item.GetProperty(name);
        // A literal too large for a float, such as 1e60, can parse as infinity, which the finite
        // test refuses; zero passes.
        if (d.ValueKind != JsonValueKind.Number || !d.TryGetSingle(out float v) || !float.IsFinite(v) || v < 0)
            throw new InvalidDataException($"{source}: record {index} has an invalid \"{name}\"");
        return v;
    }
}
