/*
 * Gives callers asynchronous file writes and deletions whose outcome arrives in a callback. Public
 * methods check their arguments at once, then queue a job through EnqueueIo; the job leaves its
 * result in a holder that the completion reads. Writes that come before the paths are warmed wait
 * in _pendingWrites, under PendingLock, until FlushPendingWrites sends them through WriteAbsolute.
 * A write job builds the bytes, checks space, fills a temporary file and renames it over the
 * target. Temporary files left by an interrupted run are removed by a clean-up job queued once.
 */
namespace Rq;

/// <summary>Whole-file writes through a temporary file renamed over the target, directory creation and
/// deletion, the write gate, the writes held before the warm-up and the start-up removal of leftovers.</summary>
public static partial class RqLocalStorage
{
    public const string NullBytesText = "no bytes to write";
    public const string EmptyPathText = "empty path";
    public const string InvalidArgumentText = "invalid path or bytes";
    public const string WritesDisabledText = "writes are disabled";
    public const string NotRunText = "the storage worker did not run the job";
    public const string PendingFullText = "too many writes waiting for the storage warm-up";
    public const string SupersededText = "superseded by a later write to the same path";
    public const string NotFoundText = "not found";
    public const string DirectoryEmptyPathText = "empty directory path";
    public const string DirectoryMissingText = "directory missing after creation";
    public const string DirectoryNotFoundText = "directory not found";
    private const string WriteOperation = "write";
    private const string EnsureDirectoryOperation = "ensure-dir";
    private const string DeleteFileOperation = "delete-file";
    private const string DeleteDirectoryOperation = "delete-dir";
    private const string CleanupOperation = "cleanup-tmp";
    /// <summary>
    /// Built from the same suffix WriteBytesChunkedAtomic appends, so the clean-up finds the names
    /// that writes leave behind.
    /// </summary>
    private const string LeftoverPattern = "*" + WriteTempSuffix;

    /// <summary>
    /// Guarded by PendingLock; null until a write is held and again after each flush.
    /// </summary>
    private static List<PendingWrite>? _pendingWrites;
    /// <summary>
    /// Sum of the byte lengths in _pendingWrites. It changes under the same lock as the list, or
    /// the size limit would be checked against a wrong total.
    /// </summary>
    private static long _pendingBytes;

    public static bool WritesEnabled => _writesEnabled;

    /// <summary>
    /// The gate is read when a write is requested, held or flushed, not inside the write job, so a
    /// job already queued does not look at it again. Directory creation and deletions do not
    /// consult it.
    /// </summary>
    public static void SetWritesEnabled(bool enabled)
    {
        _writesEnabled = enabled;
        LogDebug("writes enabled: " + enabled);
    }

    public static void PauseWrites() => SetWritesEnabled(false);

    public static void ResumeWrites() => SetWritesEnabled(true);

    public static void Write(string? relativePath, byte[]? bytes, Action<StorageIoResult>? onComplete = null)
    {
        // Only null is refused; an empty array is valid and produces an empty file. Refusals call
        // back directly on the calling thread, before this method returns.
        if (bytes is null)
        {
            onComplete?.Invoke(StorageIoResult.Failed(NullBytesText));
            return;
        }
        if (string.IsNullOrEmpty(relativePath))
        {
            onComplete?.Invoke(StorageIoResult.Failed(EmptyPathText));
            return;
        }
        // A relative path is resolved only once the paths are warmed. Until then it is held
        // unresolved, marked as relative, and FlushPendingWrites resolves it later.
        if (_pathsWarmed || TryWarmupOnCurrentThread())
            WriteAbsolute(ResolvePath(relativePath), bytes, onComplete);
        else
            EnqueuePendingWrite(relativePath, true, bytes, onComplete);
    }

    /// <summary>
    /// Null text is written as an empty file, unlike null bytes, which fail.
    /// </summary>
    public static void Write(string? relativePath, string? text, Action<StorageIoResult>? onComplete = null) =>
        Write(relativePath, Utf8NoBom.GetBytes(text ?? ""), onComplete);

    public static void WriteAbsolute(string? absolutePath, string? text, Action<StorageIoResult>? onComplete = null)
    {
        if (string.IsNullOrEmpty(absolutePath))
        {
            onComplete?.Invoke(StorageIoResult.Failed(EmptyPathText));
            return;
        }
        WriteAbsolute(absolutePath, Utf8NoBom.GetBytes(text ?? ""), onComplete);
    }

    /// <summary>
    /// The array is captured, not copied, so the caller must leave it unchanged until the
    /// completion. Null bytes become a null maker and fail with InvalidArgumentText.
    /// </summary>
    public static void WriteAbsolute(string? absolutePath, byte[]? bytes, Action<StorageIoResult>? onComplete = null) =>
        WriteAbsoluteMade(absolutePath, bytes is null ? null : () => bytes, bytes?.LongLength ?? 0, onComplete);

