/*
 * Runs the checks as one coroutine and ends in a button choice. OnEnable finds the buttons and
 * hooks up their clicks before Start launches DetectionRun, which yields to the probes in
 * NetworkDetection. Their callbacks land in PingResultHandler, which sets the flags the coroutine
 * reads on resuming and extends the status text. The measurements gather in one dictionary, to
 * which Close adds the choice before it serializes the whole and destroys the panel. CanSkip has
 * to be set before the second ping ends, as OpenNetworkDetection does right after instantiating.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kv.Client.Net;
using Kv.Client.Sdk;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The network-detection panel: checks reachability, the game server (a connect to its port) and
/// a ping step by step, writes a status line per step, offers the buttons that fit and reports the choice with the measurements
/// as JSON through the HTTP client's network-detection event.</summary>
public sealed class KvNetWorkDetectionView : Behaviour
{
    public const string StatusPath = "Status";
    public const string ContinuePath = "Buttons/Continue";
    public const string SettingsPath = "Buttons/Settings";
    public const string RetryPath = "Buttons/Retry";
    public const string SkipPath = "Buttons/Skip";
    public const string ButtonGridPath = "Buttons";

    public const string ReachabilityKey = "network";
    public const string FirstPingKey = "ping1";
    public const string SecondPingKey = "ping2";
    public const string ChoiceKey = "choice";
    public const string ReachableText = "reachable";
    public const string UnreachableText = "unreachable";
    public const string ContinueChoice = "continue";
    public const string RetryChoice = "retry";
    public const string SkipChoice = "skip";
    public const string SecondPingEvent = "net_check_second_ping";

    private const string LinePrefix = "";
    private const string LineSeparator = ": ";
    private const string LineEnd = "\n";
    private const string HintPrefix = "\n";
    private const string HintSuffix = "";
    private const string MarkPrefix = "[";
    private const string MarkSuffix = "]";

    /// <summary>
    /// A button the template lacks stays null: it then reads as not visible, and SetButtons passes
    /// over it.
    /// </summary>
    private SceneObject? continueButton;
    private SceneObject? settingsButton;
    private SceneObject? retryButton;
    private SceneObject? skipButton;
    private string okMark = string.Empty;
    private string failMark = string.Empty;
    private bool partsFound;
    private bool closed;

    /// <summary>
    /// Sent as the JSON report, for example
    /// {"network":"reachable","ping1":"23","choice":"continue"}. The ping entries exist just for
    /// the steps that ran, so ping2 is absent when the first check succeeded.
    /// </summary>
    public readonly Dictionary<string, string> result = new(StringComparer.Ordinal);
    public bool reachable;
    public bool firstPingOk;
    public bool secondPingOk;
    /// <summary>
    /// Read at the moment SetButtons runs; changing it later does not show or hide the button by
    /// itself.
    /// </summary>
    public bool CanSkip;

    public string StatusText { get; private set; } = string.Empty;

    /// <summary>True once the detection run has ended (its buttons are final).</summary>
    public bool IsRunDone { get; private set; }

    public bool IsContinueVisible => continueButton?.ActiveSelf ?? false;
    public bool IsSettingsVisible => settingsButton?.ActiveSelf ?? false;
    public bool IsRetryVisible => retryButton?.ActiveSelf ?? false;
    public bool IsSkipVisible => skipButton?.ActiveSelf ?? false;

    protected override void OnEnable() => FindParts();

    protected override void Start() => StartTask(DetectionRun());

    private void FindParts()
    {
        if (partsFound)
            return;
        // Set before the lookup, so enabling the object again neither repeats it nor hides buttons
        // the run has already shown.
        partsFound = true;
        var t = SceneObject.Transform;
        continueButton = t.Find(ContinuePath)?.SceneObject;
        settingsButton = t.Find(SettingsPath)?.SceneObject;
        retryButton = t.Find(RetryPath)?.SceneObject;
        skipButton = t.Find(SkipPath)?.SceneObject;
        okMark = MarkPrefix + LocalText.NetCheckOkMark + MarkSuffix;
        failMark = MarkPrefix + LocalText.NetCheckFailMark + MarkSuffix;
        LabelAccess.OnClick(SceneObject, ContinuePath, OnContinueClick);
        LabelAccess.OnClick(SceneObject, SettingsPath, OnSettingsClick);
        LabelAccess.OnClick(SceneObject, RetryPath, OnRetryClick);
        LabelAccess.OnClick(SceneObject, SkipPath, OnSkipClick);
        // Retry is not among the three switched here and keeps the active state its template gives
        // it.
        SetButtons(false, false, false);
    }

    public void SetStatusText(string text)
    {
        StatusText = text ?? string.Empty;
        LabelAccess.SetText(SceneObject, StatusPath, StatusText);
    }

    private IEnumerator DetectionRun()
    {
        var handler = new PingResultHandler(this);
        SetStatusText(LinePrefix + LocalText.NetCheckProgressText + LineEnd);
        // Keeps the progress text up for a moment before the checks, whose name resolution runs
        // synchronously.
        yield return new WaitSeconds(0.1f);
        reachable = NetworkDetection.IsConnectedNetwork();
        result[ReachabilityKey] = reachable ? ReachableText : UnreachableText;
        // Starts the handler's text afresh, so the progress line disappears with the next
        // SetStatusText and later steps append to this line.
        handler.statusText = LinePrefix + LocalText.NetCheckNetworkLine + LineSeparator + (reachable ? okMark : failMark) + LineEnd;
        if (!reachable)
        {
            SetButtons(false, true, false);
            handler.statusText += HintPrefix + LocalText.NetCheckNoNetworkHint + HintSuffix;
            SetStatusText(handler.statusText);
            IsRunDone = true;
            yield break;
        }
        SetStatusText(handler.statusText);
        // The game-server line asks the game server itself: its host may answer a ping while the server is down.
        if (NetworkDetection.GameServer() is { } server)
            yield return NetworkDetection.ConnectHost(server.Host, server.Port, handler.OnFirstPing);
        else
            yield return NetworkDetection.PingHost(NetworkDetection.FirstHost, handler.OnFirstPing);
        // The flag is current here because the probe calls back before its coroutine ends, with an
        // answer or after about 5.2 seconds of polling.
        if (firstPingOk)
        {
            SetButtons(true, false, false);
            IsRunDone = true;
            yield break;
        }
        // Reached after a failed first check: an answer from this other host shows that the
        // connection works beyond the game server.
        yield return NetworkDetection.PingHost(NetworkDetection.SecondHost, handler.OnSecondPing);
        if (secondPingOk)
        {
            // Continue is offered although the first check failed; Skip joins it if CanSkip
            // allows.
            SetButtons(true, false, true);
            FacebookManager.Instance.FacebookLogAppEvent(SecondPingEvent, 0f, string.Empty);
        }
        else
        {
            handler.statusText += HintPrefix + LocalText.NetCheckUnreachableHint + HintSuffix;
            SetStatusText(handler.statusText);
            SetButtons(false, true, false);
        }
        // Set after the buttons are final; the early exits set it themselves because yield break
        // bypasses this line.
        IsRunDone = true;
    }

    private void SetButtons(bool showContinue, bool showSettings, bool showSkip)
    {
        continueButton?.SetActive(showContinue);
        settingsButton?.SetActive(showSettings);
        skipButton?.SetActive(showSkip && CanSkip);
        // Comes after the activations so that the grid lays out the buttons as they now stand;
        // without a grid nothing happens.
        SceneObject.Transform.Find(ButtonGridPath)?.SceneObject.GetComponent<Kv.Toolkit.UIGrid>()?.Reposition();
    }

    public void OnContinueClick() => Close(ContinueChoice);

    public void OnRetryClick() => Close(RetryChoice);

    public void OnSkipClick() => Close(SkipChoice);

    /// <summary>
    /// Picks the settings page by what failed: no network opens the system settings, a network on
    /// which both checks failed opens the app's own page. With either check passed it does nothing.
    /// </summary>
    public void OnSettingsClick()
    {
        if (!reachable)
            NativeDevice.OpenSysSetting();
        else if (!firstPingOk && !secondPingOk)
            AndroidNativeDevice.OpenAppDetailsSetting();
    }

    private void Close(string choice)
    {
        if (closed)
            return;
        // Set before the listener is notified, so a second click, even one made during that call,
        // cannot report another choice.
        closed = true;
        result[ChoiceKey] = choice;
        var client = HttpClient.getInstance();
        // Without a listener the report is not built, but the panel still goes away.
        if (client.OnNetDetection is not null)
            client.NotifyNetDetection(JsonSerializer.Serialize(result));
        Destroy(SceneObject);
    }

    /// <summary>
    /// Carries the probe callbacks into the view and keeps the text of all steps so far, since
    /// SetStatusText replaces the whole label.
    /// </summary>
    private sealed class PingResultHandler
    {
        private readonly KvNetWorkDetectionView view;
        public string statusText = string.Empty;

        public PingResultHandler(KvNetWorkDetectionView view) => this.view = view;

        public void OnFirstPing(int time, string error)
        {
            // A failed or unfinished check arrives as -1. ConnectProbe reports at least 1, so even
            // a connect under a millisecond passes this test.
            view.firstPingOk = time > 0;
            Append(LocalText.NetCheckFirstPingLine, view.firstPingOk);
            // Stores the time or the reason: 23 gives "23", while -1 gives the error text. A
            // connect that ran out of polls has an empty error, which is stored as such; the
            // marker replaces null alone.
            view.result[FirstPingKey] = view.firstPingOk ? time.ToString(CultureInfo.InvariantCulture) : error ?? Core.NoneMarker.Text;
        }

        public void OnSecondPing(int time, string error)
        {
            view.secondPingOk = time > 0;
            Append(LocalText.NetCheckSecondPingLine, view.secondPingOk);
            view.result[SecondPingKey] = view.secondPingOk ? time.ToString(CultureInfo.InvariantCulture) : error ?? Core.NoneMarker.Text;
        }

        private void Append(string line, bool ok)
        {
            statusText += line + LineSeparator + (ok ? view.okMark : view.failMark) + LineEnd;
            view.SetStatusText(statusText);
        }
    }
}
