/*
 * Fires test balls through PinkoBallManager and gathers their landings, either to build shot
 * tables or to check one. StartFullRun starts RunFullPass, which runs one RunSweep per launch
 * point and waits on positionDone; landed balls come back through RecordShot, which also writes
 * the files. StartCheck loads a table and replays its records in RunCheck, where CountFinished and
 * RecordMismatch set stepDone to end a record's turn. The tasks and the landing calls meet in
 * shared fields such as shotTimes, finishedCount and stepDone, so the order in which these are
 * reset matters.
 */
using System.Collections;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Measures Pinko shots on the real board, in its normal and its special state, and writes the shot
/// tables the scripts choose outcomes from. A test scene hosts and drives it; the game never creates it.</summary>
public sealed class PinkoBallTestManager : PegBoardShotGenerator<PinkoBallTestManager, PinkoBallTestManager.ShotTestDataS, KvPinkoBallItem>
{
    /// <summary>The record of one shot.</summary>
    public struct ShotTestDataS
    {
        public float durationTime;
        public int shotMachineId;
        public int shotForce;
        public PinkoForceDir efForceDir;
        public int efForceStrength;
        public int contactTimes;
        public PinkoRewardResultType resultType;
        public int dataId;
    }

    /// <summary>A full run sweeps every launch point of the board.</summary>
    public static int LaunchPoints => PinkoBoardLayout.LaunchPoints;
    private const string NormalPassText = "normal";
    private const string SpecialPassText = "special";

    public int shotPosId;
    public int shotForce = 100;
    public PinkoForceDir efDir = PinkoForceDir.Empty;
    public int efForce = 10;
    public bool clearSlider;
    public int shotLimitCount = 30;
    public string jsonFilePath = "PinkoShotTables/check.json";
    public string errorFileOutPath = "PinkoShotTables";
    public string errorFileName = "pinko_errors.json";
    /// <summary>
    /// True during the first, normal pass, meaning the special pass is still to come; it turns
    /// false when that pass begins, and PassText picks the file names by it.
    /// </summary>
    public bool runSpecialPass = true;
    public int sweepStartForce = 25;
    public int sweepMaxForce = 55;
    /// <summary>A sweep fires centre-node strengths in steps of 4 until this is reached (1001 gives 4 to 1008).</summary>
    public int sweepStrengthLimit = 1001;
    public readonly bool[] positionDone = new bool[LaunchPoints];
    public int fileRunNumber;
    /// <summary>True once both passes of a full run have ended.</summary>
    public bool fullRunDone;
    public PinkoTestListDataClass checkTable = new();
    public PinkoTestListDataClass errorList = new();
    public int finishedCount;
    public bool stepDone;

    public PinkoBallTestManager() : base("PinkoShotTables") { }

    protected override string GameName => "Pinko";

    protected override List<ShotTestDataS> ErrorRecords => errorList.List;

    protected override string KeyOf(ShotTestDataS record) => ShotKey(record);

    protected override ShotTestDataS RecordOf(KvPinkoBallItem item) => item.dataS;

    /// <summary>
    /// Launch force and centre-node push are left out, so records that differ only in these share a
    /// key; launch point 3 with two contacts and Result1 gives 3_2_Result1.
    /// </summary>
    public static string ShotKey(ShotTestDataS r) => Invariant($"{r.shotMachineId}_{r.contactTimes}_{r.resultType}");

    private string PassText => runSpecialPass ? NormalPassText : SpecialPassText;

    public string PerPositionPath(int launchPoint) =>
        Path.Combine(OutputFolder, Invariant($"pinko_{PassText}_{fileRunNumber}_position_{launchPoint}.json"));

    public string PerResultPath(int result) =>
        Path.Combine(OutputFolder, Invariant($"pinko_{PassText}_{fileRunNumber}_result_{result}.json"));

    public string ErrorPath => Path.Combine(UnderPersistentData(errorFileOutPath), errorFileName);

    public void RecordShot(ShotTestDataS record)
    {
        Append(record.shotMachineId, (int)record.resultType, record);
        // Holds for each landing from the level's last strengths until RunSweep sets shotTimes
        // back to 0, so one level can write several numbered sets, each with what landed since the
        // one before.
        if (shotTimes >= sweepStrengthLimit)
        {
            WriteResultFiles();
            EngineLog.Error("Pinko: strength level finished, tables written");
        }
    }

    /// <summary>Notes the mismatch once and ends the record's step of the check.</summary>
    public override void RecordMismatch(ShotTestDataS record)
    {
        base.RecordMismatch(record);
        stepDone = true;
    }

    public void CountFinished()
    {
        finishedCount += 1;
        // RunCheck waits on this flag: a record's turn ends at shotLimitCount landings, or sooner
        // if AnyGroupLanded says so.
        if (finishedCount >= shotLimitCount || AnyGroupLanded())
            stepDone = true;
    }

    public KvPinkoBallItem? FireTestBall()
    {
        var manager = PinkoBallManager.Instance;
        if (clearSlider && manager.rechargeNode != null)
            manager.SetRechargeValue(0);
        if (shotPosId < 0 || shotPosId >= manager.shotPosList.Count)
        {
            EngineLog.Error(Invariant($"Pinko generator: no launch point {shotPosId}"));
            return null;
        }
        var item = manager.ShootTestBall(manager.shotPosList[shotPosId], shotForce, (int)efDir, efForce);
        if (item == null)
            return null;
        // Copied into the ball's own record because the sweep changes efDir and efForce soon
        // after, when this ball may still be in flight.
        item.dataS.shotMachineId = shotPosId;
        item.dataS.shotForce = shotForce;
        item.dataS.efForceDir = efDir;
        item.dataS.efForceStrength = efForce;
        return item;
    }

