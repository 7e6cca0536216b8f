/*
 * Takes a result through three steps that the caller must keep in order. DoRestartGame checks the
 * JSON, looks up the dice and the table, gives each die its entry and resets the table. DelayStart
 * then starts the table and sets the dice going, and IsCubeMoveEnd can be polled until they rest.
 * The scene objects are kept between calls, and the last two steps throw if one of them is missing
 * or destroyed.
 */
using System.Text.Json;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>
/// Hands a server's colour result (one <see cref="InfoListItem"/> as JSON) to the three dice and the table
/// of the scene by named messages; the receivers of these messages are not part of the client.
/// </summary>
public sealed class ColorGameReplay
{
    /// <summary>
    /// The order matters: the die at index k receives entry k of the result's InfoItems.
    /// </summary>
    public static readonly string[] DiceNames = ["ColorCube1", "ColorCube2", "ColorCube3"];
    public const string TableName = "ColorTable";
    public const string ThrowDataMessage = "SetThrowData";
    public const string RestartMessage = "RestartGame";
    public const string StartMessage = "StartGame";
    public const string GoMessage = "Go";

    private readonly SceneObject?[] dice = new SceneObject?[3];
    private SceneObject? table;

    public void DoRestartGame(string? result)
    {
        // Everything is checked before the first message, so a refused result moves nothing.
        var item = Parse(result);
        FindSceneObjects();
        for (int k = 0; k < dice.Length; k++)
            if (!EngineObject.Alive(dice[k])) throw Refuse($"die '{DiceNames[k]}' is not in the scene");
        if (!EngineObject.Alive(table)) throw Refuse($"table '{TableName}' is not in the scene");
        for (int k = 0; k < dice.Length; k++) dice[k]!.SendMessage(ThrowDataMessage, item.InfoItems[k]);
        table!.SendMessage(RestartMessage);
    }

    public void DelayStart()
    {
        Found(table, TableName).SendMessage(StartMessage);
        for (int k = 0; k < dice.Length; k++) Found(dice[k], DiceNames[k]).SendMessage(GoMessage);
    }

    /// <summary>
    /// True when all three dice have a velocity of exactly zero, which also holds for dice that
    /// have not started yet. A die without a rigid body counts as still moving.
    /// </summary>
    public bool IsCubeMoveEnd()
    {
        for (int k = 0; k < dice.Length; k++)
        {
            var body = Found(dice[k], DiceNames[k]).GetComponent<RigidBody>();
            if (body is null || body.Velocity.Length() != 0) return false;
        }
        return true;
    }

    private void FindSceneObjects()
    {
        // Looks up again only what is missing or destroyed, so a replaced scene is picked up at
        // the next restart.
        for (int k = 0; k < dice.Length; k++)
            if (!EngineObject.Alive(dice[k])) dice[k] = SceneObject.Find(DiceNames[k]);
        if (!EngineObject.Alive(table)) table = SceneObject.Find(TableName);
    }

    private static InfoListItem Parse(string? result)
    {
        if (string.IsNullOrEmpty(result)) throw Refuse("the result is empty");
        InfoListItem? item;
        try
        {
            item = JsonSerializer.Deserialize<InfoListItem>(result, ResultJson.Options);
        }
        catch (JsonException e)
        {
            throw Refuse("the result is not the expected JSON: " + e.Message);
        }
        // The JSON text "null" parses without an exception into a null item; this pattern refuses
        // it together with a missing list.
        if (item?.InfoItems is not { } items) throw Refuse("the result has no InfoItems");
        // Exactly three entries pass: two are refused here and four by the next check.
        if (items.Count < DiceNames.Length) throw Refuse($"the result gives {items.Count} dice, {DiceNames.Length} are thrown");
        if (items.Count > DiceNames.Length) throw Refuse($"the result names die {items.Count}, the table has {DiceNames.Length}");
        for (int k = 0; k < items.Count; k++)
        {
            if (items[k] is not { Rotation: { } r }) throw Refuse($"die {k + 1} has no rotation");
            // Must come before the length check, because a comparison with NaN is false and would
            // let such a rotation through.
            if (!float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.z) || !float.IsFinite(r.w))
                throw Refuse($"die {k + 1} has a rotation that is not a finite number");
            // The sum is the squared length, so the limit refuses quaternions shorter than 1e-6,
            // which give no usable direction. Longer ones pass as they are, without being
            // normalized.
            if (r.x * r.x + r.y * r.y + r.z * r.z + r.w * r.w < 1e-12f) throw Refuse($"die {k + 1} has a zero rotation");
        }
        return item;
    }

    /// <summary>
    /// Logs the reason and returns the exception instead of throwing it, so callers write "throw
    /// Refuse(...)" and the compiler sees that the path ends there.
    /// </summary>
    private static InvalidOperationException Refuse(string reason)
    {
        EngineLog.Error("Colour result refused: " + reason);
        return new InvalidOperationException("colour result refused: " + reason);
    }

    private static SceneObject Found(SceneObject? value, string name) =>
        EngineObject.Alive(value) ? value : throw new InvalidOperationException($"'{name}' was not looked up: call DoRestartGame first");
}
