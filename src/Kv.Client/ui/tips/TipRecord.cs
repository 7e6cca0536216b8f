using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>One requested tip: its texts, its two actions and where it is in its lifecycle.</summary>
public sealed class TipRecord
{
    public string title;
    public string content;
    public Action? okAction;
    public Action? cancelAction;
    public TipState state;
    public SceneObject? viewObject;
    public KvTipsView? view;
    public string okText;
    public string cancelText;

    private readonly KvTipsManager manager;

    internal TipRecord(KvTipsManager manager, string title, string content, Action? okAction, Action? cancelAction,
        string? okText, string? cancelText)
    {
        this.manager = manager;
        this.title = title ?? string.Empty;
        this.content = content ?? string.Empty;
        this.okAction = okAction;
        this.cancelAction = cancelAction;
        this.okText = string.IsNullOrEmpty(okText) || Core.NoneMarker.IsNone(okText) ? LocalText.TipsOkText : okText;
        this.cancelText = string.IsNullOrEmpty(cancelText) || Core.NoneMarker.IsNone(cancelText) ? LocalText.TipsCancelText : cancelText;
        state = TipState.Start;
    }

    /// <summary>The OK button: the OK action, or the cancel action when there is none; then the tip closes.</summary>
    public void OnOk()
    {
        if (state != TipState.Showing)
            return;
        if (okAction is not null)
            okAction();
        else
            cancelAction?.Invoke();
        Finish();
    }

    /// <summary>The cancel button: the cancel action; then the tip closes.</summary>
    public void OnCancel()
    {
        if (state != TipState.Showing)
            return;
        cancelAction?.Invoke();
        Finish();
    }

    internal void Finish()
    {
        if (state == TipState.Finish)
            return;
        state = TipState.Finish;
        manager.ShowNext();
        if (EngineObject.Alive(viewObject))
            EngineObject.Destroy(viewObject);
    }
}
