/*
 * Runs physics drops of the balls in ballList and records where they land. Start saves each ball's
 * start position and holds the balls there; ResetAllBalls restores that state before a shot, and
 * Launch releases one ball with its impulse. A batch plays launchConfigs in order, keeps the shots
 * whose balls all land clearly, and ends in FinishBatch, which writes the files; a single shot is
 * only played. ballList, startPositions and ballBodies share one index, so the list must not
 * change after Start.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>Drops three balls with their own launch forces onto the zone table, replays force sets in batches,
/// and writes a report and a force table keyed by the three landing zones. The scene holds the one instance.</summary>
public sealed class DropBallShotManager : SingletonComponent<DropBallShotManager>
{
    private const string DateFormat = "yyyyMMdd_HHmmss";
    /// <summary>
    /// Compared with a squared length, which saves a square root: 0.06 stands for a speed of about
    /// 0.245.
    /// </summary>
    private static readonly Fix64 StoppedSpeedSquared = Fix64.FromDecimal(0.06m);
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public string launchConfigFile = "DropBallLaunch.csv";
    public List<SceneObject> ballList = new();
    public int testIterations = 100;
    public float testDuration = 10f;
    public float physicsUpdateRate = 0.02f;
    public int physicsStepsPerFrame = 10;
    public bool saveToFile = true;
    public bool printToConsole = true;
    public string outputFileName = "DropBallReport_";
    public string forceTablePrefix = "DropBallForceTable_";
    public AudioSource? audioSource;
    public AudioClip? hitBall;

    public readonly List<Vector3[]> launchConfigs = new();
    public readonly List<DropBallTestResult> results = new();
    public readonly List<Vector3> startPositions = new();
    /// <summary>
    /// A ball without the component gets a null entry, which keeps the indexes in step with
    /// ballList.
    /// </summary>
    public readonly List<DropBallSphereEntity?> ballBodies = new();
    /// <summary>
    /// InitBalls overwrites this default, except when there are no balls and it returns early.
    /// </summary>
    public float savedFixedDeltaTime = 0.02f;

    /// <summary>
    /// True only during a batch; a single shot leaves it false.
    /// </summary>
    public bool IsRunning { get; private set; }

    /// <summary>
    /// Set only after a successful write, so a failed one leaves the path of the last good report.
    /// </summary>
    public string? LastReportPath { get; private set; }

    public string? LastForceTablePath { get; private set; }

    /// <summary>The singleton base's hook: nothing to do, the drop test is set up by its scene at start. Scripts
    /// may call it through the base's binding.</summary>
    public override void Initialize() { }

    // The scene's one instance is found by the lookup; it neither registers itself nor survives a scene change.
    protected override void OnCreate()
    {
        // The colour data generator is paused before the ball world is entered; OnDestroy lets it
        // go on only after physics and the fixed step have been put back.
        KvColorGameDataGenerater.PauseIfRunning();
        PhysicsWorld.EnterBallGame();
    }

    protected override void Start()
    {
        PhysicsWorld.Instance.SwitchFixedStep();
        InitBalls();
    }

    protected override void FixedStep() => PhysicsWorld.Instance.StepOncePerPhysicsStep();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        PhysicsWorld.Instance.RestoreFixedStep();
        PhysicsWorld.ResumeEnginePhysics();
        RestoreFixedDeltaTime();
        KvColorGameDataGenerater.ContinueIfRunning();
    }

    /// <summary>Steps per physics step from the speed value: × 20, halves to even, at least 1.</summary>
    public static int StepsForSpeed(float speed)
    {
        // Speed 0.5 gives 10 steps; 0.125 gives 2.5, which rounds to the even 2. Zero and negative
        // speeds end up as 1 in the next line.
        int steps = (int)MathF.Round(speed * 20f, MidpointRounding.ToEven);
        return steps < 2 ? 1 : steps;
    }

    private void InitBalls()
    {
        if (ballList.Count == 0)
        {
            EngineLog.Error("Drop ball: no balls");
            return;
        }
        startPositions.Clear();
        foreach (var ball in ballList)
            startPositions.Add(ball.Transform.LocalPosition);
        // Bodies must exist before ResetAllBalls runs, as it sets damping only where EngineBody is
        // present. The search covers physics entities below this object, inactive ones included,
        // and the null test keeps Init from running twice on one.
        foreach (var entity in SceneObject.GetComponentsInChildren<PhysicsBaseEntity>(includeInactive: true))
            if (entity.EngineBody == null)
                entity.Init();
        ballBodies.Clear();
        foreach (var ball in ballList)
            ballBodies.Add(ball.GetComponent<DropBallSphereEntity>());
        ResetAllBalls();
        // Read before a test sets the step to physicsUpdateRate; read later, it would save the
        // test's own value.
        savedFixedDeltaTime = FrameClock.FixedDeltaTime;
        EngineLog.Info("Drop ball: balls ready");
    }

    /// <summary>
    /// Puts each living ball back at its start and holds it there, without gravity, pose sync or
    /// simulation, until Launch turns these on again. InitBalls must have run first, because
    /// startPositions is read by ball index.
    /// </summary>
    public void ResetAllBalls()
    {
        for (int i = 0; i < ballList.Count; i++)
        {
            var ball = ballList[i];
            if (!EngineObject.Alive(ball))
                continue;
            ball.Transform.LocalPosition = startPositions[i];
            ball.Transform.Rotation = Quaternion.Identity;
            if (ball.GetComponent<DropBallSphereEntity>() is not { } body)
                continue;
            // Comes after the transform is set, so that the body takes the start pose and not the
            // place where the last drop ended.
            body.SyncBodyFromTransform();
            body.SetGravityScale(0);
            body.SyncEnabled = false;
            body.SetSimulationActive(false);
            body.ResetData();
            if (body.EngineBody is { } engineBody)
            {
                engineBody.LinearDamping = Fix64.FromDouble(0.4);
                engineBody.AngularDamping = Fix64.FromDouble(0.4);
            }
        }
    }

    /// <summary>
    /// A ball counts as stopped only when it is slow and also below a local height of -8. On the
    /// table of DropBallBoardLayout a resting ball has its centre at -8.3 and passes, while a ball
    /// still held at its start height of -6 fails however slow it is. Destroyed balls are skipped,
    /// and only the first three are looked at.
    /// </summary>
    public bool IsBallStopped()
    {
        for (int i = 0; i < Math.Min(3, ballList.Count); i++)
        {
            if (!EngineObject.Alive(ballList[i]))
                continue;
            if (ballBodies.Count > i && ballBodies[i]?.EngineBody is { } body && body.LinearVelocity.LengthSquared() > StoppedSpeedSquared)
                return false;
            if (ballList[i].Transform.LocalPosition.Y >= -8f)
                return false;
        }
        return true;
    }

    public void StartDataTest(string? dataStr, float speedValue)
    {
        if (IsRunning)
            return;
        // IsRunning does not show a single shot in progress, so its task is ended here before the
        // batch takes over the balls.
        StopAllTasks();
        physicsStepsPerFrame = StepsForSpeed(speedValue);
        if (string.IsNullOrEmpty(dataStr))
            LoadLaunchConfigFile();
        else
            ParseLaunchConfigFromString(dataStr);
        StartTask(RunBatchTest());
    }

    public void StartDataTest(Vector3[] forces, float speedValue)
    {
        physicsStepsPerFrame = StepsForSpeed(speedValue);
        if (IsRunning)
            return;
        // A new single shot replaces one that is still in flight.
        StopAllTasks();
        StartTask(RunSingleShot(forces));
    }

    public void StartDataTest()
    {
        if (IsRunning)
            return;
        LoadLaunchConfigFile();
        StartTask(RunBatchTest());
    }

    /// <summary>
    /// A stopped batch does not get to FinishBatch, so the flag and the fixed step are put back
    /// here, and its shots so far go into no report or force table.
    /// </summary>
    public void StopTest()
    {
        IsRunning = false;
        StopAllTasks();
        RestoreFixedDeltaTime();
    }

    /// <summary>Back to the step saved at set-up; never 0.</summary>
    public void RestoreFixedDeltaTime() => FrameClock.FixedDeltaTime = savedFixedDeltaTime > 0f ? savedFixedDeltaTime : 0.02f;

    public void PlayHitSound()
    {
        // Without a source or a clip the hit is simply silent.
        if (audioSource != null && hitBall != null)
            audioSource.PlayOneShot(hitBall);
    }

    public void ShotPinkoBallWithParam(SceneObject ball, Vector3 force)
    {
        ball.Transform.Rotation = Quaternion.Identity;
        Launch(ball, force);
    }

    private static void Launch(SceneObject ball, Vector3 force)
    {
        if (ball.GetComponent<DropBallSphereEntity>() is not { } body)
            return;
        // Simulation, gravity and sync, which ResetAllBalls switched off, come back on before the
        // impulse is applied.
        body.SetSimulationActive(true);
        body.SetGravityScale(1);
        body.SyncEnabled = true;
        // Balls without a receiver for this message are accepted.
        ball.SendMessage("OnDropBallLaunch", null, requireReceiver: false);
        body.ApplyImpulse(force);
    }

    /// <summary>
    /// Launches the balls with one configuration, which must hold exactly one force per ball. The
    /// returned force and direction are those of the first ball; BuildTestResult stores the full
    /// set in ballForces. If the configuration does not fit, nothing is launched, and the batch
    /// still spends the whole drop time on the held balls.
    /// </summary>
    private (Vector3 Force, Vector3 Direction) ShootConfig(int index)
    {
        if (index < launchConfigs.Count && launchConfigs[index].Length == ballList.Count)
        {
            var config = launchConfigs[index];
            for (int i = 0; i < ballList.Count; i++)
                if (EngineObject.Alive(ballList[i]))
                    Launch(ballList[i], config[i]);
            var force = config[0];
            // A force of almost no length has no usable direction, and normalising a zero vector
            // would give NaN.
            return (force, force.Length() > 1e-5f ? Vector3.Normalize(force) : Vector3.Zero);
        }
        EngineLog.Error(Invariant($"Drop ball: launch configuration {index} does not fit the balls"));
        return (Vector3.Zero, Vector3.Zero);
    }

    public void LoadLaunchConfigFile()
    {
        // A missing file leaves the list empty and the iteration count as it was.
        if (LaunchConfigReader.LoadFileInto(launchConfigs, launchConfigFile, 3, "Drop ball", "Drop ball launch configurations") is { } count)
            testIterations = count;
    }

    /// <summary>
    /// Unlike loading from the file, this replaces testIterations in every case.
    /// </summary>
    public void ParseLaunchConfigFromString(string? text) =>
        testIterations = LaunchConfigReader.LoadTextInto(launchConfigs, text, 3, "Drop ball", "Drop ball launch configurations");

    private IEnumerator RunBatchTest()
    {
        IsRunning = true;
        results.Clear();
        EngineLog.Info(Invariant($"Drop ball batch: {testIterations} shots, {testDuration} s, step {physicsUpdateRate * 1000} ms"));
        FrameClock.FixedDeltaTime = physicsUpdateRate;
        // A configuration is played at most once: 100 iterations with 40 configurations make 40
        // shots, and 20 iterations play just the first 20.
        int count = Math.Min(testIterations, launchConfigs.Count);
        for (int n = 0; n < count && IsRunning; n++)
        {
            if (printToConsole)
                EngineLog.Info(Invariant($"Drop ball shot {n + 1}/{testIterations}"));
            ResetAllBalls();
            double start = FrameClock.Time;
            var (force, direction) = ShootConfig(n);
            float elapsed = 0f;
            while (elapsed < testDuration && IsRunning)
            {
                // With the default values one pass simulates 10 × 0.02 = 0.2 s, so a drop of 10 s
                // takes about 50 passes. The drop runs its full time even if the balls come to
                // rest earlier.
                for (int s = 0; s < physicsStepsPerFrame; s++)
                    PhysicsWorld.Instance.Update();
                elapsed += FrameClock.FixedDeltaTime * physicsStepsPerFrame;
                yield return null;
            }
            // The recorded duration is time on the frame clock, while elapsed counts simulated
            // steps, so the two can differ.
            var result = BuildTestResult(n, force, direction, (float)(FrameClock.Time - start));
            // One ball without a clear landing keeps the whole shot out of the results, and so out
            // of both files.
            if (result.ballFinalPositions.All(DropBallZones.IsClearLanding))
            {
                results.Add(result);
                if (printToConsole)
                    EngineLog.Info(Invariant($"Drop ball shot {n + 1} accepted"));
            }
            yield return Wait.Seconds(0.05f);
        }
        FinishBatch();
    }

    /// <summary>Report, force table, fixed step and flag; a failed report write is logged and the rest still happens.</summary>
    private void FinishBatch()
    {
        // saveToFile governs the report alone; the force table is written whenever there are
        // results.
        if (results.Count == 0)
            EngineLog.Warning("Drop ball batch: no results");
        else if (saveToFile)
        {
            try
            {
                WriteReport();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("Drop ball report not written: " + e.Message);
            }
        }
        // Catches its own write errors, so the step and the flag below are still reset.
        WriteForceTable(results);
        RestoreFixedDeltaTime();
        IsRunning = false;
        EngineLog.Info("Drop ball batch done");
    }

    private DropBallTestResult BuildTestResult(int index, Vector3 force, Vector3 direction, float duration)
    {
        var r = new DropBallTestResult { testIndex = index, force = force, direction = direction, testDuration = duration,
            timestamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) };
        float distance = 0f, speed = 0f;
        for (int i = 0; i < ballList.Count; i++)
        {
            var p = ballList[i].Transform.LocalPosition;
            // A ball without an engine body counts as speed 0, and so as stopped.
            float v = ballBodies[i]?.EngineBody is { } b ? b.LinearVelocity.Length().ToFloat() : 0f;
            r.ballFinalPositions.Add(p);
            r.ballVelocities.Add(v);
            r.ballsStopped.Add(v < 0.1f);
            distance += Vector3.Distance(startPositions[i], p);
            speed += v;
            // A missing or short configuration is filled up with zero forces, so ballForces keeps
            // one entry per ball.
            r.ballForces.Add(index < launchConfigs.Count && i < launchConfigs[index].Length ? launchConfigs[index][i] : Vector3.Zero);
        }
        r.averageDistance = distance / ballList.Count;
        r.averageVelocity = speed / ballList.Count;
        r.stoppedBallsCount = r.ballsStopped.Count(s => s);
        return r;
    }

    /// <summary>
    /// Plays one drop and records nothing. At most three balls are launched, and with fewer forces
    /// than balls the rest stay held: two forces release only the first two balls.
    /// </summary>
    private IEnumerator RunSingleShot(Vector3[]? forces)
    {
        FrameClock.FixedDeltaTime = physicsUpdateRate;
        if (forces == null || forces.Length == 0)
        {
            EngineLog.Error("Drop ball: single shot without forces");
            yield break;
        }
        ResetAllBalls();
        for (int i = 0; i < Math.Min(3, Math.Min(forces.Length, ballList.Count)); i++)
            ShotPinkoBallWithParam(ballList[i], forces[i]);
        float elapsed = 0f;
        while (elapsed < testDuration)
        {
            for (int s = 0; s < physicsStepsPerFrame; s++)
                PhysicsWorld.Instance.Update();
            elapsed += FrameClock.FixedDeltaTime * physicsStepsPerFrame;
            yield return null;
        }
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string Stamp() => DateTime.Now.ToString(DateFormat, CultureInfo.InvariantCulture);

    private void WriteForceTable(List<DropBallTestResult> list)
    {
        if (list.Count == 0)
            return;
        try
        {
            var path = Path.Combine(App.PersistentDataPath, forceTablePrefix + Stamp() + ".lua.txt");
            // The leading dashes make the engine stamp a Lua comment, so the file stays readable
            // as Lua.
            File.WriteAllText(path, "-- engine " + EngineVersion.Stamp + "\n" + DropBallZones.ForceTable(list), Utf8NoBom);
            LastForceTablePath = path;
            if (printToConsole)
                EngineLog.Info("Drop ball force table: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Drop ball force table not written: " + e.Message);
        }
    }

    private void WriteReport()
    {
        var path = Path.Combine(App.PersistentDataPath, outputFileName + Stamp() + ".txt");
        var sb = new StringBuilder("Drop ball test report\n");
        sb.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(Invariant($"Configurations: {launchConfigs.Count}\n"));
        // Measured against the loaded configurations: 12 accepted of 40 gives 30.0. The test for
        // zero avoids a division by zero.
        double percent = results.Count == 0 || launchConfigs.Count == 0 ? 0 : results.Count * 100.0 / launchConfigs.Count;
        sb.Append(Invariant($"Accepted: {results.Count} of {launchConfigs.Count} ({percent:F1}%)\n\n"));
        // The key joins the zones in ball order, so 1-2-3 and 3-2-1 are separate groups. Larger
        // groups come first, and groups of equal size keep the order in which they first appeared.
        var groups = results.GroupBy(r => string.Join("-", r.ballFinalPositions.Take(ballList.Count).Select(p => DropBallZones.GetLandingZone(p).ToString(CultureInfo.InvariantCulture))))
            .OrderByDescending(g => g.Count()).ToList();
        sb.Append(Invariant($"Zone combinations\nTotal: {results.Count}\nzones count\n"));
        foreach (var g in groups)
            sb.Append(Invariant($"{g.Key} {g.Count()}\n"));
        sb.Append("\nShots\n");
        int number = 1;
        foreach (var g in groups)
        {
            sb.Append(Invariant($"{g.Key} {g.Count()}\n"));
            foreach (var r in g)
            {
                // The number runs on across the groups and so gives the place in the report, not
                // the shot's index in the batch.
                sb.Append(Invariant($"#{number++} {r.timestamp}\n"));
                for (int i = 0; i < r.ballForces.Count; i++)
                    sb.Append(Invariant($"ball {i + 1} force {r.ballForces[i].X} {r.ballForces[i].Y} {r.ballForces[i].Z}\n"));
                for (int i = 0; i < r.ballFinalPositions.Count; i++)
                {
                    var p = r.ballFinalPositions[i];
                    sb.Append(Invariant($"ball {i + 1} at {p.X} {p.Y} {p.Z} zone {DropBallZones.GetLandingZone(p)}\n"));
                }
                sb.Append('\n');
            }
        }
        // A write error passes up to FinishBatch, which logs it; the path below is then not
        // updated.
        File.WriteAllText(path, sb.ToString(), Utf8NoBom);
        LastReportPath = path;
        EngineLog.Info("Drop ball report: " + path);
    }
}
