using System.Collections.Concurrent;
using Kv.Engine;
using Kv.Services.Device;

namespace Kv.Services.Attribution;

/// <summary>
/// Desktop stand-in of the attribution client SDK. Like the real one it calls back on the main thread:
/// answers come after <see cref="AnswerDelay"/> through the engine's main-thread queue. Tests report an
/// attribution change or a deferred deep link with the simulate calls.
/// </summary>
public static class AttributionSdk
{
    private static readonly ConcurrentQueue<AttributionEvent> tracked = new();
    private static readonly ConcurrentQueue<string> processedLinks = new();

    public static TimeSpan AnswerDelay { get; set; } = TimeSpan.FromMilliseconds(100);

    public static AttributionConfig? Config { get; private set; }

    /// <summary>The attribution the service knows; none before it reported one.</summary>
    public static AttributionRecord? Current { get; set; }

    public static string DeviceId { get; set; } = "adid-" + Environment.MachineName;

    public static IReadOnlyList<AttributionEvent> Tracked => tracked.ToArray();

    public static IReadOnlyList<string> ProcessedLinks => processedLinks.ToArray();

    public static void InitSdk(AttributionConfig config) => Config = config ?? throw new ArgumentNullException(nameof(config));

    public static void ProcessDeeplink(string link) => processedLinks.Enqueue(link);

    public static void TrackEvent(AttributionEvent evt) => tracked.Enqueue(evt ?? throw new ArgumentNullException(nameof(evt)));

    public static void GetAdid(Action<string> answer) => Later(() => answer(DeviceId));

    public static void GetAttribution(Action<AttributionRecord?> answer) => Later(() => answer(Current));

    public static void GetGoogleAdId(Action<string> answer) => Later(() => answer(DeviceInfoClass.AdvertisingId()));

    // The desktop has no Apple identifiers.
    public static void GetIdfa(Action<string> answer) => Later(() => answer(string.Empty));

    public static void GetIdfv(Action<string> answer) => Later(() => answer(string.Empty));

    /// <summary>The service reports a new attribution to the configured callback.</summary>
    public static void SimulateAttributionChange(AttributionRecord? record)
    {
        Current = record ?? Current;
        var callback = Config?.AttributionChanged;
        Later(() => callback?.Invoke(record));
    }

    public static void SimulateDeferredDeeplink(string link)
    {
        var callback = Config?.DeferredDeeplink;
        Later(() => callback?.Invoke(link));
    }

    public static void Reset()
    {
        AnswerDelay = TimeSpan.FromMilliseconds(100);
        Config = null;
        Current = null;
        DeviceId = "adid-" + Environment.MachineName;
        tracked.Clear();
        processedLinks.Clear();
    }

    private static void Later(Action answer)
    {
        var delay = AnswerDelay;
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            EngineLoop.Post(answer);
        });
    }
}
