using System.Collections;
using System.Globalization;
using Kv.Engine;

namespace Rq;

/// <summary>Ends the session, writes its closing line and uploads the file as a multipart form; a refused or
/// timed-out upload is tried again, up to 3 attempts, and the session's files are removed after the last.</summary>
public static partial class RqExtremeBenchSession
{
    public const string EndpointMarker = "/rq/report";
    public const string UploadPath = "/rq/bench/upload";
    public const int UploadTimeoutSeconds = 120;
    public const float RetryDelaySeconds = 1f;
    public const string NoSessionText = "no benchmark session is open";
    public const string WriteFailedPrefix = "session file write failed: ";
    public const string MissingFileText = "session file missing";
    public const string ReadFailedPrefix = "session file read failed: ";
    public const string EmptyFileText = "session file empty";
    public const string NoErrorText = "upload failed";
    public const string NoBodyText = "ok";
    public const string ContentType = "application/x-ndjson";
    private const string SourceValue = "extreme_bench";
    private const string SceneValue = "bench";

    public static void EndSessionAndUpload(Action<bool, string>? callback)
    {
        if (!IsActive)
        {
            callback?.Invoke(false, NoSessionText);
            return;
        }
        EndTag();
        WriteLine("{\"type\":\"session_end\",\"ts\":" + NowMs().ToString(CultureInfo.InvariantCulture) + "}");
        var writer = _appendWriter!;
        _appendWriter = null;
        _recorders?.Dispose();
        _recorders = null;
        string path = _jsonlPath, dir = _sessionDir;
        writer.Close(result =>
        {
            if (!result.Success)
            {
                callback?.Invoke(false, WriteFailedPrefix + result.Message);
                return;
            }
            EnsureHost();
            _host!.StartTask(CoUploadSession(path, dir, callback));
        });
    }

    public static string RqExtremeUploadUrl(string? collectUrl)
    {
        string url = NormalizeCollectUrl(collectUrl);
        int at = url.IndexOf(EndpointMarker, StringComparison.OrdinalIgnoreCase);
        string baseUrl = at >= 0 ? url[..at] : url.TrimEnd('/');
        return baseUrl + UploadPath;
    }

    public static IEnumerator CoUploadSession(string jsonlPath, string sessionDir, Action<bool, string>? callback)
    {
        string url = RqExtremeUploadUrl(_collectUrl);
        int appId = _appId;
        string runId = _runId, uid = _uid;
        string failure = NoErrorText;
        for (int attempt = 1; attempt <= UploadBreaker.RetryMaxCount; attempt++)
        {
            // The file is read on the storage worker, not on the main thread; every attempt reads what is on disk.
            bool read = false;
            byte[]? bytes = null;
            string? readError = null;
            RqLocalStorage.RunIo(() =>
            {
                try
                {
                    bytes = string.IsNullOrEmpty(jsonlPath) || !File.Exists(jsonlPath) ? null : File.ReadAllBytes(jsonlPath);
                }
                catch (Exception e)
                {
                    readError = e.Message;
                }
            }, () => read = true);
            while (!read)
                yield return null;
            if (readError is not null)
            {
                callback?.Invoke(false, ReadFailedPrefix + readError);
                yield break;
            }
            if (bytes is null)
            {
                callback?.Invoke(false, MissingFileText);
                yield break;
            }
            if (bytes.Length == 0)
            {
                callback?.Invoke(false, EmptyFileText);
                yield break;
            }
            var form = new MultipartForm()
                .AddField("app_id", appId.ToString(CultureInfo.InvariantCulture))
                .AddField("session_id", runId)
                .AddField("bench_run_id", runId)
                .AddField("source", SourceValue)
                .AddField("uid", uid)
                .AddField("device_model", App.Device.DeviceModel ?? "")
                .AddField("app_version", App.Version ?? "")
                .AddField("scene_id", SceneValue)
                .AddField("engine_version", EngineInfo.Version)
                .AddFile("file", bytes, SessionFileName, ContentType);
            using var request = WebRequest.PostMultipart(url, form);
            request.TimeoutSeconds = UploadTimeoutSeconds;
            request.Send();
            yield return request;
            if (request.Result == WebRequestResult.Success)
            {
                string text = request.Text;
                bool deleted = false;
                RqLocalStorage.DeleteDirectoryAbsolute(sessionDir, _ => deleted = true);
                while (!deleted)
                    yield return null;
                callback?.Invoke(true, text.Length > 0 ? text : NoBodyText);
                yield break;
            }
            failure = string.IsNullOrEmpty(request.Error) ? NoErrorText : request.Error;
            EngineLog.Warning("[RqBench] upload attempt " + attempt + " failed: " + failure);
            if (attempt < UploadBreaker.RetryMaxCount)
                yield return Wait.RealSeconds(RetryDelaySeconds);
        }
        bool removed = false;
        RqLocalStorage.DeleteDirectoryAbsolute(sessionDir, _ => removed = true);
        while (!removed)
            yield return null;
        callback?.Invoke(false, failure);
    }
}
