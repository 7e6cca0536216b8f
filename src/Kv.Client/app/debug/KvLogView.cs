using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Core.Application;

/// <summary>The pop-up of one logged error, with copy, clear and close buttons.</summary>
public sealed class KvLogView : Behaviour
{
    public const string ErrorPath = "Error";
    public const string CopyPath = "CopyButton";
    public const string ClearPath = "ClearButton";
    public const string ClosePath = "CloseButton";

    private KvLogManager? manager;

    public string Text { get; private set; } = string.Empty;

    internal void Bind(KvLogManager owner)
    {
        manager = owner;
        LabelAccess.OnClick(SceneObject, CopyPath, OnClickClipboard);
        LabelAccess.OnClick(SceneObject, ClearPath, OnClickClear);
        LabelAccess.OnClick(SceneObject, ClosePath, OnClickClose);
    }

    public void SetText(string text)
    {
        Text = text;
        LabelAccess.SetText(SceneObject, ErrorPath, text);
    }

    /// <summary>Closes this view and shows the next queued error at once.</summary>
    public void OnClickClose()
    {
        Close();
        var logM = KvPokerClient.Instance?.logM ?? manager;
        if (logM is null)
            return;
        logM.ClearHanding();
        logM.ShowNext();
    }

    /// <summary>Closes this view and drops the queued errors.</summary>
    public void OnClickClear()
    {
        Close();
        (KvPokerClient.Instance?.logM ?? manager)?.Clear();
    }

    public void OnClickClipboard() => App.Clipboard.Text = Text;

    private void Close()
    {
        manager?.ViewClosed(this);
        Destroy(SceneObject);
        UICamera.inputEnabled = true;
    }
}
