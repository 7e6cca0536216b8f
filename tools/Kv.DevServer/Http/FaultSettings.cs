using System.Text.Json.Serialization;

namespace Kv.DevServer.Http;

/// <summary>Switches that make the content server misbehave, for the fault tests. Counters count down
/// once per answered request they hit. Thread-safe.</summary>
public sealed class FaultSettings
{
    private readonly object sync = new();

    /// <summary>Milliseconds to wait before every answer.</summary>
    [JsonPropertyName("delayMs")] public int DelayMs { get; set; }

    /// <summary>Cap on the bytes per second of each answer body; 0 for none.</summary>
    [JsonPropertyName("bandwidth")] public long Bandwidth { get; set; }

    /// <summary>Close the connection after this many body bytes ...</summary>
    [JsonPropertyName("cutAfterBytes")] public long CutAfterBytes { get; set; }

    /// <summary>... for this many answers.</summary>
    [JsonPropertyName("cutCount")] public int CutCount { get; set; }

    /// <summary>Answer with this HTTP status ...</summary>
    [JsonPropertyName("errorStatus")] public int ErrorStatus { get; set; } = 500;

    /// <summary>... for this many requests.</summary>
    [JsonPropertyName("errorCount")] public int ErrorCount { get; set; }

    /// <summary>Flip one byte of the body for this many answers (a bundle whose hash no longer matches).</summary>
    [JsonPropertyName("corruptCount")] public int CorruptCount { get; set; }

    /// <summary>Faults only hit paths that contain this text; empty: bundle files (*.zip) only.</summary>
    [JsonPropertyName("pathFilter")] public string PathFilter { get; set; } = "";

    public void CopyFrom(FaultSettings other)
    {
        lock (sync)
        {
            DelayMs = other.DelayMs;
            Bandwidth = other.Bandwidth;
            CutAfterBytes = other.CutAfterBytes;
            CutCount = other.CutCount;
            ErrorStatus = other.ErrorStatus;
            ErrorCount = other.ErrorCount;
            CorruptCount = other.CorruptCount;
            PathFilter = other.PathFilter;
        }
    }

    public FaultSettings Snapshot()
    {
        lock (sync) return (FaultSettings)MemberwiseClone();
    }

    /// <summary>The faults of one answer, taking one count off each counter that applies.</summary>
    public AppliedFaults Take(string path)
    {
        lock (sync)
        {
            var hit = PathFilter.Length > 0 ? path.Contains(PathFilter, StringComparison.Ordinal) : path.EndsWith(".zip", StringComparison.Ordinal);
            if (!hit) return AppliedFaults.None;
            var error = ErrorCount > 0 ? ErrorStatus : 0;
            if (error != 0)
            {
                ErrorCount--;
                return new AppliedFaults(DelayMs, Bandwidth, -1, error, false);
            }
            var cut = CutCount > 0 ? CutAfterBytes : -1;
            if (cut >= 0) CutCount--;
            var corrupt = CorruptCount > 0;
            if (corrupt) CorruptCount--;
            return new AppliedFaults(DelayMs, Bandwidth, cut, 0, corrupt);
        }
    }
}

/// <param name="CutAfterBytes">-1: no cut</param>
/// <param name="ErrorStatus">0: no error</param>
public sealed record AppliedFaults(int DelayMs, long Bandwidth, long CutAfterBytes, int ErrorStatus, bool Corrupt)
{
    public static AppliedFaults None { get; } = new(0, 0, -1, 0, false);
}
