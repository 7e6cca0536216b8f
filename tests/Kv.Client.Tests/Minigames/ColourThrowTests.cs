/*
 * Covers both halves of a colour throw on KvColorGameScene: the physical throw that is recorded,
 * and the replay of a record with given colours. StartThrow puts the table in Playing, which ends
 * in End when the dice lie flat or in an error state otherwise; DoRestar puts it in RoomPlaying
 * until the record runs out. InitScene has to come before either. The replay tests first get a
 * record from RecordFlatThrow and then show it on a second table, so that nothing left over from
 * the throw can help the replay.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Ui;
using Kv.Engine;
using ThrowRecord = Kv.Client.Minigames.KvColorGameScene.ColorGameThrowRecord;

namespace Kv.Client.Tests.Minigames;

[Collection(Net.NetTestCollection.Name)]
public sealed class ColourThrowTests : IDisposable
{
    private readonly ColourTableHarness harness = new();

    /// <summary>A table of its own, out of the way, and one flat throw recorded on it.</summary>
    private ThrowRecord RecordFlatThrow() => RecordFlatThrow(out _);

    /// <summary>
    /// Hands out the table as well, so a test can compare the record with the dice as they came to
    /// rest. A throw may end without lying flat, and is then simply thrown again on the same table,
    /// up to ten times.
    /// </summary>
    private ThrowRecord RecordFlatThrow(out KvColorGameScene scene)
    {
        var table = scene = harness.Table(new Vector3(100, 100, 0));
        table.InitScene(3);
        harness.Step();
        for (int attempt = 0; attempt < 10; attempt++)
        {
            table.StartThrow();
            // The limit of 20 s lies above the 15 s after which a throw gives up, so a throw that
            // never settles ends by its state and not by this timeout.
            harness.StepUntil(() => table.state != ColorGameState.Playing, 20, "the end of a throw");
            if (table.state == ColorGameState.End) return table.GetFinishedRecord()!;
        }
        Assert.Fail("ten throws in a row did not settle flat");
        // Assert.Fail throws, so this line is not reached; the method merely needs a return on
        // that path.
        return null!;
    }

    [Fact]
    public void A_throw_is_recorded_from_the_first_step_until_all_dice_lie_flat_after_three_seconds()
    {
        var record = RecordFlatThrow(out var scene);

        Assert.Equal(3, record.cubeNum);
        Assert.Equal(0f, record.frames[0].time);
        Assert.True(scene.throwTime >= KvColorGameScene.MinThrowSeconds);
        // The last frame may be stamped slightly before the three-second mark, so 0.03 s of slack
        // is allowed: 2.97 s still passes.
        Assert.InRange(record.frames[^1].time, KvColorGameScene.MinThrowSeconds - 0.03f, KvColorGameScene.MaxThrowSeconds);
        // One frame per physics step, in time order.
        for (int i = 1; i < record.frames.Count; i++)
            Assert.Equal(record.frames[i - 1].time + FrameClock.FixedDeltaTime, record.frames[i].time, 3);
        CubeData[] dice = [scene.ClassicCubeLeft, scene.ClassicCubeCenter, scene.ClassicCubeRight];
        for (int k = 0; k < 3; k++)
        {
            // Index k means the same die throughout: left, centre and right are 0, 1 and 2 in
            // topFaces and in each frame's positions.
            Assert.InRange(record.topFaces[k], 1, 6);
            Assert.Equal(dice[k].cubeComponent!.GetTopFace(), record.topFaces[k]);
            Assert.Equal(dice[k].cubeComponent!.Transform.LocalPosition, record.frames[^1].positions[k]);
        }
        // Slots beyond the three dice stay zero, which keeps them apart from real faces, numbered
        // 1 to 6.
        Assert.Equal([0, 0, 0], record.topFaces[3..]);
        Assert.All(record.frames, f => Assert.Equal(Vector3.Zero, f.positions[4]));
        // The dice did move: they were thrown from their start onto the floor.
        Assert.NotEqual(record.frames[0].positions[0], record.frames[^1].positions[0]);
    }

    /// <summary>
    /// Collects the dice's poses before each step, so the first entry is the pose straight after
    /// DoRestar. The pose at which the state leaves RoomPlaying is not in the list and has to be
    /// checked on the dice themselves.
    /// </summary>
    private List<(Vector3, Quaternion)[]> Replay(KvColorGameScene scene, ThrowRecord record, string colours)
    {
        var poses = new List<(Vector3, Quaternion)[]>();
        CubeData[] dice = [scene.ClassicCubeLeft, scene.ClassicCubeCenter, scene.ClassicCubeRight];
        scene.DoRestar(record, colours);
        while (scene.state == ColorGameState.RoomPlaying)
        {
            poses.Add(dice.Select(d => (d.cubeObj!.Transform.LocalPosition, d.cubeObj.Transform.LocalRotation)).ToArray());
            harness.Step();
            // At 30 frames a second, 1000 poses are over 33 s, longer than any throw may last, so
            // reaching this means the replay is stuck.
            Assert.True(poses.Count < 1000, "the replay does not end");
        }
        return poses;
    }

    [Fact]
    public void A_record_replays_frame_by_frame_the_same_twice_and_the_server_colours_come_up_on_the_recorded_faces()
    {
        var record = RecordFlatThrow();
        // Counted before the first replay, because replaying clears these flags in the record
        // itself.
        int hits = record.frames.Count(f => f.hasHit);

        var shown = harness.Table(Vector3.Zero);
        shown.InitScene(3);
        shown.SetIsGameRoom(true, 3);
        harness.Step();
        var collisions = new List<string>();
        // Each recorded hit should notify once. The callback is static and must be removed again
        // in the finally block.
        WzUIEventHandle.collisionNotify = (text, obj, _) => collisions.Add(text);
        try
        {
            var first = Replay(shown, record, "yellow,pink,red");
            Assert.Equal(ColorGameState.End, shown.state);
            Assert.True(shown.isGameStop());
            Assert.Equal(hits, collisions.Count);

            CubeData[] dice = [shown.ClassicCubeLeft, shown.ClassicCubeCenter, shown.ClassicCubeRight];
            for (int k = 0; k < 3; k++)
            {
                var cube = dice[k].cubeComponent!;
                // Where the record left it, not where any physics would.
                Assert.Equal(record.frames[^1].positions[k], cube.Transform.LocalPosition);
                // Without a collider the die cannot be pushed by the floor or by other dice while
                // it follows the record.
                Assert.Null(cube.GetComponent<BoxCollider>());
                Assert.Equal(record.topFaces[k], cube.GetTopFace());
            }
            Assert.Equal(ColorList.IndexOf("yellow"), ColourTableHarness.ColourFacing(dice[0].cubeComponent!, Vector3.UnitY));
            Assert.Equal(ColorList.IndexOf("pink"), ColourTableHarness.ColourFacing(dice[1].cubeComponent!, Vector3.UnitY));
            Assert.Equal(ColorList.IndexOf("red"), ColourTableHarness.ColourFacing(dice[2].cubeComponent!, Vector3.UnitY));

            var second = Replay(shown, record, "yellow,pink,red");
            Assert.Equal(first.Count, second.Count);
            // Poses are compared exactly, with no tolerance, because they come from the record and
            // not from a new simulation.
            for (int i = 0; i < first.Count; i++) Assert.Equal(first[i], second[i]);
            // The first replay cleared the record's wall hits.
            Assert.Equal(hits, collisions.Count);
        }
        finally
        {
            WzUIEventHandle.collisionNotify = null;
        }
    }

    [Fact]
    public void Colours_turn_after_three_tenths_of_a_second_while_the_dice_still_move_and_a_missing_record_only_stops()
    {
        var record = RecordFlatThrow();

        var shown = harness.Table(Vector3.Zero);
        shown.InitScene(3);
        harness.Step();
        var model = shown.ClassicCubeLeft.cubeComponent!.childModel!.Transform;
        model.LocalRotation = Quaternion.Identity;
        shown.DoRestar(record, "white,white,white");
        harness.Step(8);                     // 0.27 s
        Assert.True(shown.colorsPending);
        harness.Step(3);                     // 0.37 s
        Assert.False(shown.colorsPending);
        // The colours have turned in the middle of the replay, before the dice come to rest.
        Assert.Equal(ColorGameState.RoomPlaying, shown.state);

        var idle = harness.Table(new Vector3(0, 0, 40));
        idle.InitScene(3);
        // A null record ends the table at once, with no frame needed.
        idle.DoRestar(null, "red");
        Assert.True(idle.isGameStop());
    }

    [Fact]
    public void The_first_init_leaves_the_dice_where_the_table_put_them_later_ones_move_them_to_their_start()
    {
        var scene = harness.Table(Vector3.Zero);
        var die = scene.ClassicCubeRight;
        die.cubeObj!.Transform.LocalPosition = new Vector3(1, 1, 1);
        die.pos = new Vector3(-1, 2, -3);
        // The first call keeps (1, 1, 1) although pos is already set; the second moves the die to
        // pos, (-1, 2, -3), and stores it as OriginPos.
        scene.InitScene(3);
        Assert.Equal(new Vector3(1, 1, 1), die.cubeObj.Transform.LocalPosition);
        scene.InitScene(3);
        Assert.Equal(new Vector3(-1, 2, -3), die.cubeObj.Transform.LocalPosition);
        Assert.Equal(die.pos, die.cubeComponent!.OriginPos);
        // With gravity off, the die waits at its start instead of falling before a throw.
        Assert.False(die.cubeComponent.Body!.UseGravity);
    }

    [Fact]
    public void A_colour_list_shorter_than_the_dice_turns_the_dice_it_names_and_leaves_the_others()
    {
        var record = RecordFlatThrow();
        var shown = harness.Table(Vector3.Zero);
        shown.InitScene(3);
        harness.Step();
        var last = shown.ClassicCubeRight.cubeComponent!.childModel!.Transform;
        // A known rotation to start from, so that the last check can tell an untouched die by
        // plain equality.
        last.LocalRotation = Quaternion.Identity;
        shown.DoRestar(record, "white");
        harness.StepUntil(() => shown.isGameStop(), 20, "the end of the replay");
        Assert.Equal(ColorList.IndexOf("white"), ColourTableHarness.ColourFacing(shown.ClassicCubeLeft.cubeComponent!, Vector3.UnitY));
        Assert.Equal(Quaternion.Identity, last.LocalRotation);
    }

    [Fact]
    public void A_throw_past_fifteen_seconds_is_a_fatal_error_and_resets_the_table()
    {
        var scene = harness.Table(new Vector3(100, 100, 0));
        scene.InitScene(3);
        harness.Step();
        // The second call is the one that moves the dice to their start positions, as only the
        // first leaves them where they are.
        scene.InitScene(3);
        scene.StartThrow();
        // A die kept moving never settles.
        var body = scene.ClassicCubeLeft.cubeComponent!.Body!;
        // StepUntil evaluates this condition before each frame, so the die is woken and spun anew
        // every time and the throw can end only by its time limit.
        harness.StepUntil(() =>
        {
            body.WakeUp();
            body.AngularVelocity = new Vector3(0, 3, 0);
            return scene.state != ColorGameState.Playing;
        }, 20, "the end of the throw");
        Assert.Equal(ColorGameState.FatalError, scene.state);
        // The time of the failed throw can still be read after the table has been reset.
        Assert.True(scene.throwTime > KvColorGameScene.MaxThrowSeconds);
        // Put back at its start (the spin it still has moves it a little in the same step).
        Assert.True(Vector3.Distance(scene.ClassicCubeLeft.pos, scene.ClassicCubeLeft.cubeObj!.Transform.LocalPosition) < 0.05f);
    }

    public void Dispose() => harness.Dispose();
}
