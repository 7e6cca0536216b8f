/*
 * Collects event lines in a static buffer and appends them to a file named after the UTC day.
 * OnCreate tests that the folder can be written, which sets isEnable, and loads the index; AddLog
 * drops lines while isEnable is false. Update and OnDestroy call Flush, which writes the buffer
 * and records the byte offset where each new hour begins. UploadHourAt asks FindSegment to turn a
 * time into a byte range from that index and sends the range through FileUpload. The buffer has no
 * lock, so calls must stay on one thread.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>A local log of event lines, one file per UTC day under the cache folder, with an index of
/// where each hour's lines start in each day file, so one hour can be uploaded. Lines are buffered
/// and appended every 2 seconds. Days and hours are UTC, so no clock change moves or repeats them.</summary>
public sealed class KvADLocalLog : Behaviour
{
    public const string DayFormat = "yyyy-MM-dd";
    private const string StampFormat = "yyyy-MM-dd HH:mm:ss";
    private const string SubFolder = "adlog/";
    private const string IndexName = "index.json";
    private const string ProbeSuffix = ".probe";
    private const string NoDay = "";
    private const string UploadRequestId = "kv_ad_local_log";
    private const float FlushSeconds = 2f;
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly List<string> buffer = new();

    private readonly Dictionary<string, SortedDictionary<int, long>> index = new(StringComparer.Ordinal);
    private string currentDay = NoDay;
    /// <summary>
    /// No real hour equals -1, so the first flush of a new instance always goes through the hour
    /// step and looks the hour up in the index.
    /// </summary>
    private short currentHour = -1;
    private float timer;

    public static KvADLocalLog? Instance { get; set; }

    public static bool isEnable { get; set; }

    public static string? logUrl { get; set; }

    public static string Folder => Util.GetCachePath + SubFolder;

    public static string IndexPath => Folder + IndexName;

    /// <summary>The clock of the day files; a test may set one.</summary>
    public static Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    public IReadOnlyDictionary<string, SortedDictionary<int, long>> Index => index;

    protected override void OnCreate()
    {
        Instance = this;
        try
        {
            Directory.CreateDirectory(Folder);
            // Creating and deleting a small file proves that the folder takes writes, which its
            // mere existence would not.
            var probe = IndexPath + ProbeSuffix;
            File.Create(probe).Dispose();
            File.Delete(probe);
            isEnable = true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            isEnable = false;
        }
        if (isEnable)
            LoadIndex();
    }

    protected override void Update()
    {
        timer += FrameClock.UnscaledDeltaTime;
        if (timer > FlushSeconds)
        {
            Flush();
            // Reset only after Flush returns, so a flush that throws is tried again on the next
            // update.
            timer = 0;
        }
    }

    protected override void OnDestroy()
    {
        Flush();
        // A newer instance may have taken the static slot already, and it must stay there.
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    public static void AddLog(string content)
    {
        if (isEnable)
            buffer.Add(content);
    }

    public static bool IsEnabled() => isEnable;

    /// <summary>
    /// Throws when the file is missing, or when its length does not fit an int.
    /// </summary>
    public static int GetFileLength(string file) => checked((int)new FileInfo(ScriptFiles.ForReading(Folder + file)).Length);

    public static bool SendFileToServer(string id, string url, string filepath, string fieldname = LogFileUtil.DefaultFieldName)
    {
        var path = ScriptFiles.ForReading(filepath);
        return File.Exists(path) && FileUpload.SendWhole(id, url, path, fieldname);
    }

    public static bool SendFileSegmentToServer(string id, string url, string filepath, int start, int end, string fieldname = LogFileUtil.DefaultFieldName)
    {
        if (!FileUpload.CheckRange(start, end))
            return false;
        var path = ScriptFiles.ForReading(filepath);
        return FileUpload.CheckExists(path) && FileUpload.SendSegment(id, url, path, start, end, fieldname);
    }

    /// <summary>Uploads the hour of the UTC time (Unix seconds), from one hour earlier when the time is
    /// within the first 10 minutes of its hour and that hour has lines.</summary>
    public static void UploadHourAt(string text, int time)
    {
        var t = DateTime.UnixEpoch.AddSeconds(time);
        var day = t.ToString(DayFormat, CultureInfo.InvariantCulture);
        if (Instance is { } log && log.FindSegment(day, t, out long start, out long end))
        {
            // The day is placeholder 1 and the caller's text is placeholder 0 in logUrl. Lines
            // still waiting in the buffer are not part of the upload, since the range covers only
            // what the file holds.
            var address = string.Format(CultureInfo.InvariantCulture, logUrl ?? string.Empty, text, day);
            EngineLog.Warning(address);
            if (!SendFileSegmentToServer(UploadRequestId, address, Folder + day, checked((int)start), checked((int)end)))
                EngineLog.Error("The local log segment could not be sent");
            return;
        }
        EngineLog.Error("No local log for " + t.ToString(CultureInfo.InvariantCulture));
    }

    public bool FindSegment(string day, DateTime t, out long start, out long end)
    {
        start = end = 0;
        if (!index.TryGetValue(day, out var hours))
        {
            EngineLog.Warning("No local log hour " + t.Hour.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        int h = t.Hour;
        // With hours 8 at byte 0, 9 at 1200 and 11 at 3000, a time of 09:05 starts at 0 and 09:30
        // starts at 1200. Just after midnight this looks for hour -1, which is never stored, so
        // the search does not reach into the previous day.
        if (t.Minute <= 10 && hours.ContainsKey(h - 1))
            h--;
        if (!hours.TryGetValue(h, out start))
        {
            EngineLog.Warning("No local log hour " + h.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        end = -1;
        // Hours come in ascending order, so the first one past t.Hour ends the range. The
        // comparison uses t.Hour and not h, so 09:05 in the example above gets both hours 8 and 9,
        // bytes 0 to 3000.
        foreach (var (hour, offset) in hours)
        {
            if (hour > t.Hour)
            {
                end = offset;
                break;
            }
        }
        // No later hour has lines, so the range runs to the present end of the day file.
        if (end < 0)
            end = new FileInfo(Folder + day).Length;
        return true;
    }

    /// <summary>
    /// An empty buffer writes nothing, not even a stamp line. The buffer is cleared last, so if
    /// opening the file or saving the index throws, the lines wait for the next flush.
    /// </summary>
    public void Flush()
    {
        if (buffer.Count == 0)
            return;
        var now = UtcNow();
        var day = now.ToString(DayFormat, CultureInfo.InvariantCulture);
        short hour = (short)now.Hour;
        using var file = new FileStream(Folder + day, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        if (day != currentDay)
        {
            currentDay = day;
            if (!index.ContainsKey(day))
            {
                index[day] = new SortedDictionary<int, long>();
                SaveIndex();
            }
        }
        if (hour != currentHour)
        {
            currentHour = hour;
            if (!index.TryGetValue(day, out var hours))
                index[day] = hours = new SortedDictionary<int, long>();
            // Taken before anything is written, the length is the offset of this hour's first
            // byte. TryAdd keeps an offset loaded from the index: after a restart at 09:40, hour 9
            // still starts where its first lines did.
            hours.TryAdd(hour, file.Length);
            SaveIndex();
        }
        using var writer = new StreamWriter(file, Utf8NoMark);
        writer.Write(now.ToString(StampFormat, CultureInfo.InvariantCulture));
        writer.Write('\n');
        foreach (var line in buffer)
        {
            writer.Write(line);
            writer.Write('\n');
        }
        buffer.Clear();
    }

    private void LoadIndex()
    {
        index.Clear();
        if (!File.Exists(IndexPath))
            return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(IndexPath)) is not JsonObject days)
                return;
            foreach (var (day, value) in days)
            {
                var hours = new SortedDictionary<int, long>();
                if (value is JsonObject entries)
                {
                    foreach (var (hour, offset) in entries)
                    {
                        // Accepts plain digits only, without sign or spaces, and skips an entry
                        // whose offset is not a whole number; the day's other entries still load.
                        if (int.TryParse(hour, NumberStyles.None, CultureInfo.InvariantCulture, out int h) && offset is JsonValue v && v.TryGetValue(out long o))
                            hours[h] = o;
                    }
                }
                index[day] = hours;
            }
        }
        catch (JsonException)
        {
            // An index that cannot be read counts as empty.
            index.Clear();
        }
    }

    /// <summary>
    /// Rewrites the whole index, which Flush asks for only when a day or an hour begins. Hour 9
    /// starting at byte 1200 is stored under its day as "9":1200, the form LoadIndex reads back.
    /// </summary>
    private void SaveIndex()
    {
        var days = new JsonObject();
        foreach (var (day, hours) in index)
        {
            var entries = new JsonObject();
            foreach (var (hour, offset) in hours)
                entries[hour.ToString(CultureInfo.InvariantCulture)] = offset;
            days[day] = entries;
        }
        File.WriteAllText(IndexPath, days.ToJsonString(), Utf8NoMark);
    }

    /// <summary>Drops buffered lines and the static state, as a new process would start.</summary>
    internal static void ResetForTests()
    {
        buffer.Clear();
        Instance = null;
        isEnable = false;
        logUrl = null;
    }
}
