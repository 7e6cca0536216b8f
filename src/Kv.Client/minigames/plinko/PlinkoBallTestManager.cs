using System.Collections;
using System.Globalization;
using System.Text;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>Measures Plinko shots on the real board and writes the shot tables the scripts choose outcomes
/// from. A test scene hosts it; the game never creates it.</summary>
public sealed class PlinkoBallTestManager : SingletonComponent<PlinkoBallTestManager>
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
    public const string StartForceVariable = "KV_PLINKO_START_FORCE";
    private const int FilterKey = 100;
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly UTF8Encoding Utf8Bom = new(true);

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
    /// <summary>Folder below the persistent data folder that the generator owns (and an automatic run empties).</summary>
    public string outputFolderName = "PlinkoShotTables";
    public string ballIdFileName = "plinko_last_ball_id.txt";

    public int shotTimes;
    public bool isInDataCheck;
    public static bool isAutoRunData;
    public int lastBallId;
    public bool stopped = true;
    public float shotInterval = 0.1f;
    public bool sweepDone;
    public readonly SortedDictionary<int, List<ShotTestDataS>> results = new();
    public TestListDataClass? checkTable;
    public TestListDataClass errorList = new();
    private readonly Dictionary<string, ShotTestDataS> errorKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<KvPlinkoBallItem>> ballsInFlight = new(StringComparer.Ordinal);
    private readonly Queue<string> flightKeys = new();

    public override void Initialize() { }

    public string OutputFolder
    {
        get
        {
            if (string.IsNullOrWhiteSpace(outputFolderName) || outputFolderName.IndexOfAny(['/', '\\']) >= 0 || outputFolderName is "." or "..")
                throw new InvalidOperationException($"the generator's output folder name '{outputFolderName}' must be one plain folder name");
            return Path.Combine(App.PersistentDataPath, outputFolderName);
        }
    }

    private string MachineFolder(int launchPoint) => Path.Combine(OutputFolder, "Machine" + launchPoint.ToString(CultureInfo.InvariantCulture));

    private string MergedFolder => Path.Combine(OutputFolder, "Merged");

    public string PerPositionPath(int launchPoint) => Path.Combine(OutputFolder, Invariant($"positions_0_{launchPoint}.json"));

    public string PerResultPath(int launchPoint, int result) => Path.Combine(MachineFolder(launchPoint), Invariant($"result_{launchPoint}_{result}.json"));

    public string PerResultLuaPath(int launchPoint, int result) => Path.Combine(MachineFolder(launchPoint), Invariant($"result_{launchPoint}_{result}.lua.txt"));

    public string MergedResultPath(int result) => Path.Combine(MergedFolder, Invariant($"merged_{result}.lua.txt"));

    public string MergedTablePath => Path.Combine(MergedFolder, "PlinkoShotTable.lua.txt");

    public string ErrorPath => Path.Combine(OutputFolder, Invariant($"errors_{resultTestShotId}_{resultTestID}.json"));

    private string BallIdPath => Path.Combine(App.PersistentDataPath, ballIdFileName);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public static string ShotKey(ShotTestDataS r) => Invariant($"{r.ballID}_{r.shotMachineId}_{r.contactTimes}_{r.resultType}");

    protected override void Start()
    {
        if (File.Exists(BallIdPath))
            lastBallId = (int.TryParse(File.ReadAllText(BallIdPath).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0) + 1;
        FrameClock.TargetFrameRate = 30;
        int flag = PrefsStore.GetInt(AutoRunSettingKey, 0);
        isAutoRunData = flag == 1;
        if (flag == 1)
            StartAutoRun();
        PrefsStore.SetInt(AutoRunSettingKey, 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        FrameClock.TargetFrameRate = 60;
    }

    public void RecordShot(ShotTestDataS record)
    {
        if (isInDataCheck)
            return;
        Append(record.shotMachineId, record);
        Append(FilterKey + (int)record.resultType, record);
    }

    private void Append(int key, ShotTestDataS record)
    {
        if (!results.TryGetValue(key, out var list))
            results[key] = list = new List<ShotTestDataS>();
        list.Add(record);
    }

    public void RecordMismatch(ShotTestDataS record)
    {
        var key = ShotKey(record);
        if (errorKeys.TryAdd(key, record))
            errorList.List.Add(record);
    }

    public void ReleaseFromFlight(KvPlinkoBallItem item)
    {
        if (ballsInFlight.TryGetValue(ShotKey(item.dataS), out var list))
            list.Remove(item);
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
        lastBallId += 1;
        item.dataS.ballID = lastBallId;
        return item;
    }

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

    public void SetShotInterval(string text) =>
        shotInterval = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    private void RunBatch()
    {
        shotTimes = 0;
        shotForce = startShotForce;
        StartTask(RunSweep());
    }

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
        yield return Wait.Seconds(15f);
        stopped = true;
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

    private void Prune()
    {
        foreach (var (key, list) in results)
        {
            if (key <= FilterKey)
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
            if (key == FilterKey)
                continue;
            if (key < FilterKey)
            {
                var path = PerPositionPath(key);
                PlinkoShotTableFile.Write(path, list);
                EngineLog.Info("Plinko table: " + path);
            }
            else
                WritePerResult(shotPosId, key - FilterKey, list);
        }
        File.WriteAllText(BallIdPath, lastBallId.ToString(CultureInfo.InvariantCulture), Utf8NoBom);
    }

    private void WritePerResult(int launchPoint, int result, List<ShotTestDataS> list)
    {
        Directory.CreateDirectory(MachineFolder(launchPoint));
        PlinkoShotTableFile.Write(PerResultPath(launchPoint, result), list);
        File.WriteAllText(PerResultLuaPath(launchPoint, result), PlinkoShotTableFile.ToLuaTable(list), Utf8Bom);
    }

    public void PruneAndWriteResults()
    {
        Prune();
        foreach (var error in errorList.List)
        {
            if (error.resultType == PlinkoRewardResultType.Empty)
                continue;
            foreach (var (key, list) in results)
            {
                if (key <= FilterKey)
                    continue;
                int last = list.FindLastIndex(r => r.ballID == error.ballID);
                if (last >= 0)
                    list.RemoveAt(last);
            }
        }
        LogResults("Plinko results");
        foreach (var (key, list) in results)
            if (key > FilterKey && list.Count > 0)
                WritePerResult(1, key - FilterKey, list);
    }

    private void LogResults(string prefix)
    {
        foreach (var (key, list) in results)
            if (key > FilterKey)
                EngineLog.Info(Invariant($"{prefix} result {key - FilterKey}: ") + PlinkoShotTableFile.ToLuaTable(list));
    }

    /// <summary>Joins the three launch points' Lua tables per result, then all results into one Lua source.</summary>
    public void MergeLuaTables()
    {
        EnsureDirectories();
        for (int i = 1; i <= 17; i++)
        {
            var joined = new StringBuilder();
            for (int j = 1; j <= 3; j++)
            {
                var path = PerResultLuaPath(j, i);
                if (File.Exists(path))
                    joined.Append(File.ReadAllText(path, Encoding.UTF8).Replace("{{", "{").Replace("}}", "},"));
            }
            File.WriteAllText(MergedResultPath(i), "{" + joined + "},", Utf8Bom);
        }
        var all = new StringBuilder("-- engine " + EngineVersion.Stamp + "\nreturn {\n");
        for (int i = 1; i <= 17; i++)
        {
            var path = MergedResultPath(i);
            if (File.Exists(path))
                all.Append(Invariant($"[{i}]")).Append(" = ").Append(Invariant($"--[[result {i}]] ")).Append(File.ReadAllText(path, Encoding.UTF8)).Append('\n');
        }
        all.Append("}\n");
        File.WriteAllText(MergedTablePath, all.ToString(), Utf8Bom);
    }

    public void ClearResults()
    {
        results.Clear();
        errorList.List.Clear();
        errorKeys.Clear();
    }

    public void LoadCheckTable()
    {
        checkTable = null;
        string path;
        if (resultTestID < 1)
            path = Path.IsPathRooted(jsonFilePath) ? jsonFilePath : Path.Combine(App.PersistentDataPath, jsonFilePath);
        else
        {
            EngineLog.Warning("Plinko check table below " + App.PersistentDataPath);
            path = PerResultPath(resultTestShotId, resultTestID);
        }
        if (!File.Exists(path))
            return;
        try
        {
            checkTable = PlinkoShotTableFile.Read(path);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return;
        }
        EngineLog.Info(Invariant($"Plinko check table: {checkTable.List.Count} records"));
    }

    public void StartCheck()
    {
        if (!stopped)
        {
            stopped = true;
            return;
        }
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

    private KvPlinkoBallItem? FireCheckBall(ShotTestDataS record)
    {
        var item = PlinkoBallManager.Instance.ShootCheckBall(record.shotMachineId, record.shotForce, (int)record.efForceDir,
            record.efForceStrength, KvPlinkoBallItem.Outcome(record.contactTimes, (int)record.resultType));
        if (item != null)
            item.dataS.ballID = record.ballID;
        return item;
    }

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
                item.dataS.dataId = n + 1;
                if (!ballsInFlight.TryGetValue(key, out var list))
                {
                    ballsInFlight[key] = list = new List<KvPlinkoBallItem>();
                    flightKeys.Enqueue(key);
                }
                list.Add(item);
            }
            yield return Wait.Seconds(0.2f);
        }
        yield return Wait.Seconds(12f);
        isInDataCheck = false;
        stopped = true;
    }

    private IEnumerator RunCheckRange()
    {
        stopped = false;
        isInDataCheck = true;
        var table = checkTable!.List;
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

    private IEnumerator RunCheckAll()
    {
        for (int shot = 1; shot <= 3; shot++)
        {
            for (int result = 1; result <= 17; result++)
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
        {
            Directory.CreateDirectory(OutputFolder);
            PlinkoShotTableFile.Write(ErrorPath, errorList.List);
            EngineLog.Info("Plinko mismatches written: " + ErrorPath);
        }
        errorList.List.Clear();
        errorKeys.Clear();
    }

    public void ReleaseOldestGroup()
    {
        if (!flightKeys.TryDequeue(out var key))
            return;
        if (ballsInFlight.TryGetValue(key, out var list))
        {
            foreach (var item in list)
                if (EngineObject.Alive(item))
                    item.Recycle();
            list.Clear();
        }
        ballsInFlight.Remove(key);
    }

    public void EnsureDirectory(string path)
    {
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
        EngineLog.Info("Plinko folder: " + path);
    }

    public void EnsureDirectories()
    {
        EnsureDirectory(OutputFolder);
        for (int j = 1; j <= 3; j++)
            EnsureDirectory(MachineFolder(j));
        EnsureDirectory(MergedFolder);
    }

    public void LogClientState()
    {
        var root = AppHooks.RootObject();
        EngineLog.Info(root == null ? "Plinko: no root component" : "Plinko: root component active " + root.ActiveInHierarchy);
    }

    /// <summary>Empties the generator's own output folder (never anything else) and starts the automatic run.</summary>
    public void StartAutoRun()
    {
        string folder;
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
        var start = Environment.GetEnvironmentVariable(StartForceVariable);
        if (!string.IsNullOrEmpty(start))
        {
            if (int.TryParse(start, NumberStyles.Integer, CultureInfo.InvariantCulture, out var force))
                startShotForce = force;
            else
                EngineLog.Warning($"Plinko: {StartForceVariable} is not an integer: {start}");
        }
        StartTask(RunAutoRun());
    }

    private IEnumerator RunAutoRun()
    {
        yield return Wait.Seconds(3f);
        int pass = 0;
        while (true)
        {
            for (int launchPoint = 1; launchPoint <= 3; launchPoint++)
            {
                if (launchPoint == 1)
                    EngineLog.Info(Invariant($"Plinko automatic pass {pass + 1}"));
                sweepDone = false;
                stopped = false;
                shotTimes = 0;
                shotPosId = launchPoint;
                shotForce = startShotForce + pass;
                StartTask(RunSweep());
                yield return Wait.Until(() => sweepDone);
                LogResults(Invariant($"Plinko after launch point {launchPoint}"));
            }
            pass += 1;
            bool complete = true;
            for (int r = 1; r <= 17 && complete; r++)
                complete = results.TryGetValue(FilterKey + r, out var list) && list.Count >= 10;
            if (complete)
                break;
        }
        EngineLog.Info("Plinko automatic check");
        RemoveBorderBodies();
        shotLimitCount = 1;
        checkTable = new TestListDataClass();
        errorList = new TestListDataClass();
        foreach (var (key, list) in results)
            if (key > FilterKey)
                checkTable.List.AddRange(list);
        StartTask(RunCheckTable());
        yield return Wait.Until(() => stopped);
        EngineLog.Info("Plinko mismatches: " + PlinkoShotTableFile.ToJson(errorList.List));
        PruneAndWriteResults();
        WriteErrorFile();
        MergeLuaTables();
        yield return Wait.Seconds(3f);
        EngineLog.Info("Plinko automatic run done");
        isAutoRunData = false;
    }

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
