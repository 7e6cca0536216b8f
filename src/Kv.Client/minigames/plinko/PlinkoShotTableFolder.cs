using System.Globalization;
using System.Text;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>The Plinko generator's files: where each table of its output folder lies and how it is written,
/// the launch points' Lua tables merged into one source, and the ball-number file.</summary>
public sealed class PlinkoShotTableFolder
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly UTF8Encoding Utf8Bom = new(true);
    private readonly Func<string> root;

    /// <param name="root">The output folder, asked at every use (its name can change and is checked there).</param>
    public PlinkoShotTableFolder(Func<string> root) => this.root = root;

    public string Root => root();

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private string MachineFolder(int launchPoint) => Path.Combine(Root, "Machine" + launchPoint.ToString(CultureInfo.InvariantCulture));

    private string MergedFolder => Path.Combine(Root, "Merged");

    public string PerPositionPath(int launchPoint) => Path.Combine(Root, Invariant($"positions_0_{launchPoint}.json"));

    public string PerResultPath(int launchPoint, int result) => Path.Combine(MachineFolder(launchPoint), Invariant($"result_{launchPoint}_{result}.json"));

    public string PerResultLuaPath(int launchPoint, int result) => Path.Combine(MachineFolder(launchPoint), Invariant($"result_{launchPoint}_{result}.lua.txt"));

    public string MergedResultPath(int result) => Path.Combine(MergedFolder, Invariant($"merged_{result}.lua.txt"));

    public string MergedTablePath => Path.Combine(MergedFolder, "PlinkoShotTable.lua.txt");

    public string ErrorPath(int shotId, int resultId) => Path.Combine(Root, Invariant($"errors_{shotId}_{resultId}.json"));

    public static void EnsureDirectory(string path)
    {
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
        EngineLog.Info("Plinko folder: " + path);
    }

    /// <summary>The folder, a subfolder per launch point 1 to <paramref name="lastLaunchPoint"/> and the merged tables' folder.</summary>
    public void EnsureDirectories(int lastLaunchPoint)
    {
        EnsureDirectory(Root);
        for (int j = 1; j <= lastLaunchPoint; j++)
            EnsureDirectory(MachineFolder(j));
        EnsureDirectory(MergedFolder);
    }

    public void WritePerPosition(int launchPoint, IReadOnlyList<PlinkoBallTestManager.ShotTestDataS> list)
    {
        var path = PerPositionPath(launchPoint);
        PlinkoShotTableFile.Write(path, list);
        EngineLog.Info("Plinko table: " + path);
    }

    /// <summary>The result's table of a launch point, as JSON and as Lua table text.</summary>
    public void WritePerResult(int launchPoint, int result, IReadOnlyList<PlinkoBallTestManager.ShotTestDataS> list)
    {
        Directory.CreateDirectory(MachineFolder(launchPoint));
        PlinkoShotTableFile.Write(PerResultPath(launchPoint, result), list);
        File.WriteAllText(PerResultLuaPath(launchPoint, result), PlinkoShotTableFile.ToLuaTable(list), Utf8Bom);
    }

    public void WriteErrors(int shotId, int resultId, IReadOnlyList<PlinkoBallTestManager.ShotTestDataS> list)
    {
        Directory.CreateDirectory(Root);
        var path = ErrorPath(shotId, resultId);
        PlinkoShotTableFile.Write(path, list);
        EngineLog.Info("Plinko mismatches written: " + path);
    }

    /// <summary>Joins the launch points' Lua tables per result, then all results into one Lua source.</summary>
    public void MergeLuaTables(int results, int lastLaunchPoint)
    {
        EnsureDirectories(lastLaunchPoint);
        for (int i = 1; i <= results; i++)
        {
            var joined = new StringBuilder();
            for (int j = 1; j <= lastLaunchPoint; j++)
            {
                var path = PerResultLuaPath(j, i);
                if (File.Exists(path))
                    joined.Append(File.ReadAllText(path, Encoding.UTF8).Replace("{{", "{").Replace("}}", "},"));
            }
            File.WriteAllText(MergedResultPath(i), "{" + joined + "},", Utf8Bom);
        }
        var all = new StringBuilder("-- engine " + EngineVersion.Stamp + "\nreturn {\n");
        for (int i = 1; i <= results; i++)
        {
            var path = MergedResultPath(i);
            if (File.Exists(path))
                all.Append(Invariant($"[{i}]")).Append(" = ").Append(Invariant($"--[[result {i}]] ")).Append(File.ReadAllText(path, Encoding.UTF8)).Append('\n');
        }
        all.Append("}\n");
        File.WriteAllText(MergedTablePath, all.ToString(), Utf8Bom);
    }

    /// <summary>The number in the ball-number file: none without the file, 0 when it holds no integer.</summary>
    public static int? ReadBallNumber(string path) =>
        File.Exists(path)
            ? int.TryParse(File.ReadAllText(path).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0
            : null;

    public static void WriteBallNumber(string path, int number) =>
        File.WriteAllText(path, number.ToString(CultureInfo.InvariantCulture), Utf8NoBom);
}
