using System.Globalization;
using System.Runtime.InteropServices;
using Kv.Lua;

namespace Kv.Lua.Tests;

[CollectionDefinition("address space", DisableParallelization = true)]
public sealed class AddressSpaceCollection;

/// <summary>A state whose JIT can place no machine code near the LuaJIT library runs interpreted
/// instead of retrying and flushing on every hot spot.</summary>
[Collection("address space")]
public sealed class JitGuardTests
{
    [Fact]
    public void WithNoRoomForMachineCodeTheJitIsTurnedOffAndLoopsRunInTime()
    {
        using (new LuaState()) { } // maps the library
        using var blocked = NearLibraryBlock.Take();
        using var lua = new LuaState();
        var elapsed = System.Diagnostics.Stopwatch.StartNew();
        lua.DoString("""
            local s = 0
            for round = 1, 20 do
                for i = 1, 100000 do s = s + i % 7 end
            end
            """);
        elapsed.Stop();
        Assert.Equal(false, lua.DoString("return (jit.status())"));
        // Two million interpreted iterations take tens of milliseconds; with a compile tried,
        // failed and flushed on every hot spot they took many seconds.
        Assert.True(elapsed.Elapsed < TimeSpan.FromSeconds(20), $"the loop took {elapsed.Elapsed}");
    }

    /// <summary>Every free gap within a jump's reach (1 GB) of the library's code, reserved
    /// with no access, so the JIT finds no room for its code; released again after the test.</summary>
    private sealed class NearLibraryBlock : IDisposable
    {
        private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
        private const long Reach = 1L << 31; // twice the JIT's own reach: its probes go anywhere in it
        private readonly List<(nint Address, nuint Length)> taken = new();

        [DllImport("libc", SetLastError = true)]
        private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

        [DllImport("libc", SetLastError = true)]
        private static extern int munmap(nint addr, nuint length);

        public static NearLibraryBlock Take()
        {
            var block = new NearLibraryBlock();
            try
            {
                // Other threads map memory meanwhile: take gaps until none is left.
                for (int pass = 0; pass < 20 && block.TakeGaps() > 0; pass++) { }
                return block;
            }
            catch
            {
                block.Dispose();
                throw;
            }
        }

        private int TakeGaps()
        {
            var maps = File.ReadAllLines("/proc/self/maps")
                .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Select(p => (Range: p[0].Split('-').Select(x => long.Parse(x, NumberStyles.HexNumber)).ToArray(), Perms: p[1], Name: p.Length > 5 ? p[5] : ""))
                .ToList();
            var code = maps.First(m => m.Name.Contains("libluajit") && m.Perms.Contains('x'));
            long low = Math.Max(0x10000, code.Range[0] - Reach), high = code.Range[1] + Reach;
            int found = 0;
            long cursor = low;
            foreach (var m in maps.Where(m => m.Range[1] > low && m.Range[0] < high).Append((Range: new[] { high, high }, Perms: "", Name: "")))
            {
                if (m.Range[0] > cursor)
                {
                    found++;
                    var length = (nuint)(m.Range[0] - cursor);
                    var p = mmap((nint)cursor, length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                    if (p == (nint)cursor) taken.Add((p, length));
                    else if (p != -1) munmap(p, length);
                }
                cursor = Math.Max(cursor, m.Range[1]);
            }
            return found;
        }

        public void Dispose()
        {
            foreach (var (address, length) in taken) munmap(address, length);
            taken.Clear();
        }
    }
}
