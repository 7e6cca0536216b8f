using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>A log collector the scripts can feed. Its window is never drawn; while collecting is on
/// the oldest lines beyond <see cref="maxLogs"/> go.</summary>
public sealed class GUIDebugManager : SingletonComponent<GUIDebugManager>
{
    public const int DefaultMaxLogs = 1000;
    private readonly List<DebugLine> lines = new();

    public int maxLogs = DefaultMaxLogs;

    public bool IsCollecting { get; private set; }

    public bool IsWindowOpen { get; private set; }

    public IReadOnlyList<DebugLine> Lines => lines;

    public override void Initialize()
    {
    }

    public void AddLog(string message, LogKind type)
    {
        lines.Add(new DebugLine(message, type));
        if (!IsCollecting)
            return;
        int over = Math.Max(0, lines.Count - maxLogs);
        if (over > 0)
            lines.RemoveRange(0, over);
        EngineLog.Info(over);
    }

    public void AddLog(string message, int type) => AddLog(message, (LogKind)type);

    public void OpenGUIDebugWin() => IsWindowOpen = true;

    public void CloseDebugWin() => IsWindowOpen = false;

    /// <summary>The argument is ignored: the limit is always the default.</summary>
    public void StartCollecting(int limit)
    {
        IsCollecting = true;
        maxLogs = DefaultMaxLogs;
    }

    public void StopCollecting() => IsCollecting = false;
}

/// <summary>One collected line: the message and its log type.</summary>
public readonly record struct DebugLine(string Message, LogKind Type);
