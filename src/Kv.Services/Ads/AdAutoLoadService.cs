namespace Kv.Services.Ads;

/// <summary>
/// An auto-load service of the simulated ad service: placements handed to it load on a timer and load
/// again after each show; a show puts an overlay on screen that ends by itself after the show duration or
/// when the user closes it. Every event is raised on a thread of the service's own.
/// </summary>
public sealed class AdAutoLoadService
{
    private readonly object gate = new();
    private readonly HashSet<string> placements = new(StringComparer.Ordinal);
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private readonly List<string> added = new();
    private readonly List<(string Placement, string Scenario)> scenarios = new();
    private readonly bool rewarded;
    private readonly Func<AdSdkSettings> settings;
    private Task callbacks = Task.CompletedTask;

    internal AdAutoLoadService(bool rewarded, Func<AdSdkSettings> settings)
    {
        this.rewarded = rewarded;
        this.settings = settings;
    }

    public event Action<AdEventInfo>? Loaded;
    public event Action<AdEventInfo>? LoadFailed;
    public event Action<AdEventInfo>? Clicked;
    public event Action<AdEventInfo>? Reward;
    public event Action<AdEventInfo>? VideoStarted;
    public event Action<AdEventInfo>? VideoFailed;
    public event Action<AdEventInfo>? Shown;
    public event Action<AdEventInfo>? Closed;

    /// <summary>Every placement id handed over, in order, repeats included (tests read it).</summary>
    public IReadOnlyList<string> AddedPlacements
    {
        get { lock (gate) return added.ToArray(); }
    }

    public IReadOnlyList<(string Placement, string Scenario)> EnteredScenarios
    {
        get { lock (gate) return scenarios.ToArray(); }
    }

    /// <summary>The extras handed with the last show.</summary>
    public IReadOnlyDictionary<string, string>? LastShowExtras { get; private set; }

    public int ReadyQuestions { get; private set; }

    public int HandlerCount =>
        Count(Loaded) + Count(LoadFailed) + Count(Clicked) + Count(Reward) + Count(VideoStarted) + Count(VideoFailed) + Count(Shown) + Count(Closed);

    public void AddPlacements(string[] placementIds)
    {
        ArgumentNullException.ThrowIfNull(placementIds);
        foreach (var id in placementIds)
        {
            lock (gate)
            {
                added.Add(id);
                if (!placements.Add(id))
                    continue;
            }
            ScheduleLoad(id);
        }
    }

    public bool IsReady(string placementId)
    {
        lock (gate)
        {
            ReadyQuestions++;
            return ready.Contains(placementId);
        }
    }

    public void EntryScenario(string placementId, string scenarioId)
    {
        lock (gate) scenarios.Add((placementId, scenarioId));
    }

    public void Show(string placementId) => Show(placementId, null);

    public void Show(string placementId, IReadOnlyDictionary<string, string>? extras)
    {
        LastShowExtras = extras;
        bool wasReady;
        lock (gate) wasReady = ready.Remove(placementId);
        if (!wasReady)
        {
            Raise(VideoFailed, new AdEventInfo(placementId) { HasErrorDetails = true, ErrorCode = "4001", ErrorMessage = "no ad is ready" });
            return;
        }
        var overlay = new AdOverlay(this, placementId, rewarded, DateTime.UtcNow, settings().ShowDuration);
        if (!AdMediationSdk.TryPutOnScreen(overlay))
        {
            lock (gate) ready.Add(placementId);
            Raise(VideoFailed, new AdEventInfo(placementId) { HasErrorDetails = true, ErrorCode = "4002", ErrorMessage = "another ad is on screen" });
            return;
        }
        Raise(rewarded ? VideoStarted : Shown, new AdEventInfo(placementId));
        _ = EndAfterAsync(overlay);
    }

    /// <summary>The user taps the ad on screen.</summary>
    internal void Click(AdOverlay overlay) => Raise(Clicked, new AdEventInfo(overlay.PlacementId));

    /// <summary>The ad leaves the screen, played to its end or closed early by the user.</summary>
    internal void End(AdOverlay overlay, bool playedToEnd)
    {
        if (rewarded && playedToEnd)
            Raise(Reward, new AdEventInfo(overlay.PlacementId) { AdFormat = "RewardedVideo" });
        Raise(Closed, new AdEventInfo(overlay.PlacementId) { RewardGranted = rewarded ? playedToEnd : null });
        ScheduleLoad(overlay.PlacementId);
    }

    private async Task EndAfterAsync(AdOverlay overlay)
    {
        await Task.Delay(overlay.Duration).ConfigureAwait(false);
        AdMediationSdk.TakeOffScreen(overlay, playedToEnd: true);
    }

    private void ScheduleLoad(string placementId)
    {
        var current = settings();
        var delay = current.LoadDelay;
        var failure = current.LoadFailureCode;
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            if (failure is not null)
            {
                Raise(LoadFailed, new AdEventInfo(placementId) { HasErrorDetails = true, ErrorCode = failure, ErrorMessage = "no fill" });
                return;
            }
            lock (gate) ready.Add(placementId);
            Raise(Loaded, new AdEventInfo(placementId));
        });
    }

    private void Raise(Action<AdEventInfo>? handlers, AdEventInfo info)
    {
        if (handlers is null)
            return;
        // Off the caller's thread, as the real service calls back, one event after the other.
        lock (gate)
            callbacks = callbacks.ContinueWith(_ => handlers(info), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static int Count(Delegate? handlers) => handlers?.GetInvocationList().Length ?? 0;
}
