/*
 * Drives the board's ball through a list of launch pairs by stepping the physics world many times
 * per frame. StartDataTest fills launchConfigs and starts RunBatch, which resets and launches the
 * ball, then steps until the ball item reports a hole through GetResult or testDuration runs out.
 * Accepted drops gather in results, and FinishBatch writes them as a readable report and a Lua
 * shot table. SetupTest must have run first, since it finds the ball's components and saves the
 * fixed step that is restored afterwards.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>Runs Lucky Plinko drops in accelerated simulation over launch pairs and writes the shot table:
/// per result hole, the pairs that end there and how long the drop takes. A test scene hosts it.</summary>
public sealed class LuckyPlinkoBallTestManager : SingletonComponent<LuckyPlinkoBallTestManager>
{
    public sealed class TestResult
    {
        public int testIndex;
        public Vector3 force;
        public Vector3 efForce;
        /// <summary>
        /// Time from launch to hole divided by 2.75 and rounded to one decimal, not the raw time;
        /// see BuildTestResult.
        /// </summary>
        public float duration;
        public PinkoRewardResultType rewardResultType;
    }

    private const string DateFormat = "yyyyMMdd_HHmmss";
    /// <summary>
    /// No byte order mark, so the written files begin directly with their text.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public string launchConfigFile = "LuckyPlinkoLaunch.csv";
    public SceneObject? ball;
    public int testIterations = 100;
    public float testDuration = 15f;
    public int physicsStepsPerFrame = 10;
    public bool saveToFile = true;
    public bool printToConsole = true;
    public string outputFileName = "LuckyPlinkoReport_";
    public string shotTablePrefix = "LuckyPlinkoShotTable_";

    public readonly List<Vector3[]> launchConfigs = new();
    public readonly List<TestResult> results = new();
    public bool isRunning;
    /// <summary>
    /// The initial value serves when the object is destroyed before SetupTest has saved the real
    /// step.
    /// </summary>
    public float savedFixedDeltaTime = 0.02f;
    /// <summary>
    /// Set by GetResult and cleared before each launch; it ends the stepping loop in RunBatch.
    /// </summary>
    public bool hasResult;
    public PinkoRewardResultType resultType;
    public float launchTime;
    public float resultTime;
    public float elapsed;
    public PhysicsBaseEntity? ballEntity;
    public LuckyPlinkoBallItem? ballItem;

    /// <summary>Paths of the last report and shot table written (none before).</summary>
    public string? LastReportPath { get; private set; }

    public string? LastShotTablePath { get; private set; }

    public override void Initialize() { }

    protected override void OnCreate()
    {
        base.OnCreate();
        PhysicsWorld.EnterBallGame();
    }

    protected override void Start()
    {
        LoadLaunchConfigFile();
        SetupTest();
    }

    protected override void FixedStep() => PhysicsWorld.Instance.StepOncePerPhysicsStep();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RestoreSavedStep();
    }

    /// <summary>Back to the step saved at set-up; never 0.</summary>
    private void RestoreSavedStep() => FrameClock.FixedDeltaTime = savedFixedDeltaTime > 0f ? savedFixedDeltaTime : 0.02f;

    /// <summary>Steps per physics step from the speed value: × 40, halves to even, at least 1.</summary>
    public static int StepsForSpeed(float speed) => Math.Max(1, (int)MathF.Round(speed * 40f, MidpointRounding.ToEven));

    private void SetupTest()
    {
        if (ball == null)
        {
            EngineLog.Error("Lucky Plinko test: no ball");
            return;
        }
        // The board manager can sit on the same object and may have initialised these bodies
        // already, so only entities without an engine body are initialised here.
        foreach (var entity in SceneObject.GetComponentsInChildren<PhysicsBaseEntity>(includeInactive: true))
            if (entity.EngineBody == null)
                entity.Init();
        ballEntity = ball.GetComponent<PhysicsBaseEntity>();
        ballItem = ball.GetComponent<LuckyPlinkoBallItem>();
        ballItem?.Subscribe();
        LuckyPlinkoBallManager.Instance.ResetBall();
        // Read before the switch on the next line, so that RestoreSavedStep goes back to the step
        // found here.
        savedFixedDeltaTime = FrameClock.FixedDeltaTime;
        PhysicsWorld.Instance.SwitchFixedStep();
        EngineLog.Info("Lucky Plinko test ready");
    }

    /// <summary>
    /// Runs a batch from the given text, or from launchConfigFile when the text is null or empty. A
    /// call during a running batch is ignored. The speed sets the steps per frame: 0.25 gives 10,
    /// and 0 still gives 1.
    /// </summary>
    public void StartDataTest(string? dataStr, float speedSliderValue)
    {
        if (isRunning)
            return;
        // A single shot does not set isRunning, so one may still be stepping the world here; it is
        // ended before the batch takes over the ball.
        StopAllTasks();
        physicsStepsPerFrame = StepsForSpeed(speedSliderValue);
        if (string.IsNullOrEmpty(dataStr))
            LoadLaunchConfigFile();
        else
            ParseLaunchConfigFromString(dataStr);
        StartTask(RunBatch());
    }

    /// <summary>
    /// Launches one pair without touching launchConfigs or results. It is refused during a batch,
    /// but replaces an earlier single shot, whose task StopAllTasks ends.
    /// </summary>
    public void StartDataTest(Vector3[] forces, float speedSliderValue)
    {
        if (isRunning)
            return;
        physicsStepsPerFrame = StepsForSpeed(speedSliderValue);
        StopAllTasks();
        StartTask(RunSingleShot(forces));
    }

    /// <summary>
    /// Runs the pairs already loaded with the current physicsStepsPerFrame, neither reloading nor
    /// changing the speed.
    /// </summary>
    public void StartDataTest()
    {
        if (!isRunning)
            StartTask(RunBatch());
    }

    /// <summary>
    /// Ends the batch task before it reaches FinishBatch, so no report or table is written; the
    /// drops collected so far stay in results until the next batch clears them.
    /// </summary>
    public void StopTest()
    {
        isRunning = false;
        StopAllTasks();
        RestoreSavedStep();
    }

    /// <summary>
    /// Called by the ball item when a contact with a result hole ends. If that happens inside
    /// RunBatch's stepping loop, elapsed covers only the earlier frames, because the current
    /// frame's steps are added after the loop.
    /// </summary>
    public void GetResult(int rewardResultType)
    {
        resultType = (PinkoRewardResultType)rewardResultType;
        hasResult = true;
        resultTime = (float)FrameClock.Time + elapsed;
    }

    public void LoadLaunchConfigFile()
    {
        // A missing file leaves the list empty and the iteration count as it was.
        if (LaunchConfigReader.LoadFileInto(launchConfigs, launchConfigFile, 2, "Lucky Plinko", "Lucky Plinko launch pairs") is { } count)
            testIterations = count;
    }

    /// <summary>
    /// Replaces the iteration count with the number the reader returns, whereas a missing file
    /// leaves the count alone.
    /// </summary>
    public void ParseLaunchConfigFromString(string? configText) =>
        testIterations = LaunchConfigReader.LoadTextInto(launchConfigs, configText, 2, "Lucky Plinko", "Lucky Plinko launch pairs");

    /// <summary>
    /// Launches pair i and returns it, or logs and returns null when the index is out of range or
    /// SetupTest found no ball components. RunBatch records nothing for a null pair.
    /// </summary>
    private Vector3[]? LaunchConfig(int i)
    {
        if (i < 0 || i >= launchConfigs.Count || ballEntity == null || ballItem == null)
        {
            EngineLog.Error(Invariant($"Lucky Plinko: no launch pair {i}"));
            return null;
        }
        var pair = launchConfigs[i];
        LuckyPlinkoBallManager.Instance.Launch(pair);
        return pair;
    }

    private IEnumerator RunBatch()
    {
        isRunning = true;
        results.Clear();
        EngineLog.Info(Invariant($"Lucky Plinko batch: {testIterations} launches, {testDuration} s each"));
        // testIterations is a public setting and may exceed the list: 100 iterations with 40 pairs
        // run 40 launches.
        int count = Math.Min(testIterations, launchConfigs.Count);
        for (int i = 0; i < count && isRunning; i++)
        {
            if (printToConsole)
                EngineLog.Info(Invariant($"Lucky Plinko launch {i + 1}/{testIterations}"));
            LuckyPlinkoBallManager.Instance.ResetBall();
            // Cleared before the launch, since a result left from the previous drop would end this
            // one before its first step.
            hasResult = false;
            resultType = PinkoRewardResultType.Empty;
            var pair = LaunchConfig(i);
            launchTime = (float)FrameClock.Time;
            elapsed = 0f;
            while (elapsed < testDuration && !hasResult && isRunning)
            {
                for (int s = 0; s < physicsStepsPerFrame; s++)
                    PhysicsWorld.Instance.Update();
                // Counts simulated time, not frame time: with a fixed step of 0.02 and 10 steps,
                // each frame adds 0.2 seconds, so a limit of 15 takes about 75 frames.
                elapsed += FrameClock.FixedDeltaTime * physicsStepsPerFrame;
                yield return null;
            }
            // The time limit is checked again after stepping, so a hit in the very frame that
            // brings elapsed to testDuration is dropped, as is a drop that found no hole.
            if (pair != null && elapsed < testDuration && hasResult)
                results.Add(BuildTestResult(i, pair));
            yield return Wait.Seconds(0.05f);
        }
        FinishBatch();
    }

    /// <summary>Writes the report and the table, restores the fixed step and clears the running flag; a failed
    /// report write is logged and the rest still happens.</summary>
    private void FinishBatch()
    {
        try
        {
            SaveResultReport();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Lucky Plinko report not written: " + e.Message);
        }
        WriteShotTableFile(results);
        RestoreSavedStep();
        isRunning = false;
        EngineLog.Info("Lucky Plinko batch done");
    }

    /// <summary>
    /// Reads resultType, resultTime and launchTime of the drop just finished, so it must run before
    /// the next launch overwrites them. A difference of 6 seconds gives 6 / 2.75 = 2.18, stored as
    /// 2.2. testIndex counts from 0, and the report prints it plus 1.
    /// </summary>
    private TestResult BuildTestResult(int i, Vector3[] pair) => new()
    {
        testIndex = i,
        force = pair[0],
        efForce = pair[1],
        rewardResultType = resultType,
        duration = MathF.Round((resultTime - launchTime) / 2.75f, 1, MidpointRounding.ToEven),
    };

    /// <summary>
    /// Steps the world for the whole testDuration even after the ball reaches a hole, and adds
    /// nothing to results.
    /// </summary>
    private IEnumerator RunSingleShot(Vector3[]? pair)
    {
        // Launch reads both forces[0] and forces[1], so a shorter array is refused here.
        if (pair == null || pair.Length < 2)
        {
            EngineLog.Error("Lucky Plinko: single shot without a pair");
            yield break;
        }
        LuckyPlinkoBallManager.Instance.ResetBall();
        LuckyPlinkoBallManager.Instance.Launch(pair);
        elapsed = 0f;
        while (elapsed < testDuration)
        {
            for (int s = 0; s < physicsStepsPerFrame; s++)
                PhysicsWorld.Instance.Update();
            elapsed += FrameClock.FixedDeltaTime * physicsStepsPerFrame;
            yield return null;
        }
    }

    private void SaveResultReport()
    {
        if (results.Count == 0)
        {
            EngineLog.Warning("Lucky Plinko batch: no results");
            return;
        }
        // This flag governs the report only; FinishBatch writes the shot table whenever there are
        // results.
        if (saveToFile)
            WriteReportFile();
    }

    /// <summary>
    /// Formats with a decimal point in every culture. A decimal comma would turn 1.5 into 1,5 and
    /// break both the comma-separated report lines and the Lua numbers.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string Stamp() => DateTime.Now.ToString(DateFormat, CultureInfo.InvariantCulture);

    private void WriteReportFile()
    {
        EngineLog.Info("Lucky Plinko data folder: " + App.PersistentDataPath);
        var path = Path.Combine(App.PersistentDataPath, outputFileName + Stamp() + ".txt");
        var sb = new StringBuilder();
        sb.Append("Lucky Plinko test report\n");
        sb.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append(Invariant($"Launch pairs: {launchConfigs.Count}\n\n"));
        sb.Append("Distribution\n");
        // Keeps the types in the order they first occurred, so the distribution follows the
        // launches, while the detail list below is sorted by type number.
        var order = new List<PinkoRewardResultType>();
        foreach (var r in results)
            if (!order.Contains(r.rewardResultType))
                order.Add(r.rewardResultType);
        foreach (var type in order)
            sb.Append(Invariant($"{type}: {results.Count(r => r.rewardResultType == type)}\n"));
        sb.Append('\n');
        // The sort is stable, so drops with the same type stay in launch order.
        foreach (var r in results.OrderBy(r => (int)r.rewardResultType))
        {
            sb.Append(Invariant($"#{r.testIndex + 1}\n"));
            sb.Append(Invariant($"{r.force.X},{r.force.Y},{r.force.Z},{r.efForce.X},{r.efForce.Y},{r.efForce.Z} {r.rewardResultType}\n\n"));
        }
        File.WriteAllText(path, sb.ToString(), Utf8NoBom);
        // Set only after the write succeeded; a failed write throws to FinishBatch and leaves the
        // previous path.
        LastReportPath = path;
        EngineLog.Info("Lucky Plinko report: " + path);
    }

    /// <summary>The shot table as a Lua table: type → list of {launch, ef, {duration}}; stamped with the engine version.</summary>
    public static string ShotTableText(IReadOnlyList<TestResult> results)
    {
        var sb = new StringBuilder("-- engine " + EngineVersion.Stamp + "\n{\n");
        foreach (var group in results.GroupBy(r => (int)r.rewardResultType).OrderBy(g => g.Key))
        {
            sb.Append(Invariant($"[{group.Key}] = {{\n"));
            // Lua lists start at 1, and the count restarts for each type so that every list has
            // consecutive keys.
            int n = 1;
            foreach (var r in group)
            {
                sb.Append(Invariant($"  [{n}] = {{ [1] = {{ x = {r.force.X}, y = {r.force.Y}, z = {r.force.Z} }}, "));
                sb.Append(Invariant($"[2] = {{ x = {r.efForce.X}, y = {r.efForce.Y}, z = {r.efForce.Z} }}, "));
                // The duration is written as a quoted string, unlike the forces: 2.2 becomes x =
                // "2.2". A reader of the table has to expect text here.
                sb.Append(Invariant($"[3] = {{ x = \"{r.duration}\" }} }},\n"));
                n++;
            }
            sb.Append("},\n");
        }
        return sb.Append("}\n").ToString();
    }

    private void WriteShotTableFile(List<TestResult> list)
    {
        // Without results no file is created, and LastShotTablePath keeps its earlier value.
        if (list.Count == 0)
            return;
        try
        {
            var path = Path.Combine(App.PersistentDataPath, shotTablePrefix + Stamp() + ".lua.txt");
            File.WriteAllText(path, ShotTableText(list), Utf8NoBom);
            LastShotTablePath = path;
            if (printToConsole)
                EngineLog.Info("Lucky Plinko shot table: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Lucky Plinko shot table not written: " + e.Message);
        }
    }
}
