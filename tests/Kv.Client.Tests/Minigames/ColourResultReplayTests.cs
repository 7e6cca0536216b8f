/*
 * Checks how ColorGameReplay takes a JSON throw result and passes it on to three dice and a table
 * that it finds by name in the scene. The constructor builds that scene from ResultReceiver
 * objects, which write down each message they hear, and collects logged errors. DoRestartGame
 * validates the result, looks up the objects and sends the throw data; DelayStart and
 * IsCubeMoveEnd work only after it. The last test covers Kvfloor, which reports landings to the
 * same receivers.
 */
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>
/// The game code cannot know this test type, so its methods are reached by name: renaming one, or
/// changing its parameters, would silence that message.
/// </summary>
public sealed class ResultReceiver : Behaviour
{
    public readonly List<string> Heard = new();
    public void SetThrowData(InfoItem item) => Heard.Add($"throw {item.AddForce} {item.Rotation!.x},{item.Rotation.y},{item.Rotation.z},{item.Rotation.w}");
    public void RestartGame() => Heard.Add("restart");
    public void StartGame() => Heard.Add("start");
    public void Go() => Heard.Add("go");
    /// <summary>
    /// The table is told which die landed, while the die itself gets null, so the two cases are
    /// written down differently.
    /// </summary>
    public void CubeLanded(string? die) => Heard.Add(die is null ? "landed" : "landed " + die);
}

[Collection(Net.NetTestCollection.Name)]
public sealed class ColourResultReplayTests : IDisposable
{
    private readonly ColourTableHarness harness = new();
    private readonly List<ResultReceiver> dice = new();
    private readonly ResultReceiver table;
    private readonly List<string> errors = new();

    /// <summary>
    /// Each item has its own force and rotation, so data sent to the wrong die would show up in
    /// what that die heard.
    /// </summary>
    private const string Valid = """{"InfoItems":[{"AddForce":5,"Rotation":{"x":0,"y":0,"z":0,"w":1}},{"AddForce":6,"Rotation":{"x":0,"y":1,"z":0,"w":0}},{"AddForce":7,"Rotation":{"x":0.5,"y":0.5,"z":0.5,"w":0.5}}]}""";

