/*
 * Runs downloads for scripts as frame-stepped iterators on the root component. Each public
 * download call ends in Start, which stops the task already running for that URL, records the new
 * one and starts a body for text, image or video. A body sends its request through Register,
 * yields until it is done, calls Finish in a finally block and only then reports through AppHooks;
 * an image found in its cache file needs no request. Tasks and requests in flight sit in two
 * dictionaries keyed by URL, without a lock, so calls must stay on one thread.
 */
using System.Collections;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Core;

/// <summary>Fetches texts, images and video files by URL for the scripts, one frame-stepped task per
/// URL on the root component; a new request for a URL replaces the running one. Files are written
/// under a temporary name and moved into place only once complete, and every local path a script
/// gives stays inside the folders scripts may use.</summary>
public sealed class DownloadManager
{
    public const int Success = 2;
    public const int Failure = 3;
    public const string VideoDoneText = "ok";
    private const string PartSuffix = ".part";
    private const string CacheWriteWarning = "download: the image cache file could not be written: ";
    private const string TextureWarning = "download: image failed: ";
    private const string CacheReadWarning = "download: the cached image could not be used: ";
    private const string DecodeFailedText = "the image data could not be decoded";
    private const string Separator = "/";
    private const string QueryText = "?";
    private const string NameJoin = "_";

    private static DownloadManager? instance;
    private readonly Dictionary<string, DownloadTask> tasks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DownloadHandle> handles = new(StringComparer.Ordinal);

    public static DownloadManager Instance => instance ??= new DownloadManager();

    public int RunningCount => tasks.Count;

    public static void DownloadText(string url) => Instance.Start(url, task => Instance.TextTask(url, task));

    public static void DownloadTexture(string url, string nativePath)
    {
        // Checked here so a path out of the allowed folders fails the call, not a later frame.
        var cachePath = string.IsNullOrEmpty(nativePath) ? string.Empty : ScriptFiles.ForWriting(nativePath);
        // An empty cachePath turns caching off in TextureTask: no lookup before the request, no
        // write after it.
        Instance.Start(url, task => Instance.TextureTask(url, cachePath, task));
    }

    public static void DownloadMP4(string url, string localUrl)
    {
        var target = ScriptFiles.ForWriting(localUrl);
        Instance.Start(url, task => Instance.VideoTask(url, target, task));
    }

    /// <summary>
    /// Gives false for a null widget, a missing file, or an image that cannot be loaded or
    /// assigned. The path check stands outside the try block, so an exception from it reaches the
    /// caller.
    /// </summary>
    public static bool SetTextureFromCache(UITexture? widget, string nativePath)
    {
        if (widget is null)
            return false;
        var path = ScriptFiles.ForReading(nativePath);
        if (!File.Exists(path))
            return false;
        Texture2D? texture = null;
        try
        {
            texture = LoadTexture(path, markNonReadable: true);
            var owner = widget.SceneObject.GetComponent<DownloadedTextureOwner>() ?? widget.SceneObject.AddComponent<DownloadedTextureOwner>();
            owner.AssignTexture(widget, texture);
            return true;
        }
        catch (Exception e)
        {
            if (texture is not null)
                EngineObject.Destroy(texture);
            AppLogger.Warning(CacheReadWarning + e.Message);
            return false;
        }
    }

    /// <summary>
    /// With stopTask false only the table entry goes, so a task about to end can drop itself
    /// without stopping its own iterator. With true the request and the frame task are stopped too.
    /// </summary>
    public void RemoveDownloadCoroutine(string url, bool stopTask = false)
    {
        if (!tasks.Remove(url, out var task))
            return;
        if (!stopTask)
            return;
        // The handle leaves the table before the task is stopped, so if the old body still reaches
        // Finish, its lookup finds no match and a newer task for the URL keeps its entry.
        if (handles.Remove(url, out var handle))
            handle.Dispose();
        task.Stop();
    }

