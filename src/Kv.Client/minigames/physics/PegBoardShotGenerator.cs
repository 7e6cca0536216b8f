using System.Globalization;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>What the Plinko and Pinko shot-table generators share: the landed records by launch point and by
/// result, the mismatches of a check, the check balls in flight by shot, and the output folder.</summary>
public abstract class PegBoardShotGenerator<TSelf, TRecord, TItem> : SingletonComponent<TSelf>
    where TSelf : PegBoardShotGenerator<TSelf, TRecord, TItem>, new()
    where TRecord : struct
    where TItem : BallDropItem
{
    /// <summary>A result's records are kept under this plus the result (a filter landing under this alone).</summary>
    protected const int ResultKey = 100;

    /// <summary>Folder below the persistent data folder that the generator's tables go to.</summary>
    public string outputFolderName;
    public int shotTimes;
    public bool isInDataCheck;
    public readonly SortedDictionary<int, List<TRecord>> results = new();
    private readonly Dictionary<string, TRecord> errorKeys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TItem>> ballsInFlight = new(StringComparer.Ordinal);
    private readonly Queue<string> flightKeys = new();

    protected PegBoardShotGenerator(string outputFolderName) => this.outputFolderName = outputFolderName;

    /// <summary>"Plinko", "Pinko": names the log lines.</summary>
    protected abstract string GameName { get; }

    /// <summary>The records of the mismatches found so far.</summary>
    protected abstract List<TRecord> ErrorRecords { get; }

    /// <summary>The game's shot key of a record.</summary>
    protected abstract string KeyOf(TRecord record);

    protected abstract TRecord RecordOf(TItem item);

    public override void Initialize() { }

    protected static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>One plain folder below the persistent data folder; any other name is refused.</summary>
    public string OutputFolder
    {
        get
        {
            if (string.IsNullOrWhiteSpace(outputFolderName) || outputFolderName.IndexOfAny(['/', '\\']) >= 0 || outputFolderName is "." or "..")
                throw new InvalidOperationException($"the generator's output folder name '{outputFolderName}' must be one plain folder name");
            return Path.Combine(App.PersistentDataPath, outputFolderName);
        }
    }

    /// <summary>A rooted path as it is; any other below the persistent data folder.</summary>
    protected static string UnderPersistentData(string path) => Path.IsPathRooted(path) ? path : Path.Combine(App.PersistentDataPath, path);

    /// <summary>The table in the file, or none with the reason logged when it is not one.</summary>
    protected static TTable? ReadTable<TTable>(string path, Func<string, TTable> read) where TTable : class
    {
        try
        {
            return read(path);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>Files the record under its launch point and under its result.</summary>
    protected void Append(int launchPoint, int result, TRecord record)
    {
        Add(launchPoint, record);
        Add(ResultKey + result, record);
    }

    private void Add(int key, TRecord record)
    {
        if (!results.TryGetValue(key, out var list))
            results[key] = list = new List<TRecord>();
        list.Add(record);
    }

    /// <summary>A check ball that landed elsewhere: its shot is noted once.</summary>
    public virtual void RecordMismatch(TRecord record)
    {
        if (errorKeys.TryAdd(KeyOf(record), record))
            ErrorRecords.Add(record);
    }

    /// <summary>Forgets the mismatches found so far.</summary>
    protected void ClearMismatches()
    {
        ErrorRecords.Clear();
        errorKeys.Clear();
    }

    public void ReleaseFromFlight(TItem item)
    {
        if (ballsInFlight.TryGetValue(KeyOf(RecordOf(item)), out var list))
            list.Remove(item);
    }

    /// <summary>Keeps a check ball of the record with <paramref name="key"/> until it lands or its group is released.</summary>
    protected void TrackInFlight(string key, TItem item)
    {
        if (!ballsInFlight.TryGetValue(key, out var list))
        {
            ballsInFlight[key] = list = new List<TItem>();
            flightKeys.Enqueue(key);
        }
        list.Add(item);
    }

    /// <summary>Whether every check ball of some record has landed.</summary>
    protected bool AnyGroupLanded()
    {
        foreach (var list in ballsInFlight.Values)
            if (list.Count == 0)
                return true;
        return false;
    }

    /// <summary>Recycles the balls of the oldest check record still in flight; nothing when none is.</summary>
    public void ReleaseOldestGroup()
    {
        if (!flightKeys.TryDequeue(out var key))
            return;
        if (ballsInFlight.Remove(key, out var list))
            foreach (var item in list)
                if (EngineObject.Alive(item))
                    item.Recycle();
    }

    public void LogClientState()
    {
        var root = AppHooks.RootObject();
        EngineLog.Info(root == null ? GameName + ": no root component" : GameName + ": root component active " + root.ActiveInHierarchy);
    }
}
