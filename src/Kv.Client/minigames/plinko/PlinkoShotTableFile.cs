/*
 * Turns a list of measured shots into JSON and back, and into Lua table text for which there is no
 * reader here. ToJson and ReadRecord hold the two halves of one record format, so a key changed in
 * one must change in the other and in Fields. Read loads the text and passes its path to Parse as
 * the source named in errors.
 */
using System.Text;
using System.Text.Json;

namespace Kv.Client.Minigames;

/// <summary>Reads and writes Plinko shot tables in the shared envelope of <see cref="ShotTableJson"/>.</summary>
public static class PlinkoShotTableFile
{
    /// <summary>
    /// The nine keys of a record, handed to the shared parser; they have to match the names ToJson
    /// writes and ReadRecord asks for.
    /// </summary>
    private static readonly string[] Fields =
        ["ballID", "durationTime", "shotMachineId", "shotForce", "efForceDir", "efForceStrength", "contactTimes", "resultType", "dataId"];

    public static string ToJson(IReadOnlyList<PlinkoBallTestManager.ShotTestDataS> list) =>
        ShotTableJson.ToJson(list, static (w, r) =>
        {
            w.WriteNumber("ballID", r.ballID);
            w.WriteNumber("durationTime", r.durationTime);
            w.WriteNumber("shotMachineId", r.shotMachineId);
            w.WriteNumber("shotForce", r.shotForce);
            // Enums are stored as their numbers, so renumbering a member changes the meaning of
            // tables already on disk.
            w.WriteNumber("efForceDir", (int)r.efForceDir);
            w.WriteNumber("efForceStrength", r.efForceStrength);
            w.WriteNumber("contactTimes", r.contactTimes);
            w.WriteNumber("resultType", (int)r.resultType);
            w.WriteNumber("dataId", r.dataId);
        });

    public static void Write(string path, IReadOnlyList<PlinkoBallTestManager.ShotTestDataS> list) =>
        ShotTableJson.Write(path, ToJson(list));

    /// <summary>The table in the file; <see cref="InvalidDataException"/> naming the file (and record) when it is not one.</summary>
    public static TestListDataClass Read(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), path);

    public static TestListDataClass Parse(string json, string source) =>
        new() { List = ShotTableJson.Parse(json, source, Fields, (item, index) => ReadRecord(item, source, index)) };

    /// <summary>
    /// Ranges are checked before the casts, so a direction stays within 0 to 3 and a result within
    /// 0 to the board's hole count. Launch points count from zero here, which makes the highest one
    /// LaunchPoints - 1.
    /// </summary>
    private static PlinkoBallTestManager.ShotTestDataS ReadRecord(JsonElement item, string source, int index) => new()
    {
        ballID = ShotTableJson.Int(item, "ballID", source, index, 0, int.MaxValue),
        durationTime = ShotTableJson.Seconds(item, "durationTime", source, index),
        shotMachineId = ShotTableJson.Int(item, "shotMachineId", source, index, 0, PlinkoBoardLayout.LaunchPoints - 1),
        shotForce = ShotTableJson.Int(item, "shotForce", source, index, int.MinValue, int.MaxValue),
        efForceDir = (PlinkoForceDir)ShotTableJson.Int(item, "efForceDir", source, index, 0, 3),
        efForceStrength = ShotTableJson.Int(item, "efForceStrength", source, index, int.MinValue, int.MaxValue),
        contactTimes = ShotTableJson.Int(item, "contactTimes", source, index, 0, int.MaxValue),
        resultType = (PlinkoRewardResultType)ShotTableJson.Int(item, "resultType", source, index, 0, PlinkoBoardLayout.Results),
        dataId = ShotTableJson.Int(item, "dataId", source, index, int.MinValue, int.MaxValue),
    };

    /// <summary>The Lua table text of a list: {{shotMachineId,shotForce,efForceDir,efForceStrength,seconds},...}.</summary>
    public static string ToLuaTable(IReadOnlyList<PlinkoBallTestManager.ShotTestDataS> list)
    {
        // An empty list gives "{}". Entries are joined by a bare comma with no spaces, and the
        // folder's merge relies on that when it searches for doubled braces at the ends.
        var sb = new StringBuilder("{");
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (i > 0) sb.Append(',');
            PegShotLua.AppendEntry(sb, r.shotMachineId, r.shotForce, (int)r.efForceDir, r.efForceStrength, r.durationTime);
        }
        return sb.Append('}').ToString();
    }
}