    public void StartFullRun()
    {
        Array.Clear(positionDone);
        runSpecialPass = true;
        fullRunDone = false;
        StartTask(RunFullPass());
    }

    public void ShowSpecialState() => PinkoBallManager.Instance.PlayPinkoBallEffect((int)PinkoEffectType.EnterSpecialState);

    public void ShowGameState() => PinkoBallManager.Instance.PlayPinkoBallEffect((int)PinkoEffectType.EnterGame);

    private IEnumerator RunFullPass()
    {
        while (true)
        {
            for (int p = 0; p < LaunchPoints; p++)
            {
                shotTimes = 0;
                shotPosId = p;
                shotForce = sweepStartForce;
                StartTask(RunSweep());
                // The condition captures a copy, since a for loop has one p for all its turns.
                int point = p;
                yield return Wait.Until(() => positionDone[point]);
            }
            if (!runSpecialPass)
            {
                fullRunDone = true;
                yield break;
            }
            yield return Wait.Seconds(10f);
            ShowSpecialState();
            yield return Wait.Seconds(2f);
            runSpecialPass = false;
            Array.Clear(positionDone);
        }
    }

    private IEnumerator RunSweep()
    {
        while (true)
        {
            // One round is three strengths, each fired left and right, so shotTimes grows by 12:
            // with a limit of 1001 the level ends after 84 rounds at 1008, or 504 launches.
            for (int counter = 0; counter < 3; counter++)
            {
                shotTimes += 4;
                efDir = PinkoForceDir.Left;
                efForce = shotTimes;
                FireTestBall();
                yield return Wait.Seconds(0.2f);
                efDir = PinkoForceDir.Right;
                FireTestBall();
                yield return Wait.Seconds(0.2f);
            }
            yield return Wait.Seconds(1.5f);
            if (shotTimes < sweepStrengthLimit)
                continue;
            // Tested after the level has been fired, so a start of 25 and a maximum of 55 give the
            // levels 25, 30 and so on up to 60.
            if (shotForce > sweepMaxForce)
            {
                EngineLog.Error(Invariant($"Pinko generator: launch point {shotPosId} swept"));
                if (shotPosId >= 0 && shotPosId < LaunchPoints)
                    positionDone[shotPosId] = true;
                yield break;
            }
            shotForce += 5;
            shotTimes = 0;
        }
    }

    public void WriteResultFiles()
    {
        Directory.CreateDirectory(OutputFolder);
        foreach (var (key, list) in results)
        {
            // Keys below ResultKey are launch points; the others are a result number added to
            // ResultKey, so ResultKey + 2 goes to the file of result 2.
            var path = key < ResultKey ? PerPositionPath(key) : PerResultPath(key - ResultKey);
            PinkoShotTableFile.Write(path, list);
            EngineLog.Info("Pinko table: " + path);
        }
        // Emptied so that the next set, under the next number, does not repeat these records.
        results.Clear();
        fileRunNumber += 1;
    }

    /// <summary>Loads the check table; a missing file keeps the previous one, a bad file is refused whole.</summary>
    public void LoadCheckTable()
    {
        var path = UnderPersistentData(jsonFilePath);
        if (!File.Exists(path))
            return;
        if (ReadTable(path, PinkoShotTableFile.Read) is not { } table)
            return;
        checkTable = table;
        EngineLog.Info(Invariant($"Pinko check table: {checkTable.List.Count} records from {path}"));
    }

    public void StartCheck()
    {
        LoadCheckTable();
        // The table is passed in, so a later load that replaces checkTable leaves a running check
        // on its own list.
        StartTask(RunCheck(checkTable));
    }

    private IEnumerator RunCheck(PinkoTestListDataClass table)
    {
        isInDataCheck = true;
        stepDone = false;
        for (int index = 0; index < table.List.Count; index++)
        {
            var record = table.List[index];
            var key = ShotKey(record);
            // Built from the same two values, contacts and result, that the ball's Land compares
            // at the end of the flight.
            var outcome = BallDropItem.Outcome(record.contactTimes, (int)record.resultType);
            for (int fired = 0; fired < shotLimitCount; fired++)
            {
                yield return Wait.Seconds(0.2f);
                var item = PinkoBallManager.Instance.ShootCheckBall(record.shotMachineId, record.shotForce, (int)record.efForceDir, record.efForceStrength, outcome);
                if (item != null)
                {
                    // Counted from 1, which leaves the default 0 for shots that do not come from a
                    // check table.
                    item.dataS.dataId = index + 1;
                    TrackInFlight(key, item);
                }
                if (stepDone)
                    break;
            }
            // The loop can fire its last ball before a verdict is in, so the turn ends only once a
            // landing sets stepDone.
            yield return Wait.Until(() => stepDone);
            ReleaseOldestGroup();
            finishedCount = 0;
            // Cleared before the next record, whose firing loop would otherwise stop after one
            // shot.
            stepDone = false;
            yield return Wait.Seconds(3f);
        }
        isInDataCheck = false;
        WriteErrorFile();
    }

    public void WriteErrorFile()
    {
        var path = ErrorPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        PinkoShotTableFile.Write(path, errorList.List);
        EngineLog.Info("Pinko mismatches written: " + path);
    }
}
