using System.Globalization;

namespace Kv.Bench.Lua;

/// <summary>This process's mappings (from /proc/self/maps) within a distance of the LuaJIT
/// library's code: the free gaps there and what takes the rest.</summary>
internal sealed record AddressSpaceNearLibrary(long LibraryCode, long Low, long High, long FreeBytes, long LargestGap,
    IReadOnlyList<AddressSpaceNearLibrary.Mapping> Occupants)
{
    public readonly record struct Mapping(long Start, long End, string Perms, string Name)
    {
        public long Length => End - Start;
    }

    public static IReadOnlyList<Mapping> ReadMaps() => File.ReadAllLines("/proc/self/maps")
        .Select(line => line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries))
        .Select(p =>
        {
            var range = p[0].Split('-');
            return new Mapping(long.Parse(range[0], NumberStyles.HexNumber), long.Parse(range[1], NumberStyles.HexNumber),
                p[1], p.Length > 5 ? p[5].Trim() : "");
        })
        .ToList();

    public static AddressSpaceNearLibrary Of(IReadOnlyList<Mapping> maps, long reach)
    {
        var code = maps.First(m => m.Name.Contains("libluajit", StringComparison.Ordinal) && m.Perms.Contains('x'));
        long low = Math.Max(0x10000, code.Start - reach), high = code.End + reach;
        var inside = maps.Where(m => m.End > low && m.Start < high).ToList();
        long free = 0, largest = 0, cursor = low;
        foreach (var m in inside.Append(new Mapping(high, high, "", "")))
        {
            long gap = Math.Max(0, Math.Min(m.Start, high) - cursor);
            free += gap;
            largest = Math.Max(largest, gap);
            cursor = Math.Max(cursor, m.End);
        }
        return new AddressSpaceNearLibrary(code.Start, low, high, free, largest, inside);
    }

    /// <summary>The occupants grouped by kind (file name, or anonymous with its access) and summed,
    /// largest first, only the part of each inside the span counted.</summary>
    public IEnumerable<(string Kind, int Count, long Bytes, long Largest)> Taken()
    {
        return Occupants
            .Select(m => (Kind: m.Name.Length > 0 ? Path.GetFileName(m.Name) : "anonymous " + m.Perms, Bytes: Math.Min(m.End, High) - Math.Max(m.Start, Low)))
            .GroupBy(m => m.Kind)
            .Select(g => (g.Key, g.Count(), g.Sum(m => m.Bytes), g.Max(m => m.Bytes)))
            .OrderByDescending(g => g.Item3);
    }
}
