using System.Globalization;
using System.Numerics;
using System.Text;
using Kv.Client.Minigames;
using Kv.Engine;
using Timer = Kv.Client.Minigames.Timer;

namespace Kv.Client.Tests.Minigames;

/// <summary>The camera root's place, turn and phase after every fixed step of one recorded battle.</summary>
internal sealed record CameraStep(int Step, Vector3 Position, Quaternion Rotation, bool Orbiting, Vector3 Forward,
    Vector3 OrbitCentre, Vector3 CentreOffset, Vector3 Target, Vector3 First, Vector3 Second);

internal static class CockFightCameraRun
{
    private static readonly AttackData[] Record =
    [
        new(7, 0, 1500), new(9, 0, 1000), new(7, 1, 2000), new(7, 1, 500), new(9, 0, 3000), new(7, 2, 2500), new(9, 1, 1000), new(7, 0, 3000),
    ];

    /// <summary>A battle built as the scripts build it, with a camera mount as the arena has it.</summary>
    public static (SaBongControl Battle, Transform Root, ManualClock Clock) Start(int seed, bool emptySlot = false)
    {
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        Timer.ResetForNewWorld();
        SharedRandom.InitState(99);
        var battle = BattleFixture.Controller();
        if (emptySlot)
        {
            var load = battle.CockLoader;
            battle.CockLoader = (id, parent) => id == 9 ? null : load(id, parent);
        }
        var root = new SceneObject("CameraRoot");
        root.Transform.SetParent(battle.Transform, false);
        var eye = new SceneObject("MainCamera");
        eye.Transform.SetParent(root.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0f, 5f, -6f);
        battle.mainCamera = eye.AddComponent<Camera>();
        battle.CameraRoot = root.Transform;
        battle.OnBattbleEnd = static () => { };
        battle.ResetGame(7, 9, seed);
        battle.InitCockData(0, 10000, 1f, 2f, 2f);
        battle.InitCockData(1, 10000, 1f, 2f, 2f);
        // A record naming a cock that did not load is refused, so the lonely cock strikes alone.
        battle.InitAttackList(1, 90f, emptySlot ? Record.Where(a => a.attackId == 7).ToArray() : Record);
        battle.Show(true);
        return (battle, root.Transform, clock);
    }

    /// <summary>Every fixed step of a whole battle, from its start to its end.</summary>
    public static List<CameraStep> Path(int seed = 2024)
    {
        var (battle, root, clock) = Start(seed);
        var steps = new List<CameraStep>();
        void Take()
        {
            if (!SaBongControl.IsBattling) return;
            steps.Add(new CameraStep(steps.Count, root.Position, root.Rotation, battle.isOrbiting, root.Forward,
                battle.orbitCentre, battle.centreOffset, battle.cameraTarget, battle.cocks[0]!.Transform.Position, battle.cocks[1]!.Transform.Position));
        }
        EngineLoop.FixedStepped += Take;
        try
        {
            battle.StartBattle(0f, 1f);
            for (int frame = 0; SaBongControl.IsBattling; frame++)
            {
                Assert.True(frame < 30 * 300, "the battle never ended");
                clock.Advance(1.0 / 30);
                EngineLoop.Step();
            }
        }
        finally
        {
            EngineLoop.FixedStepped -= Take;
            SaBongControl.IsBattling = false;
            FrameClock.TimeScale = 1f;
        }
        return steps;
    }

    /// <summary>The path as text, every float by its bits, so two runs compare bit for bit.</summary>
    public static string Bits(IEnumerable<CameraStep> path)
    {
        static string F(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        foreach (var s in path)
        {
            sb.Append(F(s.Position.X)).Append(' ').Append(F(s.Position.Y)).Append(' ').Append(F(s.Position.Z)).Append(' ')
                .Append(F(s.Rotation.X)).Append(' ').Append(F(s.Rotation.Y)).Append(' ').Append(F(s.Rotation.Z)).Append(' ').Append(F(s.Rotation.W))
                .Append(s.Orbiting ? " orbit\n" : " follow\n");
        }
        return sb.ToString();
    }
}

[Collection(Net.NetTestCollection.Name)]
public sealed class CockFightCameraTests : IDisposable
{
    public void Dispose()
    {
        FrameClock.TimeScale = 1f;
        SaBongControl.IsBattling = false;
    }

