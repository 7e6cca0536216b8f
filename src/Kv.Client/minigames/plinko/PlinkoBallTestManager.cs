/*
 * Fires test balls over a range of launch points and pushes, collects their landing records and
 * writes them as shot tables, then replays tables to see whether the outcomes repeat. Sweeps and
 * checks run as tasks that share stopped, shotTimes, shotForce and isInDataCheck, so only one
 * should run at a time. Landing balls call back into RecordShot during a sweep and RecordMismatch
 * during a check. RunAutoRun chains it all: sweeps, check, removal of mismatches, files, merged
 * Lua.
 */
using System.Collections;
using System.Globalization;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Measures Plinko shots on the real board and writes the shot tables the scripts choose outcomes
/// from. A test scene hosts it; the game never creates it.</summary>
public sealed class PlinkoBallTestManager : PegBoardShotGenerator<PlinkoBallTestManager, PlinkoBallTestManager.ShotTestDataS, KvPlinkoBallItem>
{
    /// <summary>The record of one shot.</summary>
    public struct ShotTestDataS
    {
        public int ballID;
        public float durationTime;
        public int shotMachineId;
        public int shotForce;
        public PlinkoForceDir efForceDir;
        public int efForceStrength;
        public int contactTimes;
        public PlinkoRewardResultType resultType;
        public int dataId;
    }

    public const string AutoRunSettingKey = "PlinkoAutoRunData";

    /// <summary>The first launch strength an automatic run starts from, when the host was given one; none keeps
    /// <see cref="startShotForce"/>. The desktop host sets it from its environment.</summary>
    public static int? AutoRunStartForce { get; set; }

    public int shotPosId;
    public int shotForce = 5;
    public PlinkoForceDir efDir = PlinkoForceDir.Empty;
    public int efForce = 10;
    public int startShotForce = 5;
    public int maxShotForce = 55;
    public bool clearSlider;
    public bool isSingle;
    public int shotLimitCount = 30;
    public bool isTestAllData;
    public int minTestBallID;
    public int maxTestBallID;
    public int resultTestShotId;
    public int resultTestID;
    public string jsonFilePath = "PlinkoShotTables/check.json";
    public SceneObject? boarderGO;
    /// <summary>A sweep fires strengths until this counter is reached (1001 gives strengths 1 to 1002).</summary>
    public int sweepShotTimes = 1001;
    public string ballIdFileName = "plinko_last_ball_id.txt";

    public static bool isAutoRunData;
    public int lastBallId;
    /// <summary>
    /// True while no batch sweep or check runs. Setting it to true asks the running one to end, and
    /// waiting tasks use it as the sign that a check has finished.
    /// </summary>
    public bool stopped = true;
    public float shotInterval = 0.1f;
    public bool sweepDone;
    public TestListDataClass? checkTable;
    public TestListDataClass errorList = new();
    private readonly PlinkoShotTableFolder files;

    /// <summary>
    /// The folder is passed as a function so that OutputFolder is evaluated when a path is needed,
    /// not during construction; reading it can throw InvalidOperationException, which StartAutoRun
    /// handles.
    /// </summary>
    public PlinkoBallTestManager() : base("PlinkoShotTables") => files = new PlinkoShotTableFolder(() => OutputFolder);

    protected override string GameName => "Plinko";

    protected override List<ShotTestDataS> ErrorRecords => errorList.List;

    protected override string KeyOf(ShotTestDataS record) => ShotKey(record);

    protected override ShotTestDataS RecordOf(KvPlinkoBallItem item) => item.dataS;

    /// <summary>The launch points the automatic run and the full check cover are 1 to this one (the board's last).</summary>
    private static int LastLaunchPoint => PlinkoBoardLayout.LaunchPoints - 1;

    public string PerPositionPath(int launchPoint) => files.PerPositionPath(launchPoint);

    public string PerResultPath(int launchPoint, int result) => files.PerResultPath(launchPoint, result);

    public string PerResultLuaPath(int launchPoint, int result) => files.PerResultLuaPath(launchPoint, result);