    /// <summary>
    /// Joins the last two segments into one flat file name: img/a/b.png?v=1 gives a_b.png_v=1. Only
    /// a true result marks a name built this way.
    /// </summary>
    public static bool CacheNameFromUrl(string url, out string name)
    {
        name = string.Empty;
        int last = url.LastIndexOf(Separator, StringComparison.Ordinal);
        if (last > 1)
        {
            int before = url.LastIndexOf(Separator, last - 1, StringComparison.Ordinal);
            // Two slashes in a row, as in an address of just scheme and host, leave no segment
            // between them.
            if (before == last - 1)
                return false;
            var tail = before < 0 ? url : url[(before + 1)..];
            name = tail.Replace(Separator, NameJoin, StringComparison.Ordinal).Replace(QueryText, NameJoin, StringComparison.Ordinal);
            return true;
        }
        if (last < 0 && url.Length > 6)
        {
            name = url;
            return false;
        }
        return false;
    }

    public static void StopAll()
    {
        if (instance is null)
            return;
        foreach (var url in instance.tasks.Keys.ToArray())
            instance.RemoveDownloadCoroutine(url, true);
    }

    private void Start(string url, Func<DownloadTask, IEnumerator> body)
    {
        ArgumentNullException.ThrowIfNull(url);
        // Only web addresses: a file address would read past the folders scripts may use.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("'" + url + "' is not an http or https address", nameof(url));
        var task = new DownloadTask();
        // Must come before the new entry is stored; in the other order the lookup would find the
        // new task and the old one would keep running.
        RemoveDownloadCoroutine(url, true);
        tasks[url] = task;
        var root = AppHooks.RootComponent() ?? throw new InvalidOperationException("downloads need the root component");
        task.Frame = root.StartTask(body(task));
    }

    /// <summary>
    /// The request is sent only once its handle is in the table, where RemoveDownloadCoroutine can
    /// find and abort it. If the URL still has a handle, the unsent request is disposed and the
    /// call throws.
    /// </summary>
    private DownloadHandle Register(string url, WebRequest request)
    {
        var handle = new DownloadHandle(request);
        if (!handles.TryAdd(url, handle))
        {
            handle.Dispose();
            throw new InvalidOperationException("a request for " + url + " is still in flight");
        }
        request.Send();
        return handle;
    }

    /// <summary>
    /// Entries are removed only while they still belong to this handle. When a second download of a
    /// URL has replaced the first, a late call from the first disposes its own handle and leaves
    /// the new entries alone. Disposing twice does no harm, as DownloadHandle remembers the first
    /// time.
    /// </summary>
    private void Finish(string url, DownloadHandle handle)
    {
        if (handles.TryGetValue(url, out var held) && ReferenceEquals(held, handle))
        {
            handles.Remove(url);
            if (tasks.TryGetValue(url, out var task) && task.Owns(handle))
                tasks.Remove(url);
        }
        handle.Dispose();
    }

    private IEnumerator TextTask(string url, DownloadTask task)
    {
        var handle = task.Handle = Register(url, WebRequest.Get(url));
        bool ok;
        string text;
        try
        {
            while (!handle.Request.IsDone)
                yield return null;
            ok = handle.Request.Result == WebRequestResult.Success;
            text = ok ? handle.Request.Text : handle.Request.Error ?? string.Empty;
        }
        finally
        {
            Finish(url, handle);
        }
        // Reported after Finish has cleared the entries, so a script may request the same URL
        // again from inside the callback without stopping this task.
        AppHooks.TextDownloaded(url, ok ? Success : Failure, text);
    }

