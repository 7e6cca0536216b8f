using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Queues the native code's tip dialogs and shows them one at a time, in request order.</summary>
public sealed class KvTipsManager : SingletonComponent<KvTipsManager>
{
    private readonly List<TipRecord> queue = new();

    public override void Initialize()
    {
    }

    /// <summary>The queued tips; the head is the one on screen.</summary>
    public IReadOnlyList<TipRecord> Queue => queue;

    /// <summary>The tip on screen, none when there is none.</summary>
    public TipRecord? Current => queue.Count > 0 && queue[0].state == TipState.Showing ? queue[0] : null;

    public static TipRecord Show(string title, string content, Action? okAction, Action? cancelAction,
        string? okText = "", string? cancelText = "")
    {
        var manager = Instance;
        var record = new TipRecord(manager, title, content, okAction, cancelAction, okText, cancelText);
        manager.queue.Add(record);
        if (manager.queue.Count == 1)
            manager.ShowNext();
        return record;
    }

    internal void ShowNext()
    {
        if (queue.Count > 0 && queue[0].state == TipState.Finish)
            queue.RemoveAt(0);
        if (queue.Count > 0)
            Show(queue[0]);
    }

    private static void Show(TipRecord record)
    {
        record.state = TipState.Showing;
        try
        {
            var instance = BuiltInTemplates.Instantiate(AppConstExtra.TipsViewPath, UIRoots.GetUIRoot());
            record.viewObject = instance ?? throw new InvalidOperationException("No tip template at " + AppConstExtra.TipsViewPath);
            record.view = instance.GetComponent<KvTipsView>()
                ?? throw new InvalidOperationException("The tip template has no " + nameof(KvTipsView));
            record.view.Init(record);
        }
        catch (Exception e)
        {
            EngineLog.Error("A tip could not be shown: " + e.Message + " (" + record.content + ")");
            record.Finish();
        }
    }

    /// <summary>Forgets every queued tip (a new application layer in tests).</summary>
    internal void ClearQueue() => queue.Clear();
}