    public string MergedResultPath(int result) => files.MergedResultPath(result);

    public string MergedTablePath => files.MergedTablePath;

    public string ErrorPath => files.ErrorPath(resultTestShotId, resultTestID);

    private string BallIdPath => Path.Combine(App.PersistentDataPath, ballIdFileName);

    /// <summary>
    /// The result is written by its enum name: ball 7 from launch point 2 with 3 contacts and
    /// Result4 gives "7_2_3_Result4".
    /// </summary>
    public static string ShotKey(ShotTestDataS r) => Invariant($"{r.ballID}_{r.shotMachineId}_{r.contactTimes}_{r.resultType}");

    protected override void Start()
    {
        // Continues the numbering of earlier sessions. FireTestBall adds one before use, so a
        // saved 41 makes lastBallId 42 and the first new ball 43.
        if (PlinkoShotTableFolder.ReadBallNumber(BallIdPath) is { } id)
            lastBallId = id + 1;
        FrameClock.TargetFrameRate = 30;
        int flag = PrefsStore.GetInt(AutoRunSettingKey, 0);
        isAutoRunData = flag == 1;
        if (flag == 1)
            StartAutoRun();
        // Clears the request so that it starts one automatic run and not another at the next
        // start.
        PrefsStore.SetInt(AutoRunSettingKey, 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        FrameClock.TargetFrameRate = 60;
    }

    public void RecordShot(ShotTestDataS record)
    {
        // Check shots replay known records, so adding them to the results would duplicate the data
        // being checked.
        if (isInDataCheck)
            return;
        Append(record.shotMachineId, (int)record.resultType, record);
    }

    public KvPlinkoBallItem? FireTestBall()
    {
        var manager = PlinkoBallManager.Instance;
        if (clearSlider && manager.rechargeNode != null)
            manager.SetRechargeValue(0);
        var item = manager.ShootTestBall(manager.shotPosList[shotPosId], shotForce, (int)efDir, efForce);
        if (item == null)
            return null;
        item.dataS.shotMachineId = shotPosId;
        item.dataS.shotForce = shotForce;
        item.dataS.efForceDir = efDir;
        item.dataS.efForceStrength = efForce;
        // Counted only after a successful launch, so a launch that returns null uses up no ball
        // number.
        lastBallId += 1;
        item.dataS.ballID = lastBallId;
        return item;
    }

    /// <summary>
    /// In single mode each call starts another strength sweep. Otherwise the call starts a batch,
    /// or asks the running one to stop, which RunSweep notices only after its current group of
    /// three strengths.
    /// </summary>
    public void ToggleSweep()
    {
        if (isSingle)
            StartTask(RunSingleSweep());
        else if (stopped)
        {
            stopped = false;
            sweepDone = false;
            RunBatch();
        }
        else
            stopped = true;
    }

    /// <summary>
    /// Text that does not parse gives 0. The decimal separator is a point whatever the system's
    /// language.
    /// </summary>
    public void SetShotInterval(string text) =>
        shotInterval = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    private void RunBatch()
    {
        shotTimes = 0;
        shotForce = startShotForce;
        StartTask(RunSweep());
    }

    /// <summary>
    /// Fires two balls per push strength, one to the left and one to the right, while the launch
    /// force stays the same. Strength equals shotTimes, and the limit is tested after every third
    /// one, so 1001 ends at 1002 strengths and 2004 launch attempts.
    /// </summary>
    private IEnumerator RunSweep()
    {
        while (true)
        {
            if (stopped)
            {
                shotTimes = 0;
                shotForce = startShotForce;
                yield break;
            }
            for (int i = 0; i < 3; i++)
            {
                shotTimes += 1;
                efDir = PlinkoForceDir.Left;
                efForce = shotTimes;
                FireTestBall();
                yield return Wait.Seconds(shotInterval);
                efDir = PlinkoForceDir.Right;
                FireTestBall();
                yield return Wait.Seconds(shotInterval);
            }
            yield return Wait.Seconds(shotInterval);
            if (shotTimes >= sweepShotTimes)
                break;
        }
        shotTimes = 0;
        // Balls are still falling when the last shot is fired; this wait lets them land and be
        // recorded before the files are written.
        yield return Wait.Seconds(15f);
        stopped = true;
        // An automatic run writes its files itself, once the check has weeded out mismatches.
        if (!isAutoRunData)
            WriteResultFiles();
        sweepDone = true;
        shotForce = startShotForce;
    }

    private IEnumerator RunSingleSweep()
    {
        shotForce = startShotForce;
        while (true)
        {
            FireTestBall();
            yield return Wait.Seconds(shotInterval);
            if (shotForce > maxShotForce)
                yield break;
            shotForce += 1;
        }
    }

    /// <summary>
    /// Keeps only shots that took 1 to 15 seconds. Keys above ResultKey hold the per-result lists,
    /// and the lower, per-position lists stay unfiltered. Walking backwards keeps the remaining
    /// indexes valid while records are removed.
    /// </summary>
    private void Prune()
    {
        foreach (var (key, list) in results)
        {
            if (key <= ResultKey)
                continue;
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].durationTime > 15f || list[i].durationTime < 1f)
                    list.RemoveAt(i);
        }
    }

    public void WriteResultFiles()
    {
        EnsureDirectories();
        Prune();
        foreach (var (key, list) in results)
        {
            // This key stands for result 0, Empty, which has no table. Lower keys are launch
            // points, and higher ones are ResultKey plus the result number.
            if (key == ResultKey)
                continue;
            if (key < ResultKey)
                files.WritePerPosition(key, list);
            else
                files.WritePerResult(shotPosId, key - ResultKey, list);
        }
        PlinkoShotTableFolder.WriteBallNumber(BallIdPath, lastBallId);
    }

    public void PruneAndWriteResults()
    {
        Prune();
        foreach (var error in errorList.List)
        {
            if (error.resultType == PlinkoRewardResultType.Empty)
                continue;
            // The mismatch carries the result the replay reached, not the one first measured, so
            // the original record may sit under another result. All result lists are therefore
            // searched by ball number.
            foreach (var (key, list) in results)
            {
                if (key <= ResultKey)
                    continue;
                int last = list.FindLastIndex(r => r.ballID == error.ballID);
                if (last >= 0)
                    list.RemoveAt(last);
            }
        }
        LogResults("Plinko results");
        // These lists are grouped by result alone, not by launch point, and are written under
        // launch point 1. Empty lists produce no file.
        foreach (var (key, list) in results)
            if (key > ResultKey && list.Count > 0)
                files.WritePerResult(1, key - ResultKey, list);
    }

    private void LogResults(string prefix)
    {
        foreach (var (key, list) in results)
            if (key > ResultKey)
                EngineLog.Info(Invariant($"{prefix} result {key - ResultKey}: ") + PlinkoShotTableFile.ToLuaTable(list));
    }

    /// <summary>Joins the launch points' Lua tables per result, then all results into one Lua source.</summary>
    public void MergeLuaTables() => files.MergeLuaTables(PlinkoBoardLayout.Results, LastLaunchPoint);

    public void ClearResults()
    {
        results.Clear();
        ClearMismatches();
    }

    public void LoadCheckTable()
    {
        // Cleared first so that a missing or unreadable file leaves null, which callers test, and
        // not the previous table.
        checkTable = null;
        string path;
        // A result number below 1 selects the file in jsonFilePath; otherwise the table for
        // resultTestShotId and resultTestID is used.
        if (resultTestID < 1)
            path = UnderPersistentData(jsonFilePath);
        else
        {
            EngineLog.Warning("Plinko check table below " + App.PersistentDataPath);
            path = PerResultPath(resultTestShotId, resultTestID);
        }
        if (!File.Exists(path))
            return;
        checkTable = ReadTable(path, PlinkoShotTableFile.Read);
        if (checkTable == null)
            return;
        EngineLog.Info(Invariant($"Plinko check table: {checkTable.List.Count} records"));
    }

    public void StartCheck()
    {
        if (!stopped)
        {
            stopped = true;
            return;
        }
        // A check that was asked to stop still waits for its last balls with this flag set, so a
        // new one cannot start until that wait ends.
        if (isInDataCheck)
            return;
        if (isTestAllData)
        {
            StartTask(RunCheckAll());
            return;
        }
        LoadCheckTable();
        if (checkTable != null)
            StartTask(minTestBallID < 1 ? RunCheckTable() : RunCheckRange());
    }

    /// <summary>
    /// Replays a record's launch and gives the ball the recorded contacts and result as its
    /// expected outcome, which Land compares on landing. The ball number is copied so that a
    /// mismatch can be traced to its record.
    /// </summary>
    private KvPlinkoBallItem? FireCheckBall(ShotTestDataS record)
    {
        var item = PlinkoBallManager.Instance.ShootCheckBall(record.shotMachineId, record.shotForce, (int)record.efForceDir,
            record.efForceStrength, KvPlinkoBallItem.Outcome(record.contactTimes, (int)record.resultType));
        if (item != null)
            item.dataS.ballID = record.ballID;
        return item;
    }

    /// <summary>
    /// Fires every record shotLimitCount times, 0.1 seconds apart, so 30 repeats take about 3
    /// seconds per record. A stop request takes effect only between records. checkTable must be
    /// loaded before the task starts.
    /// </summary>
    private IEnumerator RunCheckTable()
    {
        stopped = false;
        isInDataCheck = true;
        var table = checkTable!.List;
        for (int n = 0; n < table.Count && !stopped; n++)
        {
            var record = table[n];
            var key = ShotKey(record);
            for (int k = 0; k < shotLimitCount; k++)
            {
                yield return Wait.Seconds(0.1f);
                var item = FireCheckBall(record);
                if (item == null)
                    continue;
                // Here dataId is the record's position in the table counted from 1; RunCheckRange
                // stores the ball number instead.
                item.dataS.dataId = n + 1;
                TrackInFlight(key, item);
            }
            yield return Wait.Seconds(0.2f);
        }
        // The flag must stay set until the last balls land; clearing it sooner would send their
        // landings into the results and leave mismatches unreported.
        yield return Wait.Seconds(12f);
        isInDataCheck = false;
        stopped = true;
    }

    private IEnumerator RunCheckRange()
    {
        stopped = false;
        isInDataCheck = true;
        var table = checkTable!.List;
        // A maximum below the minimum checks just the minimum: 20 and 0 test only ball 20. Numbers
        // missing from the table fire nothing, and repeated ones fire for each matching record.
        for (int id = minTestBallID; id <= Math.Max(minTestBallID, maxTestBallID) && !stopped; id++)
        {
            foreach (var record in table)
            {
                if (record.ballID != id)
                    continue;
                for (int k = 0; k < shotLimitCount; k++)
                {
                    yield return Wait.Seconds(0.1f);
                    var item = FireCheckBall(record);
                    if (item != null)
                        item.dataS.dataId = id;
                }
            }
            yield return Wait.Seconds(0.2f);
        }
        yield return Wait.Seconds(12f);
        isInDataCheck = false;
        stopped = true;
    }

    /// <summary>
    /// Checks each launch point and result table in turn, skipping those that do not load.
    /// RunCheckTable must have set stopped to false by the time the wait first tests it, or the
    /// next table would start too early.
    /// </summary>
    private IEnumerator RunCheckAll()
    {
        for (int shot = 1; shot <= LastLaunchPoint; shot++)
        {
            for (int result = 1; result <= PlinkoBoardLayout.Results; result++)
            {
                resultTestShotId = shot;
                resultTestID = result;
                LoadCheckTable();
                if (checkTable == null)
                    continue;
                StartTask(RunCheckTable());
                yield return Wait.Until(() => stopped);
            }
        }
    }

    public void WriteErrorFile()
    {
        if (errorList.List.Count > 0)
            files.WriteErrors(resultTestShotId, resultTestID, errorList.List);
        // Runs even when there was nothing to write, so the next check starts with no old
        // mismatches.
        ClearMismatches();
    }

    public void EnsureDirectory(string path) => PlinkoShotTableFolder.EnsureDirectory(path);

    public void EnsureDirectories() => files.EnsureDirectories(LastLaunchPoint);

    /// <summary>Empties the generator's own output folder (never anything else) and starts the automatic run.</summary>
    public void StartAutoRun()
    {
        string folder;
        // The folder is resolved before anything is deleted, so a refused folder ends the run with
        // the disk untouched.
        try
        {
            folder = OutputFolder;
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error("Plinko automatic run refused: " + e.Message);
            isAutoRunData = false;
            return;
        }
        EngineLog.Info("Plinko automatic run below " + App.PersistentDataPath);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
            EngineLog.Info("Plinko: emptied " + folder);
        }
        EnsureDirectories();
        if (AutoRunStartForce is { } force)
            startShotForce = force;
        StartTask(RunAutoRun());
    }

    /// <summary>
    /// Sweeps launch points 1 to the last, pass after pass, until every result has at least 10
    /// records, then replays each one once and writes the tables without the mismatches.
    /// </summary>
    private IEnumerator RunAutoRun()
    {
        yield return Wait.Seconds(3f);
        int pass = 0;
        while (true)
        {
            for (int launchPoint = 1; launchPoint <= LastLaunchPoint; launchPoint++)
            {
                if (launchPoint == 1)
                    EngineLog.Info(Invariant($"Plinko automatic pass {pass + 1}"));
                sweepDone = false;
                stopped = false;
                shotTimes = 0;
                shotPosId = launchPoint;
                // Set again for each launch point because RunSweep resets it at its end. Each pass
                // adds one: a start of 5 gives 5, then 6, then 7.
                shotForce = startShotForce + pass;
                StartTask(RunSweep());
                yield return Wait.Until(() => sweepDone);
                LogResults(Invariant($"Plinko after launch point {launchPoint}"));
            }
            pass += 1;
            bool complete = true;
            // Records from all launch points and passes count together. Nine for a single result
            // are enough to force another pass.
            for (int r = 1; r <= PlinkoBoardLayout.Results && complete; r++)
                complete = results.TryGetValue(ResultKey + r, out var list) && list.Count >= 10;
            if (complete)
                break;
        }
        EngineLog.Info("Plinko automatic check");
        RemoveBorderBodies();
        shotLimitCount = 1;
        checkTable = new TestListDataClass();
        errorList = new TestListDataClass();
        // Only the per-result lists are taken, which leaves out Empty landings and the
        // per-position lists. The records go into a new list, so later removals from the results
        // do not alter the table being checked.
        foreach (var (key, list) in results)
            if (key > ResultKey)
                checkTable.List.AddRange(list);
        StartTask(RunCheckTable());
        yield return Wait.Until(() => stopped);
        EngineLog.Info("Plinko mismatches: " + PlinkoShotTableFile.ToJson(errorList.List));
        // Needs the mismatches in errorList, so it comes before WriteErrorFile, which clears them.
        // Merging comes last because it joins the tables written here.
        PruneAndWriteResults();
        WriteErrorFile();
        MergeLuaTables();
        yield return Wait.Seconds(3f);
        EngineLog.Info("Plinko automatic run done");
        isAutoRunData = false;
    }

    /// <summary>
    /// Takes the physics bodies below boarderGO out of the world, inactive ones included, and
    /// leaves their scene objects in place. Does nothing when no border is assigned.
    /// </summary>
    public void RemoveBorderBodies()
    {
        if (boarderGO == null)
            return;
        foreach (var entity in boarderGO.GetComponentsInChildren<PhysicsBaseEntity>(includeInactive: true))
        {
            entity.RemoveFromWorld();
            EngineLog.Info("Plinko border body removed: " + entity.SceneObject.Name);
        }
    }
}