    private IEnumerator TextureTask(string url, string cachePath, DownloadTask task)
    {
        Texture2D? texture = null;
        string? error = null;
        bool caching = cachePath.Length > 0;
        if (caching && File.Exists(cachePath))
        {
            yield return null;
            try
            {
                texture = LoadTexture(cachePath, markNonReadable: false);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            // No handle was registered on this path, so the entry is dropped directly, without
            // stopping the task that runs this line.
            RemoveDownloadCoroutine(url, false);
        }
        else
        {
            var handle = task.Handle = Register(url, WebRequest.GetTexture(url, readable: true));
            try
            {
                while (!handle.Request.IsDone)
                    yield return null;
                if (handle.Request.Result == WebRequestResult.Success && handle.Request.Texture is { } downloaded)
                {
                    texture = downloaded;
                    if (caching && !File.Exists(cachePath))
                    {
                        // A failed cache write is only logged, and the image still counts as a
                        // success. The move also fails here if a file has appeared at the path
                        // since the check.
                        try
                        {
                            WriteComplete(cachePath, handle.Request.Bytes, overwrite: false);
                        }
                        catch (Exception e)
                        {
                            AppLogger.Warning(CacheWriteWarning + e.Message);
                        }
                    }
                }
                else
                {
                    error = handle.Request.Error ?? DecodeFailedText;
                }
            }
            finally
            {
                Finish(url, handle);
            }
        }
        if (texture is not null)
        {
            // The pixels stay readable during the callback. Afterwards the texture is made
            // non-readable, even when the callback throws.
            try
            {
                AppHooks.TextureDownloaded(url, Success, texture);
            }
            finally
            {
                if (texture.IsReadable)
                    texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
            }
        }
        else
        {
            AppHooks.TextureDownloaded(url, Failure, null);
        }
        if (error is not null)
            AppLogger.Warning(TextureWarning + error);
    }

    /// <summary>
    /// Reports through the text hook: VideoDoneText on success, otherwise the error of the request
    /// or of the file write, which counts as a failed download too.
    /// </summary>
    private IEnumerator VideoTask(string url, string target, DownloadTask task)
    {
        var handle = task.Handle = Register(url, WebRequest.Get(url));
        string result = VideoDoneText;
        bool ok = false;
        try
        {
            while (!handle.Request.IsDone)
                yield return null;
            if (handle.Request.Result == WebRequestResult.Success)
            {
                try
                {
                    WriteComplete(target, handle.Request.Bytes, overwrite: true);
                    ok = true;
                }
                catch (Exception e)
                {
                    result = e.Message;
                }
            }
            else
            {
                result = handle.Request.Error ?? string.Empty;
            }
        }
        finally
        {
            Finish(url, handle);
        }
        AppHooks.TextDownloaded(url, ok ? Success : Failure, result);
    }

    /// <summary>Writes the bytes next to the target under a temporary name and moves the file into
    /// place only when complete, so no half file ever carries the final name.</summary>
    private static void WriteComplete(string path, byte[] bytes, bool overwrite)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Lies in the target's own folder, so the move stays within one directory; the GUID keeps
        // two writes to one target apart.
        var temporary = path + PartSuffix + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    /// <summary>
    /// Throws when the file cannot be read or decoded, and both callers turn that into a failure
    /// result.
    /// </summary>
    private static Texture2D LoadTexture(string path, bool markNonReadable)
    {
        var bytes = File.ReadAllBytes(path);
        var texture = new Texture2D(2, 2, TextureFormat.ARGB32, mipmaps: false) { AnisoLevel = 3, FilterMode = FilterMode.Bilinear };
        if (!texture.LoadImage(bytes, markNonReadable))
        {
            EngineObject.Destroy(texture);
            throw new IOException(DecodeFailedText);
        }
        return texture;
    }

    /// <summary>The frame task of one URL and the request it waits on.</summary>
    private sealed class DownloadTask
    {
        /// <summary>
        /// Null until StartTask returns, hence the null check in Stop.
        /// </summary>
        public FrameTask? Frame;
        public DownloadHandle? Handle;

        public bool Owns(DownloadHandle handle) => ReferenceEquals(Handle, handle);

        public void Stop() => Frame?.Stop();
    }
}
