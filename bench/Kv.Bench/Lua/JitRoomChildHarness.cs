using System.Runtime.InteropServices;
using System.Text.Json;
using Kv.Lua;

namespace Kv.Bench.Lua;

/// <summary>In a fresh process of <see cref="JitRoomHarness"/>: a Lua state made the way the
/// client makes one, then the process grows as the client's does before its scripts run hot code
/// (native threads with their stacks and heap arenas, and many small mappings), then hot loops.
/// One line for the parent tells what the JIT did and what lies near the library.</summary>
public sealed class JitRoomChildHarness : IChildHarness
{
    public const string Marker = "JITROOM ";

    /// <summary>A folder the child copies its /proc/self/maps into, when set.</summary>
    public const string MapsFolderVariable = "KV_JIT_ROOM_MAPS";

    private const int ThreadsThatGrow = 8;

    // 64 MB mapped 64 KB at a time, each placed in the highest hole that holds it, as the
    // runtime's loader heaps and LuaJIT's own heap map theirs while the process runs.
    private const int MappedBlocks = 1024, MappedBlockSize = 64 << 10;
    private const int ProtReadWrite = 3, MapPrivateAnonymous = 0x22;

    [DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(nint addr, nuint length);

    /// <summary>When "1", the child maps the library itself first, as a plain load does, so the
    /// state's own load finds it mapped: the baseline.</summary>
    public const string PlainLoadVariable = "KV_JIT_ROOM_PLAIN";

    /// <summary>When "1" in the desktop host's process, the start-up hook runs the child there in place of the host.</summary>
    public const string InHostVariable = "KV_JIT_ROOM_IN_HOST";

    public static bool RequestedInHost => Environment.GetEnvironmentVariable(InHostVariable) == "1";

    public string Name => "jit-room-child";

    public sealed record Outcome(bool JitOn, int Traces, double HotMilliseconds, long LibraryCode,
        long FreeNear1G, long LargestGap1G, long FreeNear1GAfterGrowth, long FreeNear2G,
        List<(string Kind, int Count, long Bytes, long Largest)> Taken2G);

    public void Run(TextWriter output)
    {
        if (Environment.GetEnvironmentVariable(PlainLoadVariable) == "1")
            NativeLibrary.Load("libluajit-5.1.so.2");
        using var lua = new LuaState();
        lua.DoString("""
            -- Counted from the live traces: an attached handler would replace the state's guard.
            local traceinfo = require('jit.util').traceinfo
            function traces()
                local n = 0
                for i = 1, 4000 do if traceinfo(i) then n = n + 1 end end
                return n
            end
            function hot()
                for round = 1, 8 do
                    local s, t = 0, {}
                    for i = 1, 100000 do s = s + i % (round + 2); t[i % 64 + 1] = s end
                end
            end
            """);
        var first = AddressSpaceNearLibrary.ReadMaps();
        using var grown = new GrowthThreads(ThreadsThatGrow);
        var blocks = new List<nint>();
        for (int i = 0; i < MappedBlocks; i++) blocks.Add(mmap(0, MappedBlockSize, ProtReadWrite, MapPrivateAnonymous, -1, 0));
        var later = AddressSpaceNearLibrary.ReadMaps();
        if (Environment.GetEnvironmentVariable(MapsFolderVariable) is { Length: > 0 } folder)
            File.Copy("/proc/self/maps", Path.Combine(folder, $"maps-{Environment.ProcessId}.txt"));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        lua.DoString("hot()");
        var hot = watch.Elapsed;
        int traces = Convert.ToInt32(lua.DoString("return traces()"));
        bool on = lua.DoString("return (jit.status())") is true;
        foreach (var block in blocks) munmap(block, MappedBlockSize);

        var near1 = AddressSpaceNearLibrary.Of(first, 1L << 30);
        var near2 = AddressSpaceNearLibrary.Of(first, 1L << 31);
        var outcome = new Outcome(on, traces, hot.TotalMilliseconds, near1.LibraryCode,
            near1.FreeBytes, near1.LargestGap, AddressSpaceNearLibrary.Of(later, 1L << 30).FreeBytes, near2.FreeBytes,
            near2.Taken().Take(8).ToList());
        output.WriteLine(Marker + JsonSerializer.Serialize(outcome, new JsonSerializerOptions { IncludeFields = true }));
    }

    /// <summary>Threads that each allocate from the C heap (giving each its own heap arena, as
    /// native threads get) and wait until disposed.</summary>
    private sealed class GrowthThreads : IDisposable
    {
        private readonly ManualResetEventSlim release = new();
        private readonly List<Thread> threads = new();

        public GrowthThreads(int count)
        {
            using var started = new CountdownEvent(count);
            for (int i = 0; i < count; i++)
            {
                var thread = new Thread(() =>
                {
                    var block = Marshal.AllocHGlobal(4096);
                    started.Signal();
                    release.Wait();
                    Marshal.FreeHGlobal(block);
                }) { IsBackground = true };
                thread.Start();
                threads.Add(thread);
            }
            started.Wait();
        }

        public void Dispose()
        {
            release.Set();
            foreach (var thread in threads) thread.Join();
            release.Dispose();
        }
    }
}
