namespace Rq;

public enum StorageRoot
{
    Persistent = 0,
    TemporaryCache = 1,
}

/// <summary>The outcome of one telemetry file operation.</summary>
public readonly record struct StorageIoResult(bool Success, string Message)
{
    public const string DefaultFailureText = "storage operation failed";

    public static StorageIoResult Succeeded(string? message = null) => new(true, message ?? "");

    public static StorageIoResult Failed(string? message = null) => new(false, string.IsNullOrEmpty(message) ? DefaultFailureText : message);
}

/// <summary>A write refused before it touched the disk; carries the refusing result.</summary>
public sealed class StorageRejectedException : Exception
{
    public StorageRejectedException(StorageIoResult result) : base(result.Message) => Result = result;

    public StorageIoResult Result { get; }
}

/// <summary>Carries a worker action's result to its main-thread callback.</summary>
public sealed class ResultHolder<T>
{
    public ResultHolder(T value) => Value = value;

    public T Value;
}

/// <summary>One file job of the storage worker.</summary>
internal sealed class IoJob
{
    public required string OperationName;
    public long BytesHint;
    public long EnqueuedAtTicks;
    public Action? WorkerAction;
    public Action? MainThreadCallback;
}

/// <summary>A write made before the layer was warmed up.</summary>
internal sealed class PendingWrite
{
    public required string Path;
    public bool IsRelative;
    public required byte[] Bytes;
    public Action<StorageIoResult>? OnComplete;
}
