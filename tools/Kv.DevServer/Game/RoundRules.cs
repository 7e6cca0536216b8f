using System.Globalization;

namespace Kv.DevServer.Game;

/// <summary>What the server decided for a round: the game's outcome, how the client plays it, what it pays.</summary>
public readonly record struct RoundOutcome(int Result, string Detail, long Win);

/// <summary>The outcome of one round of each game the server runs, by the game's id in the lobby list.
/// A game is one entry: its id and the rule that decides a round from the bet and the player's pick.</summary>
public static class RoundRules
{
    public delegate RoundOutcome Rule(Random random, long bet, string choice);

    public static readonly string[] Colours = ["red", "blue", "yellow", "green", "pink", "white"];

    // Tenths of the bet paid for each of the Plinko board's 17 result holes (1 = leftmost).
    private static readonly int[] PlinkoTenths = [100, 40, 20, 12, 10, 8, 6, 4, 2, 4, 6, 8, 10, 12, 20, 40, 100];
    private static readonly int[] LuckyTenths = [50, 15, 5, 2, 5, 15, 50];
    private static readonly int[] PinkoTenths = [50, 20, 10, 6, 3, 2, 3, 6, 10, 20, 50];

    public static readonly IReadOnlyDictionary<string, Rule> Games = new Dictionary<string, Rule>(StringComparer.Ordinal)
    {
        ["plinko"] = (random, bet, _) => Hole(random, bet, PlinkoTenths, PlinkoShot(random)),
        ["pinko"] = (random, bet, _) => Hole(random, bet, PinkoTenths,
            string.Create(CultureInfo.InvariantCulture, $"{random.Next(5)}_{random.Next(20, 41)}_{random.Next(1, 3)}_{random.Next(40, 400)}")),
        ["luckyplinko"] = (random, bet, _) => Hole(random, bet, LuckyTenths,
            string.Create(CultureInfo.InvariantCulture, $"{random.Next(-40, 41) / 10000.0}_{random.Next(-20, 21) / 100.0}")),
        ["billiards"] = Billiards,
        ["colorgame"] = ColourDice,
        ["cockfight"] = CockFight,
        ["mahjong"] = MahjongDice,
    };

    /// <summary>A hole drawn with the centre most likely (a binomial walk over the rows), paid by its table.</summary>
    private static RoundOutcome Hole(Random random, long bet, int[] tenths, string detail)
    {
        int hole = 0;
        for (int row = 0; row < tenths.Length - 1; row++) hole += random.Next(2);
        return new RoundOutcome(hole + 1, detail, bet * tenths[hole] / 10);
    }

    /// <summary>Launch point, force, centre-node direction and strength of the ball the client drops.</summary>
    private static string PlinkoShot(Random random) =>
        string.Create(CultureInfo.InvariantCulture, $"{random.Next(4)}_{random.Next(5, 13)}_{random.Next(1, 3)}_{random.Next(40, 400)}");

    /// <summary>One shot at the rack: power and angle (degrees) of the cue; the result is the balls it pockets (0..2).</summary>
    private static RoundOutcome Billiards(Random random, long bet, string _)
    {
        int pocketed = random.Next(100) switch { < 50 => 0, < 85 => 1, _ => 2 };
        var detail = string.Create(CultureInfo.InvariantCulture, $"{0.5 + random.Next(50) / 100.0}_{random.Next(-8, 9)}");
        return new RoundOutcome(pocketed, detail, pocketed == 0 ? 0 : bet * (1 + 2 * pocketed));
    }

    /// <summary>Three dice of six colours; a bet on a colour wins once per die showing it, the bet back with any win.</summary>
    private static RoundOutcome ColourDice(Random random, long bet, string choice)
    {
        var dice = Enumerable.Range(0, 3).Select(_ => Colours[random.Next(Colours.Length)]).ToArray();
        int matches = dice.Count(c => c == choice);
        return new RoundOutcome(matches, string.Join(",", dice), matches == 0 ? 0 : bet * (1 + matches));
    }

    /// <summary>Hit points of each cock in a battle the server decides.</summary>
    public const int CockHp = 1000;

    /// <summary>A battle of cock 1 against cock 2 decided here: the winner (the result), and its record as
    /// "seed;hit points;end time;cock:damage,...". The loser's strikes never take the winner below 1 hit point;
    /// the winner's last strike takes the loser below 1. A bet on the winner ("1" or "2") pays twice the bet.</summary>
    private static RoundOutcome CockFight(Random random, long bet, string choice)
    {
        int winner = random.Next(1, 3), loser = 3 - winner;
        var attacks = new List<(int Cock, int Damage)>();
        int winnerStrikes = random.Next(2, 5), loserStrikes = random.Next(1, winnerStrikes + 1);
        // What the loser may take off the winner in all, and what the loser has left to lose.
        int winnerCanLose = CockHp - 1, loserHp = CockHp;
        for (int i = 0; i < loserStrikes; i++)
        {
            int damage = Math.Min(random.Next(100, 301), winnerCanLose / (loserStrikes - i));
            attacks.Add((loser, damage));
            winnerCanLose -= damage;
        }
        for (int i = 0; i < winnerStrikes; i++)
        {
            bool last = i == winnerStrikes - 1;
            int damage = last ? loserHp : Math.Min(random.Next(150, 351), loserHp - (winnerStrikes - i - 1));
            // The winner's strikes go in among the loser's, the knockout last.
            attacks.Insert(last ? attacks.Count : random.Next(attacks.Count + 1), (winner, damage));
            loserHp -= damage;
        }
        var record = string.Join(",", attacks.Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.Cock}:{a.Damage}")));
        var detail = string.Create(CultureInfo.InvariantCulture, $"{random.Next(1_000_000, int.MaxValue)};{CockHp};20;{record}");
        return new RoundOutcome(winner, detail, choice == winner.ToString(CultureInfo.InvariantCulture) ? bet * 2 : 0);
    }

    /// <summary>Two mahjong dice, each face 1 to 6, as "left_right"; the result is their sum, and a bet on
    /// "big" (7 or more) or "small" (6 or less) that comes up pays twice the bet.</summary>
    private static RoundOutcome MahjongDice(Random random, long bet, string choice)
    {
        int left = random.Next(1, 7), right = random.Next(1, 7), sum = left + right;
        bool won = choice == (sum >= 7 ? "big" : "small");
        return new RoundOutcome(sum, string.Create(CultureInfo.InvariantCulture, $"{left}_{right}"), won ? bet * 2 : 0);
    }
}