    /// <summary>Writes what <paramref name="makeBytes"/> gives, made on the worker, so building a large file's
    /// content costs the main thread nothing.</summary>
    internal static void WriteAbsoluteMade(string? absolutePath, Func<byte[]>? makeBytes, long bytesHint, Action<StorageIoResult>? onComplete)
    {
        if (string.IsNullOrEmpty(absolutePath) || makeBytes is null)
        {
            onComplete?.Invoke(StorageIoResult.Failed(InvalidArgumentText));
            return;
        }
        if (!_writesEnabled)
        {
            onComplete?.Invoke(StorageIoResult.Failed(WritesDisabledText));
            return;
        }
        if (!_pathsWarmed && !TryWarmupOnCurrentThread())
        {
            // The pending list keeps bytes, not makers, so in this case the content is built on
            // the calling thread and an exception from makeBytes reaches the caller.
            EnqueuePendingWrite(absolutePath, false, makeBytes(), onComplete);
            return;
        }
        // Starts as a failure so that a completion invoked without the job having run reports "not
        // run" rather than a success.
        var holder = new ResultHolder<StorageIoResult>(StorageIoResult.Failed(NotRunText));
        string path = absolutePath;
        EnqueueIo(WriteOperation, bytesHint, () =>
        {
            try
            {
                // Built inside the try, so a maker that throws ends as a failed result and the
                // target is not touched.
                var bytes = makeBytes();
                var parent = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
                    Directory.CreateDirectory(parent);
                // Comes before the temporary file is made, because the old target still takes up
                // its space while the new content is written beside it.
                RejectWriteIfInsufficientSpace(path, bytes.LongLength);
                WriteBytesChunkedAtomic(path, bytes);
                // The write has changed the free space, so a cached figure would now be stale.
                InvalidateSpaceCache();
                holder.Value = StorageIoResult.Succeeded();
            }
            catch (StorageRejectedException rejected)
            {
                // A rejection keeps its own result and is rethrown, so the code running the job
                // sees it too. Other exceptions end here, logged and turned into a failed result.
                holder.Value = rejected.Result;
                throw;
            }
            catch (Exception e)
            {
                var text = FormatException(e);
                LogWarn("write failed: " + text);
                holder.Value = StorageIoResult.Failed(text);
            }
        }, onComplete is null ? null : () => onComplete(holder.Value));
    }

    /// <summary>
    /// Writes the whole file beside the target and renames it over the target, so the target holds either
    /// the old or the new content in full whatever fails; a failed write removes its temporary file.
    /// </summary>
    internal static void WriteBytesChunkedAtomic(string path, byte[] bytes)
    {
        // Being in the target's folder keeps the rename within one directory. The name depends
        // only on the path, so two writes to the same path must not overlap: they would share this
        // file.
        string temp = path + WriteTempSuffix;
        try
        {
            // The length is known: reserved when the file is made, it is allocated in one piece rather than block by
            // block as the chunks come, which the rename over the target would then have to force.
            using (var stream = new FileStream(temp, new FileStreamOptions
            {
                Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = WriteBufferSize,
                Options = FileOptions.SequentialScan, PreallocationSize = bytes.LongLength,
            }))
            {
                // The last chunk is cut to what remains. An empty array skips the loop and leaves
                // a file of zero length, which is still renamed over the target.
                for (int offset = 0; offset < bytes.Length; offset += WriteBufferSize)
                    stream.Write(bytes, offset, Math.Min(WriteBufferSize, bytes.Length - offset));
                stream.Flush();
            }
            // Has to follow the using block: the stream is opened with FileShare.None, and its
            // handle must be closed before the file can be moved.
            ReplaceFileAtomic(temp, path);
        }
        catch
        {
            // TryDeleteQuiet swallows its own failures, so the exception rethrown here is still
            // the one that stopped the write.
            TryDeleteQuiet(temp);
            throw;
        }
    }

