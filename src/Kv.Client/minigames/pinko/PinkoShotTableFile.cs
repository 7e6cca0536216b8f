/*
 * Turns Pinko shot records into JSON text and back. Writing runs from Write through ToJson, and
 * reading runs from Read through Parse to ReadRecord, which is called once per record and checks
 * each field's range. Fields, the writer in ToJson and ReadRecord repeat the same eight names, so
 * a renamed or added field has to change in all three.
 */
using System.Text;
using System.Text.Json;

namespace Kv.Client.Minigames;

/// <summary>Reads and writes Pinko shot tables in the shared envelope of <see cref="ShotTableJson"/>.</summary>
public static class PinkoShotTableFile
{
    private static readonly string[] Fields =
        ["durationTime", "shotMachineId", "shotForce", "efForceDir", "efForceStrength", "contactTimes", "resultType", "dataId"];

    public static string ToJson(IReadOnlyList<PinkoBallTestManager.ShotTestDataS> list) =>
        ShotTableJson.ToJson(list, static (w, r) =>
        {
            w.WriteNumber("durationTime", r.durationTime);
            w.WriteNumber("shotMachineId", r.shotMachineId);
            w.WriteNumber("shotForce", r.shotForce);
            // Enums are stored as their integer values, which ReadRecord casts back, so
            // PinkoForceDir.Right is saved as 2.
            w.WriteNumber("efForceDir", (int)r.efForceDir);
            w.WriteNumber("efForceStrength", r.efForceStrength);
            w.WriteNumber("contactTimes", r.contactTimes);
            w.WriteNumber("resultType", (int)r.resultType);
            w.WriteNumber("dataId", r.dataId);
        });

    public static void Write(string path, IReadOnlyList<PinkoBallTestManager.ShotTestDataS> list) =>
        ShotTableJson.Write(path, ToJson(list));

    /// <summary>The table in the file; <see cref="InvalidDataException"/> naming the file (and record) when it is not one.</summary>
    public static PinkoTestListDataClass Read(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), path);

    public static PinkoTestListDataClass Parse(string json, string source) =>
        new() { List = ShotTableJson.Parse(json, source, Fields, (item, index) => ReadRecord(item, source, index)) };

    /// <summary>
    /// Source and index go to each field reader so that an error can name the file and record. The
    /// upper bound for shotMachineId is exclusive of the launch point count because it is a
    /// zero-based index, while resultType runs up to and including the number of holes because 0
    /// means Empty. The limit 3 for efForceDir matches PinkoForceDir.Down and must grow with that
    /// enum.
    /// </summary>
    private static PinkoBallTestManager.ShotTestDataS ReadRecord(JsonElement item, string source, int index) => new()
    {
        durationTime = ShotTableJson.Seconds(item, "durationTime", source, index),
        shotMachineId = ShotTableJson.Int(item, "shotMachineId", source, index, 0, PinkoBoardLayout.LaunchPoints - 1),
        shotForce = ShotTableJson.Int(item, "shotForce", source, index, int.MinValue, int.MaxValue),
        efForceDir = (PinkoForceDir)ShotTableJson.Int(item, "efForceDir", source, index, 0, 3),
        efForceStrength = ShotTableJson.Int(item, "efForceStrength", source, index, int.MinValue, int.MaxValue),
        contactTimes = ShotTableJson.Int(item, "contactTimes", source, index, 0, int.MaxValue),
        resultType = (PinkoRewardResultType)ShotTableJson.Int(item, "resultType", source, index, 0, PinkoBoardLayout.Results),
        dataId = ShotTableJson.Int(item, "dataId", source, index, int.MinValue, int.MaxValue),
    };
}

/// <summary>Root of every Pinko shot-table JSON file: the list of measured shots.</summary>
public sealed class PinkoTestListDataClass
{
    public List<PinkoBallTestManager.ShotTestDataS> List = new();
}