    public ColourResultReplayTests()
    {
        // Created in the order of DiceNames, so dice[k] is the receiver for InfoItems[k].
        foreach (var name in ColorGameReplay.DiceNames)
        {
            var die = new SceneObject(name);
            die.AddComponent<RigidBody>().UseGravity = false;
            dice.Add(die.AddComponent<ResultReceiver>());
        }
        table = new SceneObject(ColorGameReplay.TableName).AddComponent<ResultReceiver>();
        // Subscribed last, so that nothing logged while the scene is built counts as an error of
        // the test.
        EngineLog.MessageLogged += OnLog;
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind >= LogKind.Error) errors.Add(message);
    }

    [Fact]
    public void A_result_reaches_each_die_in_order_then_the_table_and_the_dice_report_rest()
    {
        var replay = new ColorGameReplay();
        replay.DoRestartGame(Valid);
        Assert.Equal(["throw 5 0,0,0,1"], dice[0].Heard);
        Assert.Equal(["throw 6 0,1,0,0"], dice[1].Heard);
        Assert.Equal(["throw 7 0.5,0.5,0.5,0.5"], dice[2].Heard);
        Assert.Equal(["restart"], table.Heard);

        replay.DelayStart();
        Assert.Equal(["restart", "start"], table.Heard);
        Assert.All(dice, d => Assert.Equal("go", d.Heard[^1]));
        // The bodies have no velocity yet, so the dice count as at rest; below, a speed of 0.01 on
        // a single die is enough to change the answer.
        Assert.True(replay.IsCubeMoveEnd());
        dice[1].GetComponent<RigidBody>()!.Velocity = new System.Numerics.Vector3(0, 0.01f, 0);
        Assert.False(replay.IsCubeMoveEnd());
        Assert.Empty(errors);
    }

    /// <summary>
    /// Each case pairs a bad result with part of its reason. Dice are counted from 1 in the
    /// messages. An x of 1e39 exceeds the largest float, about 3.4e38, yet gets past parsing and is
    /// refused as die 3's rotation, while a force of 1e20 and the text "NaN" already fail as JSON.
    /// An empty Rotation object is present but all zero, which is a different reason from a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"InfoItems\":[", "not the expected JSON")]
    [InlineData("[1,2,3]", "not the expected JSON")]
    [InlineData("{}", "gives 0 dice")]
    [InlineData("""{"InfoItems":[{"AddForce":5,"Rotation":{"x":0,"y":0,"z":0,"w":1}},{"AddForce":6,"Rotation":{"x":0,"y":0,"z":0,"w":1}}]}""", "gives 2 dice")]
    [InlineData("""{"InfoItems":[{"AddForce":1,"Rotation":{"w":1}},{"AddForce":1,"Rotation":{"w":1}},{"AddForce":1,"Rotation":{"w":1}},{"AddForce":1,"Rotation":{"w":1}}]}""", "names die 4")]
    [InlineData("""{"InfoItems":[{"AddForce":1,"Rotation":{"w":1}},{"AddForce":1,"Rotation":{"w":"NaN"}},{"AddForce":1,"Rotation":{"w":1}}]}""", "not the expected JSON")]
    [InlineData("""{"InfoItems":[{"AddForce":1,"Rotation":{"w":1}},{"AddForce":1,"Rotation":{"w":1}},{"AddForce":1,"Rotation":{"x":1e39,"w":1}}]}""", "die 3")]
    [InlineData("""{"InfoItems":[{"AddForce":1,"Rotation":{"w":1}},{"AddForce":1},{"AddForce":1,"Rotation":{"w":1}}]}""", "die 2 has no rotation")]
    [InlineData("""{"InfoItems":[{"AddForce":1,"Rotation":{"w":1}},{"AddForce":1,"Rotation":{}},{"AddForce":1,"Rotation":{"w":1}}]}""", "die 2 has a zero rotation")]
    [InlineData("""{"InfoItems":[{"AddForce":1e20,"Rotation":{"w":1}},{"AddForce":1,"Rotation":{"w":1}},{"AddForce":1,"Rotation":{"w":1}}]}""", "not the expected JSON")]
    public void A_bad_result_is_refused_with_its_reason_logged_and_moves_nothing(string json, string reason)
    {
        var replay = new ColorGameReplay();
        var e = Assert.Throws<InvalidOperationException>(() => replay.DoRestartGame(json));
        Assert.Contains(reason, e.Message);
        // Exactly one error is logged, giving the same reason as the exception.
        var logged = Assert.Single(errors);
        Assert.Contains(reason, logged);
        // The whole result is checked before anything is sent: even when only die 3 is bad, die 1
        // hears nothing.
        Assert.All(dice, d => Assert.Empty(d.Heard));
        Assert.Empty(table.Heard);
    }

    [Fact]
    public void A_die_missing_from_the_scene_refuses_the_result_before_any_message_and_start_needs_the_lookup()
    {
        var replay = new ColorGameReplay();
        // Both calls need the objects that DoRestartGame looks up, and throw without them.
        Assert.Throws<InvalidOperationException>(() => replay.DelayStart());
        Assert.Throws<InvalidOperationException>(() => replay.IsCubeMoveEnd());
        EngineObject.DestroyNow(dice[2].SceneObject);
        var e = Assert.Throws<InvalidOperationException>(() => replay.DoRestartGame(Valid));
        Assert.Contains(ColorGameReplay.DiceNames[2], e.Message);
        // The dice that were found hear nothing either, since the lookup of all of them precedes
        // the first message.
        Assert.Empty(dice[0].Heard);
        Assert.Empty(table.Heard);
    }

    [Fact]
    public void In_test_mode_the_floor_reports_a_landing_die_to_the_table_and_the_die_and_ignores_anything_else()
    {
        var floor = new SceneObject("Floor").AddComponent<Kvfloor>();
        var stranger = new SceneObject("Stranger");
        // Test mode is still off here, so even a real die's contact goes unreported.
        floor.OnContactStart(new Contact(dice[0].SceneObject, null, null));
        Assert.Empty(table.Heard);

        floor.EnableTestMode();
        floor.OnContactStart(new Contact(stranger, null, null));
        floor.OnContactStart(new Contact(dice[1].SceneObject, null, null));
        Assert.Equal(["landed ColorCube2"], table.Heard);
        Assert.Equal(["landed"], dice[1].Heard);
        Assert.Empty(dice[0].Heard);
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        harness.Dispose();
    }
}
