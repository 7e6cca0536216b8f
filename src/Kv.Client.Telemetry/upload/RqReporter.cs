/*
 * Turns error log lines and unhandled exceptions into form posts. Init must come first: it creates
 * the component that hosts the posts and then subscribes to the three event sources. handleLog and
 * handleException both lead through log to realLog, which drops what the breaker, the set of
 * reported messages or the tag filter rejects, builds the form and starts postRequest. The outcome
 * of a post feeds the breaker, which decides on later messages. These steps share static fields
 * without locks, which is why realLog has to run on the main thread.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kv.Engine;

namespace Rq;

public sealed class ReportInfo
{
    public string OperatingSystem = "";
    public string Version = "";
    public string DeviceModel = "";
    public string Uid = "";
    public string Device = "";
}

/// <summary>
/// The property names are the JSON keys: the serializer matches them case-sensitively by default,
/// so renaming one changes what is read.
/// </summary>
public sealed class AttributionInfo
{
    public string? network { get; set; }
    public string? trackerName { get; set; }
}

/// <summary>
/// Reports the app's errors: listens to the engine's log and to unhandled failures and posts each new error
/// message once as a URL-encoded form, behind the shared failure breaker. Reports raised off the main thread
/// are handed to the main thread before anything else is done with them.
/// </summary>
public sealed class RqReporter : Behaviour
{
    public const int DefaultReportInterval = 10;
    public const int FailCheckInterval = UploadBreaker.FailCheckInterval;
    public const int RetryMaxCount = UploadBreaker.RetryMaxCount;
    public const int FailDisableCount = UploadBreaker.FailDisableCount;
    public const int TimeoutSeconds = 10;
    private const string ObjectName = "[RqReporter]";
    private const string LogTag = "[RqReporter] ";
    private const string StdoutPrefix = "[RqReporter filtered] ";
    private const string OrganicValue = "Organic";
    private const string OrganicText = "organic";

    private static int appId;
    private static string reportPath = "";
    private static ReportInfo reportInfo = new();
    private static int reportInterval = DefaultReportInterval;
    private static RqReporter? comReportInfo;
    private static bool inited;
    /// <summary>
    /// True while a log line is being reported. A plain bool is enough because handleLogOnMain runs
    /// on the main thread.
    /// </summary>
    private static bool logging;
    private static bool lastErrorReportSuccess;
    private static readonly UploadBreaker breaker = new();
    private static readonly Dictionary<int, int> msg2Time = new();
    /// <summary>
    /// Hashes of the messages already taken for reporting. Entries stay for the life of the
    /// process, also when the post fails.
    /// </summary>
    private static readonly HashSet<int> reportedMessages = new();
    /// <summary>
    /// A message containing one of these log tags is printed, not posted. This keeps the error line
    /// of a failed file upload, for example, from causing a report of its own.
    /// </summary>
    private static readonly HashSet<string> filteredMessages = new(StringComparer.Ordinal)
    {
        "[RqReporter]", "[RqCollecter]", "[RqLocalStorage]", "[RqFileUpload]",
    };

    /// <summary>The hot-update resource URL; the app layer sets where it comes from.</summary>
    public static Func<string?>? ResourceUrlSource { get; set; }

    /// <summary>The stored package revision as text; the app layer sets where it comes from.</summary>
    public static Func<string>? SvnTextSource { get; set; }

    /// <summary>The attribution JSON of the attribution SDK; none while no attribution wrapper gives one.</summary>
    public static Func<string?>? AttributionSource { get; set; }

    internal static UploadBreaker Breaker => breaker;

    /// <summary>
    /// The first call wins. The events are subscribed last, when the component, the device data and
    /// inited are in place, so no handler meets half-built state.
    /// </summary>
    public static void Init(int appId, string? reportUrl)
    {
        if (inited)
            return;
        RqReporter.appId = appId;
        reportPath = reportUrl ?? "";
        var holder = new SceneObject(ObjectName);
        EngineObject.KeepAcrossSceneLoads(holder);
        comReportInfo = holder.AddComponent<RqReporter>();
        reportInfo = new ReportInfo
        {
            OperatingSystem = getOperatingSystemStr(), Version = App.Version ?? "", DeviceModel = App.Device.DeviceModel ?? "",
            Uid = "", Device = App.Device.DeviceUniqueIdentifier ?? "",
        };
        inited = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        System.Threading.Tasks.TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        EngineLog.ErrorLogged += handleLog;
        EngineLog.Info(LogTag + "error reports to " + reportPath);
    }

    /// <summary>
    /// Ignored before Init, which would replace reportInfo with a new object and an empty uid
    /// anyway.
    /// </summary>
    public static void SetUid(string? uid)
    {
        if (inited)
            reportInfo.Uid = uid ?? "";
    }

    public static void SetReportInterval(int seconds) => reportInterval = seconds;

    /// <summary>
    /// A successful post sets the flag and a failed one leaves it unchanged, so clear it before the
    /// report whose outcome is wanted.
    /// </summary>
    public static void ResetLastErrorReportState() => lastErrorReportSuccess = false;

    public static bool IsLastErrorReportSuccess() => lastErrorReportSuccess;

    public static string getOperatingSystemStr() => RqCollecterMgr.getOperatingSystemStr();

    /// <summary>
    /// An exception's text includes its stack, so the same message from two call paths counts as
    /// two reports; a plain error is told apart by its message alone.
    /// </summary>
    private static void handleLog(string message, string stackTrace, LogKind kind)
    {
        if (kind is not (LogKind.Error or LogKind.Exception))
            return;
        string text = kind == LogKind.Error ? message : message + "\n" + stackTrace;
        if (!EngineLoop.IsMainThread)
        {
            // Lines logged on other threads are reported on the main thread, in the next frame.
            EngineLoop.Post(() => handleLogOnMain(text));
            return;
        }
        handleLogOnMain(text);
    }

    /// <summary>
    /// Stops recursion: an error logged on this thread while a report is being built, say by one of
    /// the source delegates, would come back here through ErrorLogged. The finally clears the flag
    /// even when log throws, or later log lines would be dropped.
    /// </summary>
    private static void handleLogOnMain(string text)
    {
        if (logging)
            return;
        logging = true;
        try
        {
            log(text);
        }
        finally
        {
            logging = false;
        }
    }

    /// <summary>
    /// ExceptionObject is typed as object and need not be an Exception; anything else is wrapped
    /// with its text.
    /// </summary>
    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) =>
        handleException(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()));

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e) => handleException(e.Exception);

    /// <summary>An unhandled failure: handed to the main thread first when raised elsewhere.</summary>
    internal static void handleException(Exception failure)
    {
        // ToString gives type, message, inner exceptions and stack, so the report needs no
        // separate stack text.
        string text = failure.ToString();
        if (EngineLoop.IsMainThread)
            log(text);
        else
            EngineLoop.Post(() => log(text));
    }

    private static void log(string message) => realLog(message, "");

    private static void realLog(string message, string extraMessage)
    {
        // The order matters: checkIsAlreadyLog also marks the message, so it must come last. A
        // message turned away by the breaker stays unmarked and can be reported when it occurs
        // again.
        if (!inited || !checkCanLog() || checkIsAlreadyLog(message))
            return;
        foreach (var filter in filteredMessages)
        {
            if (message.Contains(filter, StringComparison.Ordinal) || extraMessage.Contains(filter, StringComparison.Ordinal))
            {
                Console.WriteLine(StdoutPrefix + message);
                return;
            }
        }
        // Picks two path segments as a prefix for the content: "a/b/c/d/e" gives "[b|d] ", "a/b"
        // gives "[|a] ", and a missing source gives "[|] ".
        var parts = (ResourceUrlSource?.Invoke() ?? "").Split('/');
        string fourthLast = parts.Length >= 4 ? parts[^4] : "", secondLast = parts.Length >= 2 ? parts[^2] : "";
        var b = new StringBuilder(1024);
        FormEncoder.AppendPair(b, "app_id", appId.ToString(CultureInfo.InvariantCulture));
        FormEncoder.AppendPair(b, "os", reportInfo.OperatingSystem);
        FormEncoder.AppendPair(b, "version", reportInfo.Version);
        FormEncoder.AppendPair(b, "svn", SvnTextSource?.Invoke() ?? "0");
        FormEncoder.AppendPair(b, "device_model", reportInfo.DeviceModel);
        FormEncoder.AppendPair(b, "uid", reportInfo.Uid);
        FormEncoder.AppendPair(b, "device", reportInfo.Device);
        FormEncoder.AppendPair(b, "content", "[" + fourthLast + "|" + secondLast + "] " + message);
        FormEncoder.AppendPair(b, "extra", extraMessage);
        FormEncoder.AppendPair(b, "attribution", GetAttrValue());
        // Without a live component the report is dropped, though its message stays marked as
        // reported.
        if (EngineObject.Alive(comReportInfo))
            comReportInfo.StartTask(postRequest(b.ToString()));
    }

    private static bool checkCanLog() => breaker.CanSend();

    /// <summary>
    /// Add returns false for a hash already in the set, hence the negation. String hashes differ
    /// from one process to the next, so they must not be stored across runs.
    /// </summary>
    private static bool checkIsAlreadyLog(string message) => !reportedMessages.Add(message.GetHashCode(StringComparison.Ordinal));

    /// <summary>
    /// Limits a message to one pass per reportInterval. With 10 seconds, a message passed at 100 is
    /// refused at 109 and passes at 110; a refusal does not move the stored time.
    /// </summary>
    internal static bool checkAndUpdateTime(string message)
    {
        int hash = message.GetHashCode(StringComparison.Ordinal), now = UploadBreaker.NowSeconds;
        if (msg2Time.TryGetValue(hash, out int at) && now - at < reportInterval)
            return false;
        msg2Time[hash] = now;
        return true;
    }

    /// <summary>
    /// Prefers network and falls back to trackerName when it is null or empty: an empty network
    /// with trackerName "Organic" gives "organic". The match is exact, and other values pass
    /// unchanged. A throwing source or malformed JSON gives an empty text, so the report still goes
    /// out without attribution.
    /// </summary>
    internal static string GetAttrValue()
    {
        try
        {
            var json = AttributionSource?.Invoke();
            if (string.IsNullOrEmpty(json))
                return "";
            var info = JsonSerializer.Deserialize<AttributionInfo>(json);
            var value = !string.IsNullOrEmpty(info?.network) ? info.network : info?.trackerName;
            return value == OrganicValue ? OrganicText : value ?? "";
        }
        catch (Exception)
        {
            return "";
        }
    }

    private static IEnumerator postRequest(string form)
    {
        // Escaping has left pure ASCII, so this is one byte per character. The body is built once
        // and reused by the attempts.
        byte[] body = Encoding.UTF8.GetBytes(form);
        // Attempts follow one another without a pause, and the breaker counts one failure for the
        // whole series.
        for (int attempt = 1; ; attempt++)
        {
            using var request = WebRequest.Create("POST", reportPath, body, "application/x-www-form-urlencoded");
            request.SetRequestHeader("X-Rq-Sdk", RqCollecterSdk.Version);
            request.SetRequestHeader("X-Rq-Form", "error-v1");
            request.TimeoutSeconds = TimeoutSeconds;
            request.Send();
            yield return request;
            if (request.Result == WebRequestResult.Success)
            {
                breaker.Succeeded();
                lastErrorReportSuccess = true;
                yield break;
            }
            if (attempt >= RetryMaxCount)
            {
                breaker.Failed();
                yield break;
            }
        }
    }

    internal static void ResetForTests()
    {
        // Mirrors the subscriptions made in Init; without this a second Init would attach the
        // handlers twice.
        if (inited)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            System.Threading.Tasks.TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            EngineLog.ErrorLogged -= handleLog;
        }
        inited = logging = lastErrorReportSuccess = false;
        comReportInfo = null;
        appId = 0;
        reportPath = "";
        reportInfo = new ReportInfo();
        reportInterval = DefaultReportInterval;
        breaker.Reset();
        msg2Time.Clear();
        reportedMessages.Clear();
    }
}
