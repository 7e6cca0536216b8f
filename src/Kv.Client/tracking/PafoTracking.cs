namespace Kv_DWEL_SDK;

/// <summary>The event-tracking SDK's entry. A placeholder beyond its start, debug switch and log gate: sessions,
/// events, the local cache and batched upload are still to come.</summary>
public partial class PafoTracking
{
    private static string? s_reportUrl;
    private static bool s_initialized;

    /// <summary>The report address given to <see cref="Init"/>; none before it.</summary>
    public static string? ReportUrl => s_reportUrl;

    public static bool IsInitialized => s_initialized;

    /// <summary>Starts the SDK with its report address; calls onReadyForEvents once it takes events.
    /// A second call changes nothing.</summary>
    public static void Init(string reportUrl, Action onReadyForEvents)
    {
        if (s_initialized)
            return;
        s_initialized = true;
        s_reportUrl = reportUrl;
        onReadyForEvents?.Invoke();
    }

    /// <summary>Forgets the start, as in a new process (tests).</summary>
    internal static void ResetStart()
    {
        s_initialized = false;
        s_reportUrl = null;
    }
}
