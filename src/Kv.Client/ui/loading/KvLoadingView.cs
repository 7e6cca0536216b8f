/*
 * Turns progress reports into label texts, a slider value and the visibility of a bar and a busy
 * object. OnEnable looks up the child objects once and then subscribes OnProgress to
 * AppHooks.ProgressChanged; OnDisable unsubscribes. Child objects may be absent from the template,
 * so lookups are null-checked, while the public text and value properties are still updated.
 */
using System.Globalization;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The loading panel: shows the start-up and update progress the native flows report
/// through the root's progress delegate, and the build's version line.</summary>
public sealed class KvLoadingView : Behaviour
{
    public const string ProgressLabelPath = "Progress";
    public const string VersionLabelPath = "Version";
    public const string ProgressBarPath = "ProgressBar";
    public const string PercentLabelPath = "ProgressBar/Percent";
    public const string BusyPath = "Busy";
    public const string SpecialChannelId = "kv_special";
    public const string AlternativeAPath = "Background/Special";
    public const string AlternativeBPath = "Background/Default";
    private const string VersionFormat = "v{0} {1} r{2} {3}";
    private const string ModulesOnText = "M";
    private const string ModulesOffText = "S";
    private const string PercentFormat = "{0}%";
    private const string SpeedOpen = " (";
    private const string SpeedClose = ")";

    private SceneObject? progressBar;
    private SceneObject? busyObject;
    private bool partsFound;

    /// <summary>The text line.</summary>
    public string ProgressText { get; private set; } = string.Empty;

    public string VersionText { get; private set; } = string.Empty;

    /// <summary>The percentage text; shown only when the template has a percentage label.</summary>
    public string PercentText { get; private set; } = string.Empty;

    public bool HasPercentLabel = true;

    public float BarValue { get; private set; }

    public bool IsBarVisible => progressBar is not null && progressBar.ActiveSelf;

    public bool IsBusyVisible => busyObject is not null && busyObject.ActiveSelf;

    protected override void OnEnable()
    {
        // Parts come before the subscription, so a report finds the bar and busy object already
        // looked up.
        FindParts();
        AppHooks.ProgressChanged += OnProgress;
    }

    /// <summary>
    /// Must mirror OnEnable: a leftover subscription would keep this view referenced and double the
    /// calls after the next enable.
    /// </summary>
    protected override void OnDisable() => AppHooks.ProgressChanged -= OnProgress;

    private void FindParts()
    {
        if (partsFound)
            return;
        partsFound = true;
        var t = SceneObject.Transform;
        progressBar = t.Find(ProgressBarPath)?.SceneObject;
        busyObject = t.Find(BusyPath)?.SceneObject;
        var channel = AppData.ChannelData;
        if (channel is null)
            return;
        if (t.Find(VersionLabelPath) is not null)
        {
            // A stored revision wins over the channel's own. Version 1.2, branch main, revision
            // 345 and a nonzero ModuleCtl give "v1.2 main r345 M".
            int revision = PrefsStore.GetInt(PrefKeys.SvnVersionKey, channel.Svn);
            VersionText = string.Format(CultureInfo.InvariantCulture, VersionFormat, channel.Version, channel.Branch, revision,
                channel.ModuleCtl != 0 ? ModulesOnText : ModulesOffText);
            LabelAccess.SetText(SceneObject, VersionLabelPath, VersionText);
        }
        // Both backgrounds must exist before either is switched, so the panel is not left without
        // one.
        if (channel.ChannelID == SpecialChannelId && t.Find(AlternativeAPath) is { } a && t.Find(AlternativeBPath) is { } b)
        {
            a.SceneObject.SetActive(true);
            b.SceneObject.SetActive(false);
        }
    }

    public void OnProgress(string info, float progress, bool isDownload, string sizeStr, string speedStr)
    {
        ProgressText = info ?? string.Empty;
        // A negative progress means there is no measurable amount: the bar is hidden, while
        // BarValue and PercentText keep their last values.
        if (progress >= 0)
        {
            progressBar?.SetActive(true);
            BarValue = progress;
            if (progressBar?.GetComponent<Kv.Toolkit.UISlider>() is { } slider)
                slider.value = progress;
            if (HasPercentLabel)
            {
                // The cast truncates, so 0.456 shows as 45%.
                PercentText = string.Format(CultureInfo.InvariantCulture, PercentFormat, (int)(progress * 100));
                LabelAccess.SetText(SceneObject, PercentLabelPath, PercentText);
            }
            // Widened to double, the float 0.99 is slightly above 0.99, so the busy object already
            // hides at that value.
            busyObject?.SetActive((double)progress <= 0.99);
        }
        else
        {
            progressBar?.SetActive(false);
        }
        // During a download the size replaces info: "5 MB" with speed "1 MB/s" gives "5 MB (1
        // MB/s)". A speed that NoneMarker counts as none adds no brackets.
        if (isDownload)
        {
            ProgressText = sizeStr ?? string.Empty;
            if (!NoneMarker.IsNone(speedStr))
                ProgressText += SpeedOpen + speedStr + SpeedClose;
        }
        LabelAccess.SetText(SceneObject, ProgressLabelPath, ProgressText);
    }
}
