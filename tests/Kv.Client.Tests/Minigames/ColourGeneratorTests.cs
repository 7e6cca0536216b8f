/*
 * Exercises the hidden production of colour throw records by KvColorGameDataGenerater. A test asks
 * for throws with GetData, steps engine frames through the harness, and reads the records or
 * failure reports that arrive on the static onColorDataGenerate event. The constructor subscribes
 * and Dispose unsubscribes, so the events list holds what was raised during one test. The
 * generator's Instance is static too: GetData creates it on the first valid demand, and Dispose
 * clears it so that the next test starts without one.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;
using ThrowRecord = Kv.Client.Minigames.KvColorGameScene.ColorGameThrowRecord;

namespace Kv.Client.Tests.Minigames;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the
/// generator's instance, event and failure bound are static.
/// </summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ColourGeneratorTests : IDisposable
{
    private readonly ColourTableHarness harness = new();
    /// <summary>
    /// Value is a ThrowRecord for a finished throw and a boxed int for a failure report; Text tells
    /// which.
    /// </summary>
    private readonly List<(string Text, object Value)> events = new();

    public ColourGeneratorTests() => KvColorGameDataGenerater.onColorDataGenerate += OnEvent;

    private void OnEvent(string text, object value) => events.Add((text, value));

    /// <summary>
    /// Single throws on no match and on two, so using this helper also checks that one type has
    /// exactly one job.
    /// </summary>
    private static ColorGameGenJob Job(ColorGameGeneratorType type) =>
        KvColorGameDataGenerater.Instance!.Jobs.Single(j => j.generatorType == type);

    /// <summary>
    /// Built anew from events on each read. The filter on Text must come before the cast, because a
    /// failure report carries an int and would make the cast throw.
    /// </summary>
    private List<ThrowRecord> Records => events.Where(e => e.Text == KvColorGameDataGenerater.RecordEventText).Select(e => (ThrowRecord)e.Value).ToList();

    [Fact]
    public void Two_classic_throws_come_from_one_table_that_moves_on_for_the_second_and_is_destroyed_after_it()
    {
        Assert.Null(KvColorGameDataGenerater.Instance);
        KvColorGameDataGenerater.GetData(2, 3);
        Assert.NotNull(KvColorGameDataGenerater.Instance);
        harness.Step();

        var job = Job(ColorGameGeneratorType.ClassicThree);
        var table = Assert.Single(job.scenes);
        Assert.Equal(new Vector3(140, 140, 0), table.Transform.Position);
        // needCount is the demand not yet handed to a table: two asked, one being thrown, so 1
        // remains. It drops to 0 when the table moves on for the second throw.
        Assert.Equal(1, job.needCount);
        Assert.EndsWith("_ClassicThree", table.Name);
        Assert.Equal(ColorGameState.Playing, table.state);

        harness.StepUntil(() => Records.Count == 1, 120, "the first record");
        Assert.Equal(new Vector3(180, 180, 0), table.Transform.Position);
        Assert.Equal(0, job.needCount);
        harness.StepUntil(() => Records.Count == 2, 120, "the second record");
        // Two more frames leave time for the table to be destroyed after its last record.
        harness.Step(2);
        Assert.False(EngineObject.Alive(table));
        Assert.Empty(job.scenes);
        Assert.All(Records, r =>
        {
            Assert.Equal(3, r.cubeNum);
            Assert.True(r.frames.Count > 5);
            // Only the first three of the six slots belong to a three-dice throw.
            Assert.All(r.topFaces[..3], face => Assert.InRange(face, 1, 6));
        });
        Assert.NotSame(Records[0], Records[1]);
    }

    [Fact]
    public void Ten_plus_throws_start_three_tables_at_once_and_more_demand_adds_to_the_job()
    {
        KvColorGameDataGenerater.GetData(10, 6);
        harness.Step();
        var job = Job(ColorGameGeneratorType.PlusSix);
        Assert.Equal(3, job.scenes.Count);
        // Ten throws asked, three already on tables: 10 - 3 = 7 still to hand out.
        Assert.Equal(7, job.needCount);
        Assert.All(job.scenes, s => Assert.Equal(ColorGameState.Playing, s.state));
        Assert.Equal([new Vector3(140, 140, 0), new Vector3(180, 180, 0), new Vector3(220, 220, 0)], job.scenes.Select(s => s.Transform.Position));

        KvColorGameDataGenerater.GetData(2, 6);
        // No frame runs between the request and this check, so no table can have taken a throw
        // yet: 7 + 2 = 9.
        Assert.Equal(9, job.needCount);
        Assert.Single(KvColorGameDataGenerater.Instance!.Jobs);

        harness.StepUntil(() => Records.Count >= 1, 120, "a plus record");
        Assert.Equal(6, Records[0].cubeNum);
        Assert.All(Records[0].topFaces, face => Assert.InRange(face, 1, 6));
    }

    [Fact]
    public void While_paused_nothing_moves_and_after_continuing_the_throw_goes_on_where_it_stood()
    {
        KvColorGameDataGenerater.GetData(1, 3);
        harness.Step(5);
        var generator = KvColorGameDataGenerater.Instance!;
        var table = Assert.Single(Job(ColorGameGeneratorType.ClassicThree).scenes);
        var die = table.ClassicCubeLeft.cubeObj!.Transform;
        var velocity = table.ClassicCubeLeft.cubeComponent!.Body!.Velocity;
        // Guards the later comparison: a die at rest would keep its pose and velocity even if
        // pausing did nothing.
        Assert.NotEqual(Vector3.Zero, velocity);
        float throwTime = table.throwTime;
        var pose = die.Position;

        generator.PauseRunData();
        harness.Step(30);
        Assert.Equal(pose, die.Position);
        Assert.Equal(throwTime, table.throwTime);
        Assert.Empty(Records);

        generator.ContinueRunData();
        // Compared before the next frame is stepped, since physics would change the velocity
        // again.
        Assert.Equal(velocity, table.ClassicCubeLeft.cubeComponent!.Body!.Velocity);
        harness.Step();
        Assert.NotEqual(pose, die.Position);
        harness.StepUntil(() => Records.Count == 1, 120, "the record after the pause");
    }

    public static TheoryData<string> DropGames => new() { nameof(DropBallShotManager), nameof(PinkoBallManager) };

    [Theory]
    [MemberData(nameof(DropGames))]
    public void A_drop_game_holds_the_hidden_throws_while_it_is_open(string game)
    {
        KvColorGameDataGenerater.GetData(1, 3);
        harness.Step(5);
        var generator = KvColorGameDataGenerater.Instance!;
        var die = Assert.Single(Job(ColorGameGeneratorType.ClassicThree).scenes).ClassicCubeLeft.cubeObj!.Transform;

        var holder = new SceneObject(game);
        if (game == nameof(PinkoBallManager)) holder.AddComponent<PinkoBallManager>();
        else holder.AddComponent<DropBallShotManager>();
        // Adding the component is enough to deactivate the generator's object; no frame has to
        // pass.
        Assert.False(generator.SceneObject.ActiveSelf);
        var pose = die.Position;
        harness.Step(10);
        Assert.Equal(pose, die.Position);

        // Destroyed at once rather than at a later point, because the next line expects the
        // generator to be active again without a step.
        EngineObject.DestroyNow(holder);
        Assert.True(generator.SceneObject.ActiveSelf);
        harness.StepUntil(() => Records.Count == 1, 120, "the record after the drop game closed");
    }

    [Fact]
    public void Throws_that_never_settle_end_the_job_with_a_report_after_the_bound_instead_of_going_on_for_ever()
    {
        // This static bound outlives the test; the harness constructor sets it back to 200 for the
        // next one.
        KvColorGameDataGenerater.MaxFailedThrowsInARow = 2;
        KvColorGameDataGenerater.GetData(3, 3);
        harness.Step();
        var job = Job(ColorGameGeneratorType.ClassicThree);
        Assert.Empty(events);
        var table = Assert.Single(job.scenes);
        // Without a floor the dice fall until the throw times out.
        EngineObject.Destroy(table.Transform.Find("Floor")!.SceneObject);

        // Leaves room for three timed-out throws of up to 16 s each and 5 s to spare, 53 s in all.
        harness.StepUntil(() => events.Count > 0, 3 * 16 + 5, "the report");
        var report = Assert.Single(events);
        Assert.Equal(KvColorGameDataGenerater.FailedEventText, report.Text);
        Assert.Equal(3, report.Value);
        Assert.Equal(0, job.needCount);
        harness.Step(2);
        Assert.False(EngineObject.Alive(table));
        // A further second of engine time shows that the report is not repeated.
        harness.Step(30);
        Assert.Single(events);
        Assert.Empty(job.scenes);
    }

    [Fact]
    public void An_unknown_generator_type_is_refused_at_once()
    {
        KvColorGameDataGenerater.GetData(4, 5);
        var report = Assert.Single(events);
        // The report carries GetData's second argument, 5, not the number of throws, 4. It arrives
        // inside the call, before any frame and without creating a generator.
        Assert.Equal((KvColorGameDataGenerater.FailedEventText, (object)5), report);
        Assert.Null(KvColorGameDataGenerater.Instance);
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this test object alive and go on
        // filling its list.
        KvColorGameDataGenerater.onColorDataGenerate -= OnEvent;
        harness.Dispose();
        KvColorGameDataGenerater.Instance = null;
    }
}