    private static void ReplaceFileAtomic(string temp, string target)
    {
        // A read-only target can make the overwriting move fail, so its attributes are reset
        // first.
        if (File.Exists(target))
            File.SetAttributes(target, FileAttributes.Normal);
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>
    /// Gives no sign of success; a caller that needs to know must look whether the file still
    /// exists, as CleanupLeftoverTempFiles does.
    /// </summary>
    internal static void TryDeleteQuiet(string path)
    {
        try
        {
            if (!File.Exists(path))
                return;
            File.SetAttributes(path, FileAttributes.Normal);
            File.Delete(path);
        }
        catch (Exception)
        {
            // quiet by design
        }
    }

    /// <summary>
    /// The directory is resolved at the call and not held for the warm-up as a write is; an empty
    /// result fails with DirectoryEmptyPathText.
    /// </summary>
    public static void EnsureDirectory(string? relativeDirectory, Action<StorageIoResult>? onComplete = null) =>
        EnsureDirectoryAbsolute(ResolvePath(relativeDirectory), onComplete);

    public static void EnsureDirectoryAbsolute(string? absoluteDirectory, Action<StorageIoResult>? onComplete = null)
    {
        if (string.IsNullOrEmpty(absoluteDirectory))
        {
            onComplete?.Invoke(StorageIoResult.Failed(DirectoryEmptyPathText));
            return;
        }
        string path = absoluteDirectory;
        RunFileJob(EnsureDirectoryOperation, onComplete, () =>
        {
            if (!Directory.Exists(path))
                Directory.CreateDirectory(path);
            // The answer comes from a second look at the disk, so success means the directory was
            // there when the job ended.
            return Directory.Exists(path) ? StorageIoResult.Succeeded() : StorageIoResult.Failed(DirectoryMissingText);
        });
    }

    public static void DeleteFile(string? relativePath, Action<StorageIoResult>? onComplete = null) =>
        DeleteFileAbsolute(ResolvePath(relativePath), onComplete);

    public static void DeleteFileAbsolute(string? absolutePath, Action<StorageIoResult>? onComplete = null)
    {
        if (string.IsNullOrEmpty(absolutePath))
        {
            onComplete?.Invoke(StorageIoResult.Failed(EmptyPathText));
            return;
        }
        string path = absolutePath;
        RunFileJob(DeleteFileOperation, onComplete, () =>
        {
            // A missing file counts as success, with NotFoundText as a note, so deleting twice is
            // harmless and a caller can still tell the cases apart.
            if (!File.Exists(path))
                return StorageIoResult.Succeeded(NotFoundText);
            File.SetAttributes(path, FileAttributes.Normal);
            File.Delete(path);
            InvalidateSpaceCache();
            return StorageIoResult.Succeeded();
        });
    }

    public static void DeleteDirectory(string? relativeDirectory, Action<StorageIoResult>? onComplete = null) =>
        DeleteDirectoryAbsolute(ResolvePath(relativeDirectory), onComplete);

    public static void DeleteDirectoryAbsolute(string? absoluteDirectory, Action<StorageIoResult>? onComplete = null)
    {
        if (string.IsNullOrEmpty(absoluteDirectory))
        {
            onComplete?.Invoke(StorageIoResult.Failed(DirectoryEmptyPathText));
            return;
        }
        string path = absoluteDirectory;
        RunFileJob(DeleteDirectoryOperation, onComplete, () =>
        {
            if (!Directory.Exists(path))
                return StorageIoResult.Succeeded(DirectoryNotFoundText);
            // A single read-only file can stop the recursive delete, so attributes are reset
            // throughout the tree first. If a later step throws, files already deleted stay
            // deleted and the job reports a failure.
            foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
                File.SetAttributes(file, FileAttributes.Normal);
            Directory.Delete(path, recursive: true);
            InvalidateSpaceCache();
            return StorageIoResult.Succeeded();
        });
    }

    // A job whose failure is logged and reported with the formatted failure; a job that never runs reports "not run".
    private static void RunFileJob(string operation, Action<StorageIoResult>? onComplete, Func<StorageIoResult> work)
    {
        // Shared by the job and the completion: the lambda reads Value when it is invoked, not
        // when it is queued, and so sees what the job stored.
        var holder = new ResultHolder<StorageIoResult>(StorageIoResult.Failed(NotRunText));
        EnqueueIo(operation, 0, () =>
        {
            try
            {
                holder.Value = work();
            }
            catch (Exception e)
            {
                var text = FormatException(e);
                LogWarn(operation + " failed: " + text);
                holder.Value = StorageIoResult.Failed(text);
            }
        }, onComplete is null ? null : () => onComplete(holder.Value));
    }

    /// <summary>
    /// Holds one write until the warm-up. The path must be passed as the caller gave it, with
    /// isRelative telling the flush whether to resolve it.
    /// </summary>
    private static void EnqueuePendingWrite(string path, bool isRelative, byte[]? bytes, Action<StorageIoResult>? onComplete)
    {
        if (!_writesEnabled)
        {
            onComplete?.Invoke(StorageIoResult.Failed(WritesDisabledText));
            return;
        }
        if (bytes is null)
        {
            onComplete?.Invoke(StorageIoResult.Failed(NullBytesText));
            return;
        }
        lock (PendingLock)
        {
            _pendingWrites ??= new List<PendingWrite>(8);
            // A later write to the same path takes over the earlier entry's place, so only the
            // newest content is written. Paths match by exact characters and by kind: a relative
            // and an absolute path to one file stay two entries.
            for (int i = 0; i < _pendingWrites.Count; i++)
            {
                var old = _pendingWrites[i];
                if (old.IsRelative != isRelative || !string.Equals(old.Path, path, StringComparison.Ordinal))
                    continue;
                // Only the difference is added: replacing 100 held bytes with 300 raises the total
                // by 200.
                _pendingBytes += bytes.LongLength - old.Bytes.LongLength;
                _pendingWrites[i] = new PendingWrite { Path = path, IsRelative = isRelative, Bytes = bytes, OnComplete = onComplete };
                // The replaced write reports success with SupersededText, so its caller gets an
                // answer although its bytes never reach the disk.
                PostOrInvokeCallback(old.OnComplete, StorageIoResult.Succeeded(SupersededText));
                LogDebug("pending write replaced: " + path + " (" + _pendingWrites.Count + " pending)");
                return;
            }
            // The entry that brings the count to MaxPendingWrites is still taken and the next
            // refused; likewise a total of exactly MaxPendingBytes is allowed.
            if (_pendingWrites.Count > MaxPendingWrites - 1 || _pendingBytes + bytes.LongLength > MaxPendingBytes)
            {
                onComplete?.Invoke(StorageIoResult.Failed(PendingFullText));
                return;
            }
            _pendingWrites.Add(new PendingWrite { Path = path, IsRelative = isRelative, Bytes = bytes, OnComplete = onComplete });
            _pendingBytes += bytes.LongLength;
            LogDebug("pending write: " + path + " " + bytes.Length + " bytes (" + _pendingWrites.Count + " pending)");
        }
    }

    internal static int PendingWriteCount
    {
        get
        {
            lock (PendingLock)
                return _pendingWrites?.Count ?? 0;
        }
    }

    /// <summary>
    /// Must run once the paths are warmed; otherwise WriteAbsolute could put the same writes back
    /// into the pending list.
    /// </summary>
    private static void FlushPendingWrites()
    {
        List<PendingWrite>? writes;
        lock (PendingLock)
        {
            // The list is detached under the lock and worked through outside it, so path
            // resolution and callbacks do not hold up other callers. A write held meanwhile starts
            // a new list.
            writes = _pendingWrites;
            _pendingWrites = null;
            _pendingBytes = 0;
        }
        if (writes is null || writes.Count == 0)
            return;
        LogDebug("flushing " + writes.Count + " pending writes");
        foreach (var write in writes)
        {
            string path = write.IsRelative ? ResolvePath(write.Path) : write.Path;
            if (path.Length == 0)
            {
                write.OnComplete?.Invoke(StorageIoResult.Failed(EmptyPathText));
                continue;
            }
            // Passes the write gate again, so a write held while writes were enabled fails with
            // WritesDisabledText if they have been disabled since.
            WriteAbsolute(path, write.Bytes, write.OnComplete);
        }
    }

    private static void EnqueueStartupTempCleanup()
    {
        if (_startupTmpCleanupQueued)
            return;
        // Set before queueing and not reset here, so later calls return without adding a second
        // clean-up.
        _startupTmpCleanupQueued = true;
        // Copied to locals so the job works on the roots as they are now, even if the fields
        // change before it runs.
        string persistent = _persistentRoot, temporary = _temporaryRoot;
        EnqueueIo(CleanupOperation, 0, () =>
        {
            int removed = CleanupLeftoverTempFiles(persistent);
            // Skips an unset temporary root, and one equal to the persistent root, which would
            // only be searched twice.
            if (temporary.Length > 0 && !string.Equals(temporary, persistent, StringComparison.Ordinal))
                removed += CleanupLeftoverTempFiles(temporary);
            if (removed > 0)
                LogDebug("removed " + removed + " leftover temporary files");
        }, null);
    }

    /// <summary>
    /// Returns how many leftovers are gone; an empty or missing root gives 0.
    /// </summary>
    internal static int CleanupLeftoverTempFiles(string? root)
    {
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root))
            return 0;
        try
        {
            int removed = 0;
            // GetFiles returns the complete list before the first deletion, so removing files does
            // not disturb the search.
            foreach (var file in Directory.GetFiles(root, LeftoverPattern, SearchOption.AllDirectories))
            {
                TryDeleteQuiet(file);
                // A file that could not be deleted, for example because it is in use, is left out
                // of the count and does not stop the others.
                if (!File.Exists(file))
                    removed++;
            }
            return removed;
        }
        catch (Exception e)
        {
            // Deletion failures are already swallowed, so this is reached when the search itself
            // fails, such as on an unreadable subfolder. Nothing has been removed by then, and 0
            // is the true count.
            LogWarn("leftover cleanup failed: " + FormatException(e));
            return 0;
        }
    }
}
