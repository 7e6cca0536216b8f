using System.Collections;

namespace Kv.Packages.Operations;

/// <summary>A long package-manager operation. Its status changes and its events happen on the main thread
/// (in <see cref="PackageManager.Update"/>). It is an iterator that runs until the operation is done, so a
/// frame-stepped task can wait for it, or poll <see cref="IsDone"/> once a frame.</summary>
public class PackageOperation : IEnumerator
{
    private Action<PackageOperation>? completed;

    public PackageOperationStatus Status { get; private set; } = PackageOperationStatus.Idle;

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    public bool IsDone => Status is PackageOperationStatus.Success or PackageOperationStatus.Failed;

    /// <summary>Raised once when the operation ends; a handler added after the end runs at once.</summary>
    public event Action<PackageOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void MarkProcessing()
    {
        Status = PackageOperationStatus.Processing;
        Error = "";
    }

    internal void Succeed() => Finish(PackageOperationStatus.Success, "");

    internal void Fail(string error) => Finish(PackageOperationStatus.Failed, error);

    private void Finish(PackageOperationStatus status, string error)
    {
        Status = status;
        Error = error;
        OnFinished();
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }

    private protected virtual void OnFinished() { }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset() { }
}
