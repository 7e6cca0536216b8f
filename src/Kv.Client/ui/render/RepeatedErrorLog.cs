using Kv.Client.Core;

namespace Kv.Client.Ui;

/// <summary>Logs an error that would repeat every frame once, until a different one comes or the
/// condition clears.</summary>
internal sealed class RepeatedErrorLog
{
    private string? last;

    public void Error(string message)
    {
        if (string.Equals(last, message, StringComparison.Ordinal)) return;
        last = message;
        AppLogger.Error(message);
    }

    /// <summary>The condition is gone: the next error is logged again.</summary>
    public void Clear() => last = null;
}
