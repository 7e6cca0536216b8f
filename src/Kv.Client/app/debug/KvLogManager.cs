using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Core.Application;

/// <summary>Shows every error and exception the engine logs in a pop-up view, one at a time, in test
/// set-ups only (the local hot-update switch on); the rest wait in order.</summary>
public sealed class KvLogManager : Behaviour
{
    public const string Separator = "\n----\n";
    public static string ViewResourcePath = "UI/LogView";
    // Messages that are noise on a device under test, not errors of the app.
    private static readonly string[] IgnoredTexts =
    [
        "Releasing render texture", "The referenced script", "Shader warning", "FMOD", "Invalid AABB",
    ];

    private readonly Queue<LogEntry> pending = new();
    private bool subscribed;

    public bool isHanding { get; private set; }

    public int PendingCount => pending.Count;

    /// <summary>The view on screen, none when none.</summary>
    public KvLogView? CurrentView { get; private set; }

    /// <summary>Whether this run is a test set-up in which errors pop up.</summary>
    public static bool IsTestSetup => KvLocalHotfix.isLocalHotfix;

    protected override void OnCreate()
    {
        if (!IsTestSetup)
            return;
        EngineLog.ErrorLogged += OnLogMessage;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
            EngineLog.ErrorLogged -= OnLogMessage;
        subscribed = false;
    }

    public void OnLogMessage(string message, string stackTrace, LogKind kind)
    {
        if (kind is not (LogKind.Error or LogKind.Exception))
            return;
        foreach (var ignored in IgnoredTexts)
        {
            if (message.Contains(ignored, StringComparison.Ordinal))
                return;
        }
        pending.Enqueue(new LogEntry(message, stackTrace, kind));
        if (!isHanding)
            ShowNext();
    }

    public void ShowNext()
    {
        if (!pending.TryDequeue(out var entry))
            return;
        isHanding = true;
        var view = BuiltInTemplates.Instantiate(ViewResourcePath, UIRoots.GetUICameraObject());
        if (view is null)
            return;
        view.Transform.LocalScale = System.Numerics.Vector3.One;
        CurrentView = view.GetComponent<KvLogView>();
        CurrentView?.Bind(this);
        CurrentView?.SetText(entry.Kind + Separator + entry.Message + Separator + entry.StackTrace);
    }

    public void Clear()
    {
        pending.Clear();
        isHanding = false;
    }

    internal void ClearHanding() => isHanding = false;

    internal void ViewClosed(KvLogView view)
    {
        if (ReferenceEquals(CurrentView, view))
            CurrentView = null;
    }

    private readonly record struct LogEntry(string Message, string StackTrace, LogKind Kind);
}
