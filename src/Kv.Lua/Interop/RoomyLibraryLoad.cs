using System.Globalization;
using System.Runtime.InteropServices;

namespace Kv.Lua.Interop;

/// <summary>Loads the LuaJIT library where its machine code has room. LuaJIT places compiled code
/// within 1 GB of its own code; mapped late, the library often lands in a leftover hole between the
/// runtime's executable-memory reserve (2 GB under the runtime library) and the GC's heap reserve,
/// where a few megabytes are free and the process's next mappings take them: every trace then fails.
/// So while the library is mapped, every hole among the existing mappings and a spacer under the
/// lowest of them are held, which puts the library below the spacer with free space on both sides;
/// the spacer is released afterwards, and later mappings fill it from its top, away from the library.</summary>
internal static class RoomyLibraryLoad
{
    private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private static readonly nint Failed = -1;

    // Later mappings must fill this much before they reach the library's reach from above.
    private const long Spacer = 16L << 30, SmallestSpacer = 2L << 30;

    [DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(nint addr, nuint length);

    public static IntPtr Load(string library)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/maps")) return NativeLibrary.Load(library);
        var held = new List<(nint Address, nuint Length)>();
        try
        {
            try
            {
                HoldHoles(held);
                for (long size = Spacer; size >= SmallestSpacer; size /= 2)
                {
                    var p = mmap(0, (nuint)size, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
                    if (p == Failed) continue;
                    held.Add((p, (nuint)size));
                    break;
                }
                // Other threads map and unmap meanwhile: close what opened since.
                for (int pass = 0; pass < 3 && HoldHoles(held) > 0; pass++) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or EntryPointNotFoundException)
            {
                // Mapped wherever the loader puts it, the JIT may lack room; the state's guard covers that.
            }
            return NativeLibrary.Load(library);
        }
        finally
        {
            foreach (var (address, length) in held) munmap(address, length);
        }
    }

    /// <summary>Holds every hole between the mappings of the mapped area (above the big hole over the
    /// program's own heap, below the main stack, whose growth room stays free); returns how many.</summary>
    private static int HoldHoles(List<(nint Address, nuint Length)> held)
    {
        var ranges = new List<(long Start, long End)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (line.EndsWith("[stack]", StringComparison.Ordinal)) break;
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            ranges.Add((long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber), long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber)));
        }
        int lowest = 0;
        long widest = 0;
        for (int i = 1; i < ranges.Count; i++)
            if (ranges[i].Start - ranges[i - 1].End > widest) (widest, lowest) = (ranges[i].Start - ranges[i - 1].End, i);
        int count = 0;
        for (int i = lowest + 1; i < ranges.Count; i++)
        {
            long start = ranges[i - 1].End, length = ranges[i].Start - start;
            if (length <= 0) continue;
            var p = mmap((nint)start, (nuint)length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
            if (p == (nint)start) held.Add((p, (nuint)length));
            else if (p != Failed) munmap(p, (nuint)length);
            count++;
        }
        return count;
    }
}
