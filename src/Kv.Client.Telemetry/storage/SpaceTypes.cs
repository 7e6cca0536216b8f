/*
 * Plain data carriers for disk-space checks: a raw probe, a snapshot of one root, the verdict on a
 * planned write and an alert. Nothing here computes or validates, so the code that fills a struct
 * must keep its numbers, flags and message consistent.
 */
namespace Rq;

public readonly record struct SpaceProbeResult(long Available, long Total);

/// <summary>The space of one storage root.</summary>
public struct StorageSpaceSnapshot
{
    public StorageRoot Root;
    public string RootPath;
    public long AvailableBytes;
    public long TotalBytes;
    public float AvailableRatio;
    public long EffectiveWriteReserveBytes;
    public long EffectiveWarnThresholdBytes;
    public bool CanWriteSafely;
    public bool IsBelowWarnThreshold;
    public string Message;
}

/// <summary>The verdict on one planned write.</summary>
public struct WriteSpaceEvaluation
{
    public long PayloadBytes;
    public long AvailableBytes;
    public long TotalBytes;
    public float AvailableRatio;
    public long ReserveBytes;
    public long RequiredBytes;
    public long WarnThresholdBytes;
    /// <summary>
    /// False in a default instance, so a verdict that was never filled in refuses the write.
    /// </summary>
    public bool Allowed;
    public bool IsWarning;
    public bool IsCritical;
    public string Message;
}

public enum SpaceAlertLevel
{
    /// <summary>
    /// Zero value: a default SpaceAlert reads as a warning until Level is set.
    /// </summary>
    Warning = 0,
    Critical = 1,
}

public struct SpaceAlert
{
    public SpaceAlertLevel Level;
    public string Reason;
    public long AvailableBytes;
    public long TotalBytes;
    public long PayloadBytes;
    public long ReserveBytes;
    public long WarnThresholdBytes;
    public long RequiredBytes;
    public string Path;
    public string Message;
}
