using System.Globalization;
using System.Text;
using System.Text.Json;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>Reads and writes Plinko shot tables: {"EngineVersion": stamp, "List": [records]}. A table is
/// loaded whole or refused with the file and record named; a table of another engine version is refused.</summary>
public static class PlinkoShotTableFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly string[] Fields =
        ["ballID", "durationTime", "shotMachineId", "shotForce", "efForceDir", "efForceStrength", "contactTimes", "resultType", "dataId"];

    public static string ToJson(IReadOnlyList<PlinkoBallTestManager.ShotTestDataS> list)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("EngineVersion", EngineVersion.Stamp);
            w.WriteStartArray("List");
            foreach (var r in list)
            {
                w.WriteStartObject();
                w.WriteNumber("ballID", r.ballID);
                w.WriteNumber("durationTime", r.durationTime);
                w.WriteNumber("shotMachineId", r.shotMachineId);
                w.WriteNumber("shotForce", r.shotForce);
                w.WriteNumber("efForceDir", (int)r.efForceDir);
                w.WriteNumber("efForceStrength", r.efForceStrength);
                w.WriteNumber("contactTimes", r.contactTimes);
                w.WriteNumber("resultType", (int)r.resultType);
                w.WriteNumber("dataId", r.dataId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Utf8NoBom.GetString(buffer.ToArray());
    }

    public static void Write(string path, IReadOnlyList<PlinkoBallTestManager.ShotTestDataS> list) =>
        File.WriteAllText(path, ToJson(list), Utf8NoBom);

    /// <summary>The table in the file; <see cref="InvalidDataException"/> naming the file (and record) when it is not one.</summary>
    public static TestListDataClass Read(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), path);

    public static TestListDataClass Parse(string json, string source)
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
            var table = new TestListDataClass();
            int index = 0;
            foreach (var item in items.EnumerateArray())
            {
                table.List.Add(ReadRecord(item, source, index));
                index++;
            }
            return table;
        }
    }

    private static PlinkoBallTestManager.ShotTestDataS ReadRecord(JsonElement item, string source, int index)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}: record {index} is not an object");
        foreach (var name in Fields)
            if (!item.TryGetProperty(name, out _))
                throw new InvalidDataException($"{source}: record {index} has no \"{name}\"");
        var r = new PlinkoBallTestManager.ShotTestDataS
        {
            ballID = Int(item, "ballID", source, index, 0, int.MaxValue),
            shotMachineId = Int(item, "shotMachineId", source, index, 0, 1000),
            shotForce = Int(item, "shotForce", source, index, int.MinValue, int.MaxValue),
            efForceDir = (PlinkoForceDir)Int(item, "efForceDir", source, index, 0, 3),
            efForceStrength = Int(item, "efForceStrength", source, index, int.MinValue, int.MaxValue),
            contactTimes = Int(item, "contactTimes", source, index, 0, int.MaxValue),
            resultType = (PlinkoRewardResultType)Int(item, "resultType", source, index, 0, 17),
            dataId = Int(item, "dataId", source, index, int.MinValue, int.MaxValue),
        };
        var d = item.GetProperty("durationTime");
        if (d.ValueKind != JsonValueKind.Number || !d.TryGetSingle(out r.durationTime) || !float.IsFinite(r.durationTime) || r.durationTime < 0)
            throw new InvalidDataException($"{source}: record {index} has an invalid \"durationTime\"");
        return r;
    }

    private static int Int(JsonElement item, string name, string source, int index, int min, int max)
    {
        var e = item.GetProperty(name);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
            throw new InvalidDataException($"{source}: record {index} has a non-integer \"{name}\"");
        if (v < min || v > max)
            throw new InvalidDataException($"{source}: record {index} has \"{name}\" = {v.ToString(CultureInfo.InvariantCulture)} outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    /// <summary>The Lua table text of a list: {{shotMachineId,shotForce,efForceDir,efForceStrength,seconds},...}.</summary>
    public static string ToLuaTable(IReadOnlyList<PlinkoBallTestManager.ShotTestDataS> list)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (i > 0) sb.Append(',');
            sb.Append('{')
              .Append(r.shotMachineId.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(r.shotForce.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(((int)r.efForceDir).ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(r.efForceStrength.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(((int)MathF.Round(r.durationTime, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture))
              .Append('}');
        }
        return sb.Append('}').ToString();
    }
}
