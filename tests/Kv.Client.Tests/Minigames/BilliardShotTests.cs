/*
 * Plays shots on the standard table through BilliardRun, which loads the table, records its goal
 * and finish events and steps the scene until the manager stops running. A typical test adds
 * balls, places the cue ball, shoots, runs to rest and then compares the recorded events with an
 * expected JSON record. Others call the manager directly, to check pooling, sounds and refused
 * input without a full shot. The events and physics settings are static, so handlers must be
 * removed and the table destroyed before the next test. The golden break is also run by
 * BilliardGoldenWriter, so that its text can be compared across processes.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Tests.Minigames;

/// <summary>Shots on the standard table: what is pocketed and when it is reported, the record that comes out
/// when every ball has stopped, the table's rules at contacts, and the same shot giving the same outcome.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class BilliardShotTests
{
    /// <summary>Ball 5 on the line from the origin to a pocket, the cue ball behind it on that line, aimed at the
    /// ball's side offset by <paramref name="cut"/> (0: full and straight).</summary>
    private static void ShootAtPocket(BilliardRun run, int pocket, float cut, float force)
    {
        var p = run.Pocket(pocket);
        var u = Vector2.Normalize(p);
        // The ball stays at least 100 short of the pocket and at most 400 from the origin. For a
        // pocket 250 away, the ball sits at 150 along the line and the cue ball at -100, on the
        // far side of the origin.
        var ball = u * MathF.Min(400f, p.Length() - 100f);
        run.AddBall(5, new Vector3(ball, 0));
        var cue = ball - u * 250f;
        // The vector (-u.Y, u.X) is u turned a quarter left, so cut moves the aim point sideways
        // from the ball's centre. A cut of 4 over the 250 between the balls turns the shot by
        // about 0.9 degrees.
        var dir = Vector2.Normalize(ball + new Vector2(-u.Y, u.X) * cut - cue);
        run.Cue.PlaceCueBall(new Vector3(cue, 0));
        run.Cue.Shoot(force, new Vector3(dir, 0), new Vector3(dir, 0), 5, false);
    }

    /// <summary>
    /// The columns are name, pocket, cut, force, expected record and expected goals. The goals
    /// repeat goalBallList because they are checked against the separate goal events, in order. The
    /// cue ball appears as 0 in these lists.
    /// </summary>
    public static TheoryData<string, int, float, float, string, int[]> Shots => new()
    {
        // Straight into the side pocket; the cue ball stops short.
        { "straight", 5, 0f, 0.8f, """{"colliderWallList":[],"firstColliderBall":5,"goalBallList":[5]}""", [5] },
        // A thin cut: ball 5 drops in the corner, the cue ball runs off into a cushion.
        { "cut then a wall", 3, 4f, 0.8f, """{"colliderWallList":[0],"firstColliderBall":5,"goalBallList":[5]}""", [5] },
        // Hit harder, the cue ball follows ball 5 into the side pocket.
        { "cue follows in", 5, 0f, 1.5f, """{"colliderWallList":[],"firstColliderBall":5,"goalBallList":[5,0]}""", [5, 0] },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_reports_each_pocketed_ball_at_once_and_its_record_when_all_balls_stopped(string name, int pocket, float cut, float force, string json, int[] goals)
    {
        using var run = new BilliardRun();
        var stillRunningAtGoal = new List<bool>();
        // The event is static, so the probe has to come off even when the shot fails; otherwise it
        // would go on hearing later tests' tables.
        KvBilliardManager.onBallGoal += Probe;
        try
        {
            ShootAtPocket(run, pocket, cut, force);
            Assert.True(run.RunToRest(), name + ": the balls never stopped");
        }
        finally
        {
            KvBilliardManager.onBallGoal -= Probe;
        }
        Assert.Equal(goals, run.Goals.Select(g => g.Ball).ToArray());
        Assert.All(run.Goals, g => Assert.Equal(KvBilliardManager.BallGoalEventName, g.Id));
        // True for a goal means it arrived while the shot was running and before any finish event,
        // so goals are not held back until the balls stop.
        Assert.All(stillRunningAtGoal, Assert.True);
        var finish = Assert.Single(run.Finishes);
        Assert.Equal(KvBilliardManager.BallMoveFinishEventName, finish.Id);
        Assert.Equal(json, finish.Json);
        Assert.False(run.Manager.isRunning);

        // A pocketed ball is parked off the table, asleep, and back in the pool; the cue ball is parked but kept.
        var five = run.Manager.GetComponentsInChildren<KvBilliardBall>(includeInactive: true).Single(b => b.ballID == 5);
        Assert.False(five.inUser);
        Assert.Equal(new Vector3(KvBilliardManager.ParkedCoordinate, KvBilliardManager.ParkedCoordinate, 0), five.Transform.LocalPosition);
        Assert.False(five.entity!.SyncEnabled);
        Assert.False(five.entity.EngineBody!.IsActive);
        Assert.Contains(five.SceneObject, run.Manager.ballPool);
        // In the row where the cue ball follows in, goals holds 0 and the cue ball must be out of
        // use; in the other rows it must still be in use.
        Assert.Equal(goals.Contains(0), !run.Cue.inUser);
        Assert.DoesNotContain(run.Cue.SceneObject, run.Manager.ballPool);

        void Probe(string id, object ball) => stillRunningAtGoal.Add(run.Manager.isRunning && run.Finishes.Count == 0);
    }

    [Fact]
    public void A_shot_that_touches_nothing_reports_no_ball_and_two_empty_lists()
    {
        using var run = new BilliardRun();
        run.Cue.PlaceCueBall(Vector3.Zero);
        run.Cue.Shoot(0.1f, Vector3.UnitX, Vector3.UnitX, -1, false);
        Assert.True(run.RunToRest());
        Assert.Equal("""{"colliderWallList":[],"firstColliderBall":-1,"goalBallList":[]}""", Assert.Single(run.Finishes).Json);
        Assert.Empty(run.Goals);
        // The wide range proves that the ball moved but stopped short of a cushion, without fixing
        // the exact friction.
        Assert.InRange(run.Cue.Transform.Position.X, 50f, 200f);
    }

    [Fact]
    public void A_ball_that_hits_cushions_again_and_again_is_listed_once()
    {
        using var run = new BilliardRun();
        run.Cue.PlaceCueBall(new Vector3(-300, 0, 0));
        // Shooting straight up from x = -300 sends the ball back and forth between the upper and
        // lower cushions, far from any other ball.
        run.Cue.Shoot(2f, Vector3.UnitY, Vector3.UnitY, -1, false);
        int wallSounds = 0;
        var wallSource = run.Manager.audioSourceList.Single(s => s.name == KvBilliardManager.WallHitSound).source!;
        // The source gets a clip before the shot because the handler below counts a cushion
        // contact only while this source is playing.
        wallSource.Clip = AudioClip.Create("wall", 2205, 1, 22050);
        run.Cue.entity!.ContactCreated += (_, other, _, _) =>
        {
            if (other.Body.SceneObject is SceneObject o && o.Name.StartsWith("Cushion", StringComparison.Ordinal) && wallSource.IsPlaying) wallSounds++;
        };
        Assert.True(run.RunToRest());
        // At least three hits are needed for the next check to mean anything: the record must then
        // show the cue ball once, not once per hit.
        Assert.True(wallSounds >= 3, $"{wallSounds} cushion hits");
        Assert.Equal("""{"colliderWallList":[0],"firstColliderBall":-1,"goalBallList":[]}""", Assert.Single(run.Finishes).Json);
    }

    [Fact]
    public void A_slow_ball_the_cue_ball_touches_leaves_at_the_minimum_speed_plus_five_along_the_contact_normal()
    {
        using var run = new BilliardRun();
        // The ball's centre is 27.9 off the cue ball's path, just under the 28 at which two balls
        // touch. Contact comes about 2.4 before x = 100, so the normal points almost straight up.
        var ball = run.AddBall(7, new Vector3(100, 27.9f, 0));
        run.Cue.PlaceCueBall(Vector3.Zero);
        FixVector3? normal = null, velocity = null;
        // Subscribed after the cue ball's own handler, so it sees what that handler left.
        run.Cue.entity!.ContactCreated += (_, other, _, contact) =>
        {
            // Only the first contact with this ball is kept, since a later one would overwrite the
            // values being compared.
            if (!ReferenceEquals(other.Body, ball.entity!.EngineBody) || normal != null) return;
            normal = contact.Normal;
            velocity = other.Body.LinearVelocity;
        };
        run.Cue.Shoot(0.1f, Vector3.UnitX, Vector3.UnitX, -1, false);
        Assert.True(run.RunToRest());
        Assert.NotNull(normal);
        // Both sides are fixed-point values and are compared exactly, so the speed must be
        // computed from the same normal with no tolerance.
        Assert.Equal(normal!.Value * Fix64.FromFloat(run.Manager.ballMinSpeed + 5f), velocity!.Value);
        Assert.True(normal.Value.Y > Fix64.Zero, "the glancing hit pushes the ball away from the cue ball's line");
        Assert.Contains("\"firstColliderBall\":7", Assert.Single(run.Finishes).Json);
    }

    /// <summary>Records, after the table's own step, whether the shot still runs and how fast the fastest syncing body goes.</summary>
    private sealed class StepProbe : Behaviour
    {
        public KvBilliardManager? Manager;
        public readonly List<(bool Running, Fix64 Fastest)> Steps = new();

        protected override void FixedStep()
        {
            var fastest = Fix64.Zero;
            // Bodies with syncing off are skipped, as pocketed balls are, so they cannot keep the
            // shot counted as moving.
            foreach (var body in Manager!.GetComponentsInChildren<PhysicsBaseEntity>())
                if (body.SyncEnabled && body.EngineBody is { } b && b.LinearVelocity.Length() > fastest)
                    fastest = b.LinearVelocity.Length();
            Steps.Add((Manager.isRunning, fastest));
        }
    }

    [Fact]
    public void The_move_finished_event_comes_in_the_first_step_with_no_syncing_body_above_the_minimum_speed()
    {
        using var run = new BilliardRun();
        var probe = new SceneObject("probe").AddComponent<StepProbe>();
        // The probe needs its manager before the first fixed step, because FixedStep reads it
        // without a null check.
        probe.Manager = run.Manager;
        run.Rack();
        run.Cue.PlaceCueBall(new Vector3(-250, 0, 0));
        run.Cue.Shoot(3f, Vector3.UnitX, Vector3.UnitX, 1, false);
        Assert.True(run.RunToRest());
        var minSpeed = Fix64.FromFloat(run.Manager.ballMinSpeed);
        // Up to and including this index, the fastest body must be above the minimum speed. The
        // entry after it must be not running with speed exactly zero, so the step that ends the
        // shot also stops the remaining slow balls. The demand for more than 100 steps keeps the
        // check from passing on a shot that barely ran.
        int last = probe.Steps.FindLastIndex(s => s.Running);
        Assert.True(last > 100, $"the break ran {last} steps");
        Assert.All(probe.Steps.Take(last + 1), s => Assert.True(s.Fastest > minSpeed));
        Assert.Equal((false, Fix64.Zero), probe.Steps[last + 1]);
        Assert.Single(run.Finishes);
    }

    [Fact]
    public void Removing_parking_and_pocketing_twice_change_nothing_the_second_time()
    {
        using var run = new BilliardRun();
        var ball = run.AddBall(3, new Vector3(0, 100, 0));
        var hole = run.Manager.Transform.Find("Pocket5")!.SceneObject;
        // The shot is opened by hand, so pocketing can be called directly and twice for the same
        // ball, the second time without a hole effect.
        run.Manager.BeginShot();
        run.Manager.OnBallPocketed(3, ball, hole.Transform.Find(KvBilliardBaseNode.HoleEffectName)!.SceneObject);
        run.Manager.OnBallPocketed(3, ball, null);
        // The goal event fires on both calls, while the pocketed list and the pool take the ball
        // only once. A listener therefore has to cope with a repeated id.
        Assert.Equal([3, 3], run.Goals.Select(g => g.Ball));
        Assert.Equal([3], run.Manager.Pocketed);
        Assert.Single(run.Manager.ballPool);
        run.Manager.RemoveBall(ball, false);
        Assert.Single(run.Manager.ballPool);

        // The pool gives the ball back, in use again, where it is asked for.
        var again = run.Manager.GetBallGameObject(new Vector3(10, 20, 0), new Vector3(0, 0, 90));
        // The same scene object proves that it was reused rather than built anew, and the empty
        // pool checked below proves that it was taken out.
        Assert.Same(ball.SceneObject, again);
        Assert.True(ball.inUser);
        Assert.Equal(new Vector3(10, 20, 0), again.Transform.LocalPosition);
        Assert.Empty(run.Manager.ballPool);
    }

    [Fact]
    public void Sounds_play_only_while_a_shot_runs_and_only_under_a_known_name()
    {
        using var run = new BilliardRun();
        var hit = run.Manager.audioSourceList.Single(s => s.name == KvBilliardManager.BallHitSound).source!;
        // Every source gets a clip, so silence in the checks below comes from the manager's rules
        // and not from a missing sound.
        foreach (var entry in run.Manager.audioSourceList)
            entry.source!.Clip = AudioClip.Create(entry.name, 2205, 1, 22050);
        run.Manager.PlaySound(KvBilliardManager.BallHitSound);
        Assert.False(hit.IsPlaying);
        run.Manager.BeginShot();
        // The unknown name is tried first, while nothing is playing yet; after the valid sound the
        // check for silence would fail.
        run.Manager.PlaySound("no such sound");
        Assert.DoesNotContain(run.Manager.audioSourceList, s => s.source!.IsPlaying);
        run.Manager.PlaySound(KvBilliardManager.BallHitSound);
        Assert.True(hit.IsPlaying);
    }

    /// <summary>
    /// Each row breaks one argument only, so a refusal points to that argument's check. The force
    /// limit is exceeded by one percent of the constant, which keeps the row valid if the limit
    /// changes. The last row has a good direction, which shows that the aim is checked on its own.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3> RefusedShots => new()
    {
        { "NaN force", float.NaN, Vector3.UnitX, Vector3.UnitX },
        { "infinite force", float.PositiveInfinity, Vector3.UnitX, Vector3.UnitX },
        { "zero force", 0f, Vector3.UnitX, Vector3.UnitX },
        { "negative force", -1f, Vector3.UnitX, Vector3.UnitX },
        { "force above the limit", KvBilliardMainBall.MaxShotForce * 1.01f, Vector3.UnitX, Vector3.UnitX },
        { "NaN direction", 1f, new Vector3(float.NaN, 0, 0), Vector3.UnitX },
        { "infinite direction", 1f, new Vector3(0, float.NegativeInfinity, 0), Vector3.UnitX },
        { "no direction", 1f, Vector3.Zero, Vector3.UnitX },
        { "direction out of the plane", 1f, Vector3.UnitZ, Vector3.UnitX },
        { "direction longer than one", 1f, new Vector3(3e9f, 0, 0), Vector3.UnitX },
        { "NaN aim", 1f, Vector3.UnitX, new Vector3(0, float.NaN, 0) },
    };

    [Theory]
    [MemberData(nameof(RefusedShots))]
    public void A_shot_with_a_bad_force_or_direction_is_refused_and_moves_nothing(string name, float force, Vector3 direction, Vector3 aim)
    {
        using var run = new BilliardRun();
        run.Cue.PlaceCueBall(new Vector3(-100, 0, 0));
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so the exact
        // exception type is left open.
        var error = Assert.ThrowsAny<ArgumentException>(() => run.Manager.ShootCueBall(force, direction, aim, -1, false));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
        Assert.False(run.Manager.isRunning);
        Assert.Equal(FixVector3.Zero, run.Cue.entity!.EngineBody!.LinearVelocity);
        // Zero velocity alone would miss a force that is applied in a later step, so five steps
        // are run and the position must stay exactly the same.
        run.Scene.Step(5);
        Assert.Equal(new Vector3(-100, 0, 0), run.Cue.Transform.Position);
    }

    [Fact]
    public void Each_shot_sets_the_tangency_contact_and_the_table_puts_the_shared_settings_back_when_destroyed()
    {
        using (var run = new BilliardRun())
        {
            Assert.Same(run.Manager, KvBilliardManager.Instance);
            Assert.Same(run.Manager.Transform, PhysicsWorld.Instance.RootTransform);
            Assert.True(PhysicsWorld.Instance.PhysicsSpace.RefitOnlyBroadPhase);
            run.Cue.PlaceCueBall(Vector3.Zero);
            // The three shots cover the rule that tangency contact is on only when the table
            // allows it and the shot does not forbid it: allowed and not forbidden gives true,
            // forbidden gives false, and a table with the option off gives false.
            run.Cue.Shoot(0.1f, Vector3.UnitX, Vector3.UnitX, -1, noTangency: false);
            Assert.True(PhysicsSettings.SphereTangencyContact);
            Assert.True(run.RunToRest());
            run.Cue.Shoot(0.1f, -Vector3.UnitX, -Vector3.UnitX, -1, noTangency: true);
            Assert.False(PhysicsSettings.SphereTangencyContact);
            Assert.True(run.RunToRest());
            run.Manager.openSphereCollidTangency = false;
            run.Cue.Shoot(0.1f, Vector3.UnitX, Vector3.UnitX, -1, noTangency: false);
            Assert.False(PhysicsSettings.SphereTangencyContact);
            run.Manager.openSphereCollidTangency = true;
            // The setting is turned on just before the table is destroyed, so the false read
            // afterwards can only come from the table's clean-up. The run's own Dispose then finds
            // the manager no longer alive and skips it.
            run.Manager.SetTangencyMode(true);
            EngineObject.DestroyNow(run.Manager.SceneObject);
            Assert.Null(KvBilliardManager.Instance);
            Assert.False(PhysicsSettings.SphereTangencyContact);
            Assert.Equal(0.02f, FrameClock.FixedDeltaTime);
        }
    }

    [Fact]
    public void A_table_moved_off_the_origin_plays_the_same_shot_in_its_own_space()
    {
        string Play(Vector3 tableAt)
        {
            using var run = new BilliardRun(tableAt);
            ShootAtPocket(run, 3, 4f, 0.8f);
            Assert.True(run.RunToRest());
            // The cue ball's position is taken in table space, where the offset drops out. One
            // decimal leaves room for small rounding differences caused by the offset, and the
            // invariant culture keeps the text stable between machines.
            return Assert.Single(run.Finishes).Json + " " + string.Join(",", run.Goals.Select(g => g.Ball))
                + " cue at " + run.Cue.Transform.LocalPosition.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.Equal(Play(Vector3.Zero), Play(new Vector3(300, -200, 0)));
    }

    internal static string RunGoldenBreak()
    {
        using var run = new BilliardRun();
        run.Rack();
        // The cue ball starts 3 off the rack's axis, so the break is not symmetrical.
        run.Cue.PlaceCueBall(new Vector3(-250, 3, 0));
        run.Cue.Shoot(3f, Vector3.UnitX, Vector3.UnitX, 1, false);
        Assert.True(run.RunToRest());
        // The text joins the goals in order, the record and the balls' raw fixed-point
        // coordinates, so even a difference in the last bit shows up in a plain string comparison.
        return string.Join("\n", run.Goals.Select(g => $"goal {g.Ball}")) + "\n" + Assert.Single(run.Finishes).Json + "\n" + run.DescribeBalls();
    }

    [Fact]
    public void A_break_gives_the_same_record_and_the_same_raw_positions_in_this_process_and_in_a_second_one()
    {
        // Repeating the break in this process catches state left over from the first run. The
        // second process starts fresh, which catches results that depend on per-process state such
        // as randomised string hashes.
        var first = RunGoldenBreak();
        Assert.Equal(first, RunGoldenBreak());
        Assert.Contains("\"firstColliderBall\":1", first);
        Assert.Equal(first, SecondProcessRun.Output("BilliardGoldenWriter", "KV_BILLIARD_GOLDEN_OUT"));
    }
}

/// <summary>Writes the golden break's outcome to the file named by the environment, for the second-process check.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class BilliardGoldenWriter
{
    [Fact]
    public void Writes_the_golden_break_when_asked()
    {
        var text = BilliardShotTests.RunGoldenBreak();
        Assert.Contains("goalBallList", text);
        // Without the variable this runs as an ordinary test and writes nothing. The comparison
        // test passes the same variable name, so the two must be changed together.
        if (Environment.GetEnvironmentVariable("KV_BILLIARD_GOLDEN_OUT") is { Length: > 0 } path)
            File.WriteAllText(path, text);
    }
}
