namespace Kv.Bench;

/// <summary>This thread's time spent runnable but off a core, from the Linux scheduler's statistics.</summary>
internal sealed class RunQueueClock : IDisposable
{
    private readonly Microsoft.Win32.SafeHandles.SafeFileHandle _file;
    private readonly byte[] _buffer = new byte[128];

    private RunQueueClock(Microsoft.Win32.SafeHandles.SafeFileHandle file) => _file = file;

    /// <summary>Opened on the thread that reads it; none where the statistics do not exist.</summary>
    public static RunQueueClock? TryOpen()
    {
        const string path = "/proc/thread-self/schedstat";
        if (!File.Exists(path))
            return null;
        var clock = new RunQueueClock(File.OpenHandle(path));
        return clock.WaitNs() >= 0 ? clock : null;
    }

    /// <summary>Second field: nanoseconds waited on a run queue.</summary>
    public long WaitNs()
    {
        int n = RandomAccess.Read(_file, _buffer, 0);
        int i = 0;
        while (i < n && _buffer[i] != (byte)' ')
            i++;
        i++;
        long value = 0;
        while (i < n && _buffer[i] >= (byte)'0' && _buffer[i] <= (byte)'9')
            value = value * 10 + (_buffer[i++] - '0');
        return i > 0 && i <= n ? value : -1;
    }

    public void Dispose() => _file.Dispose();
}
