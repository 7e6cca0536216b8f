/*
 * Runs one benchmark session at a time and turns named stretches of frames into lines of a
 * JSON-lines file. StartSession opens the writer, writes the session_start line, starts the
 * profiler recorders and makes sure a host object exists. The host forwards its Update to
 * TickFrame, which feeds the open tag window. BeginTag and EndTag bound a window, and ending one
 * writes and flushes its tag_end line. The state is static and held without locks, and a non-null
 * writer is what marks a session as active.
 */
using System.Globalization;
using System.Text;
using Kv.Engine;

namespace Rq;

/// <summary>Calls the benchmark session's per-frame tick.</summary>
public sealed class RqExtremeBenchHost : Behaviour
{
    /// <summary>
    /// Passes the unscaled delta, so slowed or paused game time does not change the measured frame
    /// length.
    /// </summary>
    protected override void Update() => RqExtremeBenchSession.TickFrame(FrameClock.UnscaledDeltaTime);
}

/// <summary>
/// One tagged benchmark session at a time: named tag windows sum every frame's duration, jank, frame
/// timings and per-module times; each ended window is one line of the session's JSON-lines file in the
/// temporary cache, which is uploaded when the session ends.
/// </summary>
public static partial class RqExtremeBenchSession
{
    public const string SessionDirectoryName = "rq_bench";
    public const string SessionFileName = "session.jsonl";
    public static string DefaultCollectUrl = "http://127.0.0.1/rq/report";
    private const string HostObjectName = "[RqExtremeBenchHost]";
    private const string MissingValue = "null";
    /// <summary>
    /// At most three decimals and no trailing zeros: 16.6667 gives 16.667, 2 gives 2 and 0.0004
    /// gives 0.
    /// </summary>
    private const string NumberFormat = "0.###";

    private static RqExtremeBenchHost? _host;
    private static string _runId = "";
    private static int _appId;
    private static string _uid = "";
    private static string _collectUrl = "";
    private static string _sessionDir = "";
    private static string _jsonlPath = "";
    private static JsonlAppendWriter? _appendWriter;
    private static RqModuleRecorders? _recorders;
    private static TagWindow? _tag;

    public static bool IsActive => _appendWriter is not null;

