using System.Globalization;
using System.Text;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.ShotTables;

/// <summary>Measures the sample's ball games on their real boards with the games' own generators and writes the
/// shot tables the sample scripts steer the server's outcomes with, one Lua file per game:
/// <c>Kv.ShotTables --out content/Assets/Lua/sample/shots [--per-hole N] [--seed S]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? output = null;
        int perHole = 3, seed = 31;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--per-hole" when i + 1 < args.Length: perHole = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: Kv.ShotTables --out FOLDER [--per-hole N] [--seed S]");
                    return 2;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine("usage: Kv.ShotTables --out FOLDER [--per-hole N] [--seed S]");
            return 2;
        }
        Directory.CreateDirectory(output);
        var random = new Random(seed);
        Write(output, "plinko", ShotTableRecorder.Plinko(random, perHole));
        Write(output, "pinko", ShotTableRecorder.Pinko(random, perHole));
        Write(output, "luckyplinko", ShotTableRecorder.LuckyPlinko(random, perHole));
        Write(output, "dropball", ShotTableRecorder.DropBall(random));
        Write(output, "billiards", ShotTableRecorder.Billiards(random, perHole));
        return 0;
    }

    private static void Write(string folder, string game, string table)
    {
        var path = Path.Combine(folder, game + ".lua");
        // The stamp is a field of the table: the scripts' loader refuses a table of other physics.
        File.WriteAllText(path, "-- Shot table of " + game + ", measured by tools/Kv.ShotTables on the game's board; do not edit.\nreturn "
            + ShotTableStamp.Stamped(table) + "\n", new UTF8Encoding(false));
        Console.WriteLine(path);
    }
}
