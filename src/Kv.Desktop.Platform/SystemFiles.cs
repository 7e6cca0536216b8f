using System.Globalization;

namespace Kv.Desktop.Platform;

/// <summary>Small readers of the system's information files; every failure reads as nothing.</summary>
internal static class SystemFiles
{
    /// <summary>The file's first line, trimmed; none when missing, unreadable or blank.</summary>
    public static string? ReadFirstLine(string path)
    {
        try
        {
            if (path.Length == 0 || !File.Exists(path))
                return null;
            using var reader = new StreamReader(path);
            var line = reader.ReadLine()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The lines of a file; none when it is missing or cannot be read.</summary>
    public static IEnumerable<string> Lines(string path)
    {
        List<string> lines;
        try
        {
            if (!File.Exists(path))
                return [];
            lines = File.ReadLines(path).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return lines;
    }

    /// <summary>What follows the colon of a "name : value" line, trimmed.</summary>
    public static string ValueOf(string line) => line[(line.IndexOf(':') + 1)..].Trim();

    /// <summary>The two kilobyte counts of a "Name:   1234 kB" table (meminfo, smaps); -1 for each one absent.</summary>
    public static (long First, long Second) ReadKilobytes(string path, string first, string second)
    {
        long a = -1, b = -1;
        foreach (var line in Lines(path))
        {
            if (line.StartsWith(first, StringComparison.Ordinal))
                a = Kilobytes(line);
            else if (line.StartsWith(second, StringComparison.Ordinal))
                b = Kilobytes(line);
        }
        return (a, b);
    }

    private static long Kilobytes(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb : -1;
    }
}