    /// <summary>
    /// Stays readable after StopInternal(true); StopInternal(false) clears it.
    /// </summary>
    public static string RunId => _runId;
    public static string SessionDirectory => _sessionDir;
    public static string JsonlPath => _jsonlPath;
    internal static RqExtremeBenchHost? Host => _host;

    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A JSON string literal; control characters are escaped too, so a name can never break a line.</summary>
    public static string Q(string? s)
    {
        // Null becomes the bare word null, while an empty string becomes a pair of quotes.
        if (s is null)
            return MissingValue;
        var b = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': b.Append("\\\\"); break;
                case '"': b.Append("\\\""); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (c < 0x20)
                        b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        b.Append(c);
                    break;
            }
        }
        return b.Append('"').ToString();
    }

    /// <summary>A JSON number; a value that is not finite is written as 0.</summary>
    public static string F(float v) => float.IsFinite(v) ? v.ToString(NumberFormat, CultureInfo.InvariantCulture) : "0";

    /// <summary>
    /// DefaultCollectUrl is read at call time, so changing it affects sessions started later, not
    /// the running one.
    /// </summary>
    public static string NormalizeCollectUrl(string? collectUrl) =>
        string.IsNullOrWhiteSpace(collectUrl) ? DefaultCollectUrl : collectUrl.Trim();

    public static void StartSession(string? runId, int appId, string? uid, string? collectUrl)
    {
        // Checked before anything is stopped, so a call without a run id throws and leaves a
        // running session as it was.
        if (string.IsNullOrEmpty(runId))
            throw new ArgumentException("a benchmark session needs a run id", nameof(runId));
        StopInternal(false);
        RqLocalStorage.WarmupPaths();
        _runId = runId;
        _appId = appId;
        _uid = uid ?? "";
        _collectUrl = NormalizeCollectUrl(collectUrl);
        _jsonlPath = RqLocalStorage.Combine(StorageRoot.TemporaryCache, SessionDirectoryName, runId, SessionFileName);
        _sessionDir = Path.GetDirectoryName(_jsonlPath) ?? "";
        // Has to come after the path is set and before WriteLine, which ignores lines while there
        // is no writer.
        _appendWriter = new JsonlAppendWriter(_jsonlPath);
        WriteLine(BuildSessionStartJson());
        // Hands the start line to storage now instead of waiting for the first finished tag.
        _appendWriter.Flush();
        _recorders = new RqModuleRecorders();
        _recorders.Start();
        EnsureHost();
        EngineLog.Info("[RqBench] session " + runId + " in " + _sessionDir);
    }

    private static void StopInternal(bool upload)
    {
        if (_appendWriter is { } writer)
        {
            // Cleared before Close, so the session counts as inactive even when closing throws.
            _appendWriter = null;
            try
            {
                writer.Close();
            }
            catch (Exception e)
            {
                EngineLog.Warning("[RqBench] close failed: " + e.Message);
            }
        }
        _recorders?.Dispose();
        _recorders = null;
        // A window still open here is discarded without a line; call EndTag first to keep its
        // numbers.
        _tag = null;
        if (!upload)
            _runId = "";
    }

    public static void BeginTag(string? tagName)
    {
        if (!IsActive)
            return;
        // Ends an open window first, so windows never overlap: BeginTag a followed by BeginTag b
        // writes the tag_end line of a.
        EndTag();
        _tag = TagWindow.Open(tagName ?? "");
    }

    public static void EndTag()
    {
        if (!IsActive || _tag is null || !_tag.Active)
            return;
        _tag.Active = false;
        WriteLine(_tag.ToTagEndJson());
        _appendWriter!.Flush();
        _tag = null;
    }

    public static void TickFrame(float unscaledDeltaTime)
    {
        // Recorders are read only while a window is open, so frames between tags add nothing.
        if (_tag is { Active: true } tag)
            tag.OnFrame(unscaledDeltaTime, _recorders);
    }

    /// <summary>
    /// Copies the open window's totals so far and leaves it running; without a session or an open
    /// window the result is false and a default snapshot.
    /// </summary>
    public static bool TryGetActiveOverviewSnapshot(out OverviewSnapshot snapshot)
    {
        snapshot = default;
        if (!IsActive || _tag is not { Active: true } tag)
            return false;
        snapshot = tag.ToOverviewSnapshot();
        return true;
    }

    /// <summary>
    /// Adds the line to memory only, and the caller flushes. The text must be one JSON object
    /// without line breaks, as nothing here checks it.
    /// </summary>
    public static void WriteLine(string? json)
    {
        if (IsActive && !string.IsNullOrEmpty(json))
            _appendWriter!.AppendLine(json);
    }

    /// <summary>
    /// Reads _runId, so StartSession has to set that field before calling this.
    /// </summary>
    public static string BuildSessionStartJson() =>
        new StringBuilder(256)
            .Append("{\"type\":\"session_start\",\"ts\":").Append(NowMs())
            .Append(",\"engine\":").Append(Q(EngineInfo.Version))
            .Append(",\"platform\":").Append(Q(App.Platform.ToString()))
            .Append(",\"dev\":").Append(EngineInfo.IsDevelopmentBuild ? "true" : "false")
            .Append(",\"product\":").Append(Q(App.ProductName))
            .Append(",\"app_version\":").Append(Q(App.Version))
            .Append(",\"run_id\":").Append(Q(_runId))
            .Append('}').ToString();

    public static void EnsureHost()
    {
        // A living host is reused, since a second one would call TickFrame twice per frame and
        // double the sums.
        if (EngineObject.Alive(_host))
            return;
        var holder = new SceneObject(HostObjectName);
        EngineObject.KeepAcrossSceneLoads(holder);
        _host = holder.AddComponent<RqExtremeBenchHost>();
    }

    /// <summary>
    /// Drops the writer without closing it, so lines not yet flushed are not written, and forgets
    /// the host object without destroying it.
    /// </summary>
    internal static void ResetForTests()
    {
        _appendWriter = null;
        _recorders?.Dispose();
        _recorders = null;
        _tag = null;
        _runId = _uid = _collectUrl = _sessionDir = _jsonlPath = "";
        _appId = 0;
        _host = null;
    }
}