    [Fact]
    public void The_camera_follows_the_fight_swings_round_when_the_cocks_line_up_with_the_view_and_follows_again()
    {
        var path = CockFightCameraRun.Path();
        Assert.True(path.Count > 500, $"only {path.Count} steps");
        // The follow starts at once: the camera leaves the fighting pose the battle started in.
        Assert.NotEqual(new Vector3(0f, 0f, -4.5f), path[10].Position);

        int orbits = 0, follows = 0;
        for (int i = 1; i < path.Count; i++)
        {
            var before = path[i - 1];
            var now = path[i];
            if (!before.Orbiting && !now.Orbiting)
            {
                // A follow step: the target stands 4 to 5 behind the nearer cock in the camera's own view, midway
                // across; the camera keeps its turn and takes a small step towards the target.
                var turn = Quaternion.Inverse(now.Rotation);
                var a = Vector3.Transform(now.First - now.Target, turn);
                var b = Vector3.Transform(now.Second - now.Target, turn);
                Assert.InRange(MathF.Min(a.Z, b.Z), 4f - 1e-3f, 5f + 1e-3f);
                Assert.Equal(0f, (a.X + b.X) / 2f, 3);
                Assert.Equal(before.Rotation, now.Rotation);
                Assert.True(Vector3.Distance(before.Position, now.Position) < 0.2f, $"step {i}: the camera jumped");
                Assert.Equal(now.OrbitCentre, (now.First + now.Second) * 0.5f);
            }
            if (!before.Orbiting && now.Orbiting)
            {
                orbits++;
                // It swings when the cocks stand nearly in line with the view.
                float angle = VectorMath.Angle(now.Forward, now.CentreOffset);
                Assert.True(angle < 15f || angle > 165f, $"step {i}: the orbit began at {angle} degrees");
            }
            if (before.Orbiting)
            {
                // Round the pair's centre on the floor at the same distance (a shake only moves it up and down),
                // looking at it.
                var centre = before.OrbitCentre with { Y = 0f };
                static float Across(Vector3 v) => new Vector2(v.X, v.Z).Length();
                Assert.Equal(Across(before.Position - centre), Across(now.Position - centre), 3);
                Assert.True(VectorMath.Angle(now.Forward, centre - now.Position) < 0.1f, $"step {i}: the camera does not look at the centre");
            }
            if (before.Orbiting && !now.Orbiting)
            {
                follows++;
                // It stops square to the line between the cocks, seeing them side by side.
                Assert.InRange(VectorMath.Angle(now.Forward, before.CentreOffset), 88f, 92f);
            }
        }
        Assert.True(orbits >= 1 && follows >= 1, $"{orbits} orbits began and {follows} ended");
    }

    [Fact]
    public void The_camera_path_replays_bit_for_bit_in_this_process_and_in_a_second_one()
    {
        var first = CockFightCameraRun.Bits(CockFightCameraRun.Path());
        Assert.Equal(first, CockFightCameraRun.Bits(CockFightCameraRun.Path()));
        Assert.Contains(" orbit\n", first);
        Assert.Equal(first, SecondProcessRun.Output(nameof(CockFightCameraPathWriter), "KV_COCKFIGHT_CAMERA_OUT"));
    }

    [Fact]
    public void The_camera_stays_put_while_a_slot_is_empty_and_before_and_after_the_battle()
    {
        var (lonely, root, clock) = CockFightCameraRun.Start(2024, emptySlot: true);
        Assert.Null(lonely.cocks[1]);
        lonely.StartBattle(0f, 1f);
        for (int i = 0; i < 90; i++) { clock.Advance(1.0 / 30); EngineLoop.Step(); }
        Assert.Equal(new Vector3(0f, 0f, -4.5f), root.LocalPosition);
        Assert.Equal(Quaternion.Identity, root.LocalRotation);
        lonely.GameOver();

        var (battle, root2, clock2) = CockFightCameraRun.Start(2024);
        root2.LocalPosition = new Vector3(0f, 0f, -4.5f);
        for (int i = 0; i < 30; i++) { clock2.Advance(1.0 / 30); EngineLoop.Step(); }
        Assert.Equal(new Vector3(0f, 0f, -4.5f), root2.LocalPosition); // not yet battling
        battle.StartBattle(0f, 1f);
        for (int i = 0; i < 30; i++) { clock2.Advance(1.0 / 30); EngineLoop.Step(); }
        Assert.NotEqual(new Vector3(0f, 0f, -4.5f), root2.LocalPosition);
        battle.GameOver();
        var ended = root2.Position;
        for (int i = 0; i < 30; i++) { clock2.Advance(1.0 / 30); EngineLoop.Step(); }
        Assert.Equal(ended, root2.Position);
    }
}

/// <summary>Writes the recorded camera path for the replay test's second process.</summary>
public sealed class CockFightCameraPathWriter
{
    [Fact]
    public void Writes_the_camera_path_when_asked()
    {
        var text = CockFightCameraRun.Bits(CockFightCameraRun.Path());
        Assert.NotEmpty(text);
        if (Environment.GetEnvironmentVariable("KV_COCKFIGHT_CAMERA_OUT") is { Length: > 0 } path)
            File.WriteAllText(path, text);
    }
}
