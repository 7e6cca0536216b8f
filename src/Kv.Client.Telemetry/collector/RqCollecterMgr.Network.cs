/*
 * Finds out the kind of network and a smoothed round-trip time for the report. probeNetworkLatency
 * walks the candidate URLs, times a GET with TryMeasureUrlRtt and stops at the first one that
 * answers; ApplyNetworkLatencySample then blends the result into stableNetworkLatencyMs, which
 * carries over from one probe to the next. The probing methods are iterators, so they do nothing
 * until a task runner steps them, and results come back through callbacks.
 */
using System.Collections;
using Kv.Engine;

namespace Rq;

/// <summary>Network type and latency probing: timed GETs of a ping URL, outliers rejected, accepted samples blended.</summary>
public sealed partial class RqCollecterMgr
{
    public const int PingTimeoutSeconds = 5;
    public const string CarrierText = "mobile";
    public const string LanText = "wifi";
    public const string NoNetworkText = "none";
    public const string PingUrlMarker = "ping";

    /// <summary>The public endpoints probed when no custom ping URL is set, in order.</summary>
    public static string[] PublicPingUrls =
    [
        "https://connectivitycheck.gstatic.com/generate_204",
        "https://cp.cloudflare.com/generate_204",
        "https://www.msftconnecttest.com/connecttest.txt",
    ];

    private static string? customPingUrl;
    /// <summary>
    /// Blended round trip in ms; 0 means that no sample has been accepted yet.
    /// </summary>
    private static int stableNetworkLatencyMs;

    public static string PingUrl => customPingUrl ?? "";

    internal static int StableNetworkLatencyMs => stableNetworkLatencyMs;

    public static string ResolveNetworkType() => App.Reachability switch
    {
        Reachability.Carrier => CarrierText,
        Reachability.Lan => LanText,
        _ => NoNetworkText,
    };

    public static void RefreshNetworkFieldsForReport()
    {
        if (collectInfo is not null)
            collectInfo.NetworkType = ResolveNetworkType();
    }

    /// <summary>
    /// A custom URL replaces the public list altogether, with no fallback to it. Otherwise the
    /// public URLs come in order, and repeats that differ only in case are skipped.
    /// </summary>
    public static IEnumerable<string> EnumeratePingCandidates()
    {
        if (!string.IsNullOrEmpty(customPingUrl))
        {
            yield return customPingUrl.Trim();
            yield break;
        }
        var seen = new List<string>(PublicPingUrls.Length);
        foreach (var url in PublicPingUrls)
        {
            if (seen.Exists(s => string.Equals(s, url, StringComparison.OrdinalIgnoreCase)))
                continue;
            seen.Add(url);
            yield return url;
        }
    }

    /// <summary>One timed GET; the callback gets the round trip in ms (at least 1), or none on any failure.</summary>
    public static IEnumerator TryMeasureUrlRtt(string? pingUrl, Action<int?> callback)
    {
        if (string.IsNullOrEmpty(pingUrl))
        {
            callback(null);
            yield break;
        }
        WebRequest? request = null;
        // Creating and sending sit in a try of their own because C# allows no yield inside a try
        // block that has a catch.
        try
        {
            request = WebRequest.Get(pingUrl);
            request.TimeoutSeconds = PingTimeoutSeconds;
            request.Send();
        }
        catch (Exception)
        {
            request?.Dispose();
            callback(null);
            yield break;
        }
        try
        {
            yield return request;
            // Round trips that round to 0 ms are lifted to 1, since 0 stands for no measurement:
            // 0.0004 s gives 1.
            if (request.Result == WebRequestResult.Success)
                callback(Math.Max(1, RoundEven(request.TransferSeconds * 1000.0)));
            else
                callback(null);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Sends requests until one candidate answers and drops the measured time, so the blended
    /// latency is not touched.
    /// </summary>
    public static IEnumerator WarmupNetworkProbeConnection()
    {
        foreach (var url in EnumeratePingCandidates())
        {
            int? value = null;
            yield return TryMeasureUrlRtt(url, v => value = v);
            if (value.HasValue)
                yield break;
        }
    }

    public static IEnumerator probeNetworkLatency()
    {
        if (collectInfo is null)
            yield break;
        foreach (var url in EnumeratePingCandidates())
        {
            int? first = null;
            yield return TryMeasureUrlRtt(url, v => first = v);
            if (!first.HasValue)
                continue;
            int sample = first.Value;
            // With no baseline yet the same URL is timed twice and the smaller value kept, because
            // a first request can include connection set-up: 180 ms and then 60 ms seed the
            // baseline with 60.
            if (stableNetworkLatencyMs <= 0)
            {
                int? second = null;
                yield return TryMeasureUrlRtt(url, v => second = v);
                if (second.HasValue)
                    sample = Math.Min(sample, second.Value);
            }
            // Checked again because collectInfo may have changed while the requests were running.
            // If no candidate answers, the latency of the earlier report stays.
            if (collectInfo is not null)
                collectInfo.NetworkLatencyMs = ApplyNetworkLatencySample(sample);
            yield break;
        }
    }

    /// <summary>
    /// The first sample becomes the baseline unchecked; later ones are tested against it and then
    /// blended in.
    /// </summary>
    public static int ApplyNetworkLatencySample(int rttMs)
    {
        if (rttMs <= 1)
            rttMs = 1;
        if (stableNetworkLatencyMs < 1)
        {
            stableNetworkLatencyMs = rttMs;
            return stableNetworkLatencyMs;
        }
        // Samples above 2.5 times the baseline are ignored, but the limit does not drop below 120
        // ms: a baseline of 40 allows 120, one of 100 allows 250.
        int limit = Math.Max(120, RoundEven(stableNetworkLatencyMs * 2.5));
        if (rttMs > limit)
            return stableNetworkLatencyMs;
        // The new sample weighs 35 percent: 80 ms on a baseline of 40 gives 28 + 26 = 54.
        stableNetworkLatencyMs = RoundEven(0.35f * rttMs + 0.65f * stableNetworkLatencyMs);
        return stableNetworkLatencyMs;
    }

    /// <summary>
    /// Blank input returns to the public list. A URL without the lower-case marker is refused, and
    /// the setting in force before the call stays.
    /// </summary>
    public static void SetPingUrl(string? url)
    {
        var trimmed = (url ?? "").Trim();
        if (trimmed.Length == 0)
        {
            customPingUrl = null;
            EngineLog.Info(LogTag + "custom ping URL cleared");
            return;
        }
        if (!trimmed.Contains(PingUrlMarker, StringComparison.Ordinal))
        {
            EngineLog.Warning(LogTag + "ping URL refused: it must name a ping endpoint");
            return;
        }
        customPingUrl = trimmed;
        EngineLog.Info(LogTag + "ping URL " + trimmed);
    }
}
