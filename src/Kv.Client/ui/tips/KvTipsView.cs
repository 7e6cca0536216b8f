/*
 * Fills one tip dialog from its record and passes the button clicks back to that record.
 * KvTipsManager instantiates the template and calls Init, which finds the parts, sets the texts
 * and connects the buttons. The view decides nothing about the queue: OnOk and OnCancel of the
 * record take over from there.
 */
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The tip dialog on the tip template: the message, an OK and a cancel button; with no OK
/// action it shows one centred button.</summary>
public sealed class KvTipsView : Behaviour
{
    public const string ContentPath = "Content";
    public const string OkButtonPath = "OkButton";
    public const string CancelButtonPath = "CancelButton";
    /// <summary>
    /// The same path as the button, so the caption is set through the button object rather than a
    /// separate label path.
    /// </summary>
    public const string OkTextPath = "OkButton";
    public const string CancelTextPath = "CancelButton";
    public const string CenterAnchorPath = "CenterAnchor";
    public const string TitlePath = "Title";

    private SceneObject? okButton;
    private SceneObject? cancelButton;
    private SceneObject? centerAnchor;
    /// <summary>
    /// Null until Init; a click before that does nothing.
    /// </summary>
    private TipRecord? record;

    public string ContentText { get; private set; } = string.Empty;
    public string OkText { get; private set; } = string.Empty;
    public string CancelText { get; private set; } = string.Empty;

    /// <summary>True while the dialog shows the single centred button.</summary>
    public bool IsSingleButton => cancelButton is not null && !cancelButton.ActiveSelf;

    private void FindParts()
    {
        okButton = SceneObject.Transform.Find(OkButtonPath)?.SceneObject;
        cancelButton = SceneObject.Transform.Find(CancelButtonPath)?.SceneObject;
        centerAnchor = SceneObject.Transform.Find(CenterAnchorPath)?.SceneObject;
    }

    public void Init(TipRecord tip)
    {
        // Must come first, because the single-button layout below uses the parts found here; a
        // missing part stays null and is skipped there.
        FindParts();
        record = tip;
        ContentText = tip.content;
        OkText = tip.okText;
        CancelText = tip.cancelText;
        LabelAccess.SetText(SceneObject, ContentPath, ContentText);
        LabelAccess.SetText(SceneObject, OkTextPath, OkText);
        LabelAccess.SetText(SceneObject, CancelTextPath, CancelText);
        LabelAccess.OnClick(SceneObject, OkButtonPath, OnOkClick);
        LabelAccess.OnClick(SceneObject, CancelButtonPath, OnCancelClick);
        if (tip.okAction is null)
        {
            // The button left over is OK, and its click still goes to the record's OnOk. Init
            // never shows cancel again, so a view laid out this way keeps one button.
            cancelButton?.SetActive(false);
            if (okButton is not null && centerAnchor is not null)
                okButton.Transform.LocalPosition = centerAnchor.Transform.LocalPosition;
        }
    }

    /// <summary>Click of the OK button.</summary>
    public void OnOkClick() => record?.OnOk();

    /// <summary>Click of the cancel button.</summary>
    public void OnCancelClick() => record?.OnCancel();
}
