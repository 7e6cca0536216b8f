/*
 * Sends a file's bytes as a multipart form from a coroutine and reports the outcome through a
 * callback. Init must run first: it stores the app id and address in static fields and creates the
 * component that hosts the tasks. Both UploadFile forms work out a refusal text or none and pass
 * it to Start, which either calls back with it or starts a task. LocalFileTask reads the file and
 * continues in BytesTask, which hashes, posts and retries. The uploads share one static breaker,
 * asked before the start and again after the pause that follows a failed attempt.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Kv.Engine;

namespace Rq;

public delegate void UploadCallback(bool success, string text);

/// <summary>
/// Uploads one file (a local path or bytes) with the app id, a target directory and its MD5 digest, with 3
/// attempts a second apart and the shared failure breaker; an upload in its retries stops when the breaker closes.
/// </summary>
public sealed class RqFileUpload : Behaviour
{
    public const int DefaultTimeout = 30;
    public const int RetryMaxCount = UploadBreaker.RetryMaxCount;
    public const int FailDisableCount = UploadBreaker.FailDisableCount;
    public const int FailCheckInterval = UploadBreaker.FailCheckInterval;
    /// <summary>
    /// 100 * 1024 * 1024 bytes. The checks use a strict comparison, so a payload of exactly this
    /// size is accepted.
    /// </summary>
    public const long MaxPayloadBytes = 104857600;
    public const string NotInitedText = "file upload is not initialised";
    public const string DisabledText = "file upload is disabled after repeated failures";
    public const string InvalidPathText = "target path or local path is empty";
    public const string NoFileText = "local file not found";
    public const string TooLargeText = "file is larger than 100 MB";
    public const string NoComponentText = "file upload component missing";
    public const string InvalidDataText = "no bytes or no target path";
    public const string ReadFailedPrefix = "read failed: ";
    public const string ReadEmptyText = "nothing read";
    public const string AnswerFailedPrefix = "answer failed: ";
    public const string DefaultDirectory = "default";
    private const string ObjectName = "[RqFileUpload]";
    private const string ContentType = "application/octet-stream";
    private const string HeaderName = "X-Rq-Upload";
    private const string HeaderValue = "file-v1";
    private const string LogTag = "[RqFileUpload] ";

    private static string uploadPath = "";
    private static int appId;
    /// <summary>
    /// Hosts the coroutines. It can stop being alive while the reference is still set, so it is
    /// tested with EngineObject.Alive and recreated on demand.
    /// </summary>
    private static RqFileUpload? comFileUpload;
    private static bool inited;
    private static int timeout = DefaultTimeout;
    private static readonly UploadBreaker breaker = new();

    internal static UploadBreaker Breaker => breaker;

    /// <summary>
    /// The first call wins: a later one logs a line and leaves the app id and address as they are.
    /// </summary>
    public static void Init(int appId, string? uploadUrl)
    {
        if (inited)
        {
            EngineLog.Info(LogTag + "already initialised");
            return;
        }
        RqFileUpload.appId = appId;
        uploadPath = uploadUrl ?? "";
        inited = true;
        CreateComponent();
    }

    /// <summary>
    /// Read when an attempt builds its request, so a change also reaches a running upload from its
    /// next attempt on.
    /// </summary>
    public static void SetTimeout(int seconds) => timeout = seconds;

    private static void CreateComponent()
    {
        var holder = new SceneObject(ObjectName);
        EngineObject.KeepAcrossSceneLoads(holder);
        comFileUpload = holder.AddComponent<RqFileUpload>();
    }

    private static void EnsureComponentExists()
    {
        if (!inited || EngineObject.Alive(comFileUpload))
            return;
        EngineLog.Info(LogTag + "component lost: recreating");
        CreateComponent();
        EngineLog.Info(LogTag + "component " + (EngineObject.Alive(comFileUpload) ? "recreated" : "not recreated"));
    }

    private static bool checkCanUpload() => breaker.CanSend();

    /// <summary>
    /// Checks run from cheap to costly, and the first refusal stands. The empty-path test comes
    /// before the disk is touched, and the length is read once the file is known to exist.
    /// </summary>
    public static void UploadFile(string? targetPath, string? localPath, UploadCallback? callback)
    {
        string? refusal = Refusal();
        if (refusal is null && (string.IsNullOrEmpty(targetPath) || string.IsNullOrEmpty(localPath)))
            refusal = InvalidPathText;
        else if (refusal is null && !File.Exists(localPath))
            refusal = NoFileText;
        else if (refusal is null && new FileInfo(localPath!).Length > MaxPayloadBytes)
            refusal = TooLargeText;
        // The lambda delays building the task until Start has found no refusal; by then both paths
        // are known to be non-empty, which is what the null-forgiving marks rely on.
        Start(refusal, callback, () => LocalFileTask(targetPath!, localPath!, callback));
    }

    public static void UploadFile(string? targetPath, byte[]? bytes) => UploadFile(targetPath, bytes, null);

    /// <summary>
    /// The array is not copied here. It is hashed on another thread and added to a new form on
    /// every attempt, so the caller must leave it unchanged until the callback.
    /// </summary>
    public static void UploadFile(string? targetPath, byte[]? bytes, UploadCallback? callback)
    {
        string? refusal = Refusal();
        if (refusal is null && (bytes is null || bytes.Length == 0 || string.IsNullOrEmpty(targetPath)))
            refusal = InvalidDataText;
        else if (refusal is null && bytes!.LongLength > MaxPayloadBytes)
            refusal = TooLargeText;
        Start(refusal, callback, () => BytesTask(targetPath!, bytes!, callback));
    }

    // The checks both forms make first, in their order.
    private static string? Refusal() => !inited ? NotInitedText : !checkCanUpload() ? DisabledText : null;

    /// <summary>
    /// Common end of both forms. A refusal reaches the callback synchronously, before UploadFile
    /// returns, while an accepted upload answers later from its coroutine.
    /// </summary>
    private static void Start(string? refusal, UploadCallback? callback, Func<IEnumerator> task)
    {
        if (refusal is null)
        {
            EnsureComponentExists();
            if (!EngineObject.Alive(comFileUpload))
                refusal = NoComponentText;
        }
        if (refusal is not null)
        {
            callback?.Invoke(false, refusal);
            return;
        }
        comFileUpload!.StartTask(task());
    }

    private static IEnumerator LocalFileTask(string targetPath, string localPath, UploadCallback? callback)
    {
        // Read on the thread pool so that a large file does not stall the frame; the loop below
        // polls for the end.
        var read = Task.Run(() => File.ReadAllBytes(localPath));
        while (!read.IsCompleted)
            yield return null;
        // IsFaulted comes first because Result would throw on a faulted task. An empty file passes
        // the checks in UploadFile and ends here, with ReadEmptyText after the prefix.
        if (read.IsFaulted || read.Result is not { Length: > 0 } bytes)
        {
            // The task wraps its failure in an AggregateException; GetBaseException gets to the
            // message of the underlying error.
            var message = read.Exception?.GetBaseException().Message;
            callback?.Invoke(false, ReadFailedPrefix + (string.IsNullOrEmpty(message) ? ReadEmptyText : message));
            yield break;
        }
        // The read may have taken many frames, so the component is checked again before the upload
        // goes on.
        EnsureComponentExists();
        if (!EngineObject.Alive(comFileUpload))
        {
            callback?.Invoke(false, NoComponentText);
            yield break;
        }
        yield return BytesTask(targetPath, bytes, callback);
    }

    /// <summary>
    /// Gives 32 lower-case hex digits, computed on the thread pool.
    /// </summary>
    public static Task<string> CalculateMD5Async(byte[] bytes) => Task.Run(() => Convert.ToHexStringLower(MD5.HashData(bytes)));

    private static IEnumerator BytesTask(string targetPath, byte[] bytes, UploadCallback? callback)
    {
        var digestTask = CalculateMD5Async(bytes);
        while (!digestTask.IsCompleted)
            yield return null;
        string digest = digestTask.Result;
        EngineLog.Info(LogTag + "md5 " + digest);
        // Splits the target: "logs/a/b.txt" gives directory "logs/a" and file name "b.txt", while
        // a bare "b.txt" gives an empty directory and so "default". Backslashes become slashes
        // because GetDirectoryName returns them on Windows.
        string directory = Path.GetDirectoryName(targetPath)?.Replace('\\', '/') ?? "";
        if (directory.Length == 0)
            directory = DefaultDirectory;
        string fileName = Path.GetFileName(targetPath);
        // No loop condition: success, an unreadable answer, the last failed attempt or a refusing
        // breaker leaves by yield break. Form and request are built anew on each pass, and the
        // request is disposed when the pass ends.
        for (int attempt = 1; ; attempt++)
        {
            var form = new MultipartForm()
                .AddField("app_id", appId.ToString(CultureInfo.InvariantCulture))
                .AddField("dir", directory)
                .AddField("md5", digest)
                .AddFile("file", bytes, fileName, ContentType);
            EngineLog.Info(LogTag + "uploading app " + appId + ", " + directory + "/" + fileName + ", md5 " + digest);
            using var request = WebRequest.PostMultipart(uploadPath, form);
            request.TimeoutSeconds = timeout;
            request.SetRequestHeader(HeaderName, HeaderValue);
            request.Send();
            yield return request;
            bool success;
            string text;
            // Only the reading of the answer is guarded, as C# allows no yield return inside a try
            // with a catch. An exception here ends the upload without a retry and without telling
            // the breaker.
            try
            {
                success = request.Result == WebRequestResult.Success;
                text = request.Text;
            }
            catch (Exception e)
            {
                callback?.Invoke(false, AnswerFailedPrefix + e.Message);
                yield break;
            }
            if (success)
            {
                breaker.Succeeded();
                callback?.Invoke(true, text);
                yield break;
            }
            string error = request.Error ?? "";
            // The breaker hears of a failure once per upload, after the last attempt, not once per
            // attempt.
            if (attempt >= RetryMaxCount)
            {
                breaker.Failed();
                EngineLog.Write(LogKind.Error, LogTag + "upload failed: " + error + " (" + request.StatusCode + ") " + text, withStack: false);
                callback?.Invoke(false, error);
                yield break;
            }
            yield return Wait.RealSeconds(1f);
            // Other uploads may have closed the breaker meanwhile: this one stops there too.
            if (!checkCanUpload())
            {
                callback?.Invoke(false, DisabledText);
                yield break;
            }
        }
    }

    /// <summary>
    /// Puts the static state back to its values before Init. The component is merely forgotten
    /// here, not destroyed.
    /// </summary>
    internal static void ResetForTests()
    {
        uploadPath = "";
        appId = 0;
        comFileUpload = null;
        inited = false;
        timeout = DefaultTimeout;
        breaker.Reset();
    }
}
