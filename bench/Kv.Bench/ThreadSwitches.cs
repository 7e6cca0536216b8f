using System.Runtime.InteropServices;

namespace Kv.Bench;

/// <summary>This thread's voluntary context switches (it gave up its core to wait: a lock, an event, a sleep).</summary>
internal static partial class ThreadSwitches
{
    private const int RusageThread = 1;

    // struct rusage on 64-bit Linux: two timevals, then fourteen longs; ru_nvcsw is the thirteenth of them.
    private const int NvcswIndex = 4 + 12;

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int getrusage(int who, long* usage);

    public static unsafe long Voluntary()
    {
        long* usage = stackalloc long[18];
        return getrusage(RusageThread, usage) == 0 ? usage[NvcswIndex] : -1;
    }
}
