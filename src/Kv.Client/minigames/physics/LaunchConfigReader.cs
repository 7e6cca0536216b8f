using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Reads the launch configurations of the drop simulators: each a fixed number of force vectors, from a
/// comma-separated file (one per line) or from any text of numbers. Numbers are read with the invariant culture.</summary>
public static partial class LaunchConfigReader
{
    [GeneratedRegex(@"[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?")]
    private static partial Regex NumberPattern();

    /// <summary>The configurations of the file; null (and a logged error) when it is missing. Lines that are blank or
    /// have too few fields are skipped, a line with a field that is not a number is skipped with an error.</summary>
    public static List<Vector3[]>? ReadFile(string path, int vectors, string what)
    {
        if (!File.Exists(path))
        {
            EngineLog.Error(what + " launch file not found: " + path);
            return null;
        }
        var configs = new List<Vector3[]>();
        int fields = vectors * 3;
        foreach (var line in File.ReadLines(path))
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            var parts = line.Split(',');
            if (parts.Length < fields)
                continue;
            var numbers = new float[fields];
            bool ok = true;
            for (int i = 0; i < fields && ok; i++)
                ok = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]);
            if (ok)
                configs.Add(Group(numbers, 0, vectors));
            else
                EngineLog.Error(what + " launch line skipped: " + line);
        }
        return configs;
    }

    /// <summary>Every full group of numbers in the text; a count that leaves a remainder is logged as a warning.</summary>
    public static List<Vector3[]> Parse(string text, int vectors, string what)
    {
        var numbers = new List<float>();
        foreach (Match m in NumberPattern().Matches(text))
            if (float.TryParse(m.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n))
                numbers.Add(n);
        int size = vectors * 3;
        if (numbers.Count % size != 0)
            EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"{what} launch text: {numbers.Count} numbers, {numbers.Count % size} left over"));
        var configs = new List<Vector3[]>();
        var all = numbers.ToArray();
        for (int i = 0; i + size <= all.Length; i += size)
            configs.Add(Group(all, i, vectors));
        return configs;
    }

    private static Vector3[] Group(float[] n, int start, int vectors)
    {
        var config = new Vector3[vectors];
        for (int v = 0; v < vectors; v++)
            config[v] = new Vector3(n[start + v * 3], n[start + v * 3 + 1], n[start + v * 3 + 2]);
        return config;
    }

    /// <summary>Replaces <paramref name="configs"/> with the file's configurations (a relative name is under the data
    /// folder) and logs their count under <paramref name="label"/>; the count, or null when the file is missing,
    /// which leaves the list empty.</summary>
    public static int? LoadFileInto(List<Vector3[]> configs, string file, int vectors, string what, string label)
    {
        configs.Clear();
        var path = Path.IsPathRooted(file) ? file : Path.Combine(App.DataPath, file);
        if (ReadFile(path, vectors, what) is not { } read) return null;
        configs.AddRange(read);
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"{label}: {configs.Count}"));
        return configs.Count;
    }

    /// <summary>Replaces <paramref name="configs"/> with the configurations of a text; a blank text gives none.</summary>
    public static int LoadTextInto(List<Vector3[]> configs, string? text, int vectors, string what, string label)
    {
        configs.Clear();
        if (string.IsNullOrWhiteSpace(text)) return 0;
        configs.AddRange(Parse(text, vectors, what));
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"{label}: {configs.Count}"));
        return configs.Count;
    }
}
