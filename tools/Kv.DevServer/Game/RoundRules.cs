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
    private static readonly int[] LuckyTenths = [50, 30, 15, 8, 5, 2, 5, 8, 15, 30, 50];
    private static readonly int[] PinkoTenths = [50, 20, 10, 6, 3, 2, 3, 6, 10, 20, 50];

    public static readonly IReadOnlyDictionary<string, Rule> Games = new Dictionary<string, Rule>(StringComparer.Ordinal)
    {
        // The ball games: the server decides the landing; the client plays a measured shot that lands there.
        ["plinko"] = (random, bet, _) => Hole(random, bet, PlinkoTenths),
        ["pinko"] = (random, bet, _) => Hole(random, bet, PinkoTenths),
        ["luckyplinko"] = (random, bet, _) => Hole(random, bet, LuckyTenths),
        ["billiards"] = Billiards,
        ["colorgame"] = ColourDice,
        ["dropball"] = DropBall,
    };

    /// <summary>A hole (1 = leftmost) drawn with the centre most likely (a binomial walk over the rows), paid by its table.</summary>
    private static RoundOutcome Hole(Random random, long bet, int[] tenths)
    {
        int hole = 0;
        for (int row = 0; row < tenths.Length - 1; row++) hole += random.Next(2);
        return new RoundOutcome(hole + 1, "", bet * tenths[hole] / 10);
    }

    // Tenths of the bet paid for 0, 1, 2 or 3 balls of the three-ball drop resting in the middle lane (zones 2 and 5).
    private static readonly int[] DropBallTenths = [0, 10, 20, 50];

    /// <summary>Three balls dropped on the six zones; the result is how many rest in the middle lane.</summary>
    private static RoundOutcome DropBall(Random random, long bet, string _)
    {
        int middle = random.Next(100) switch { < 45 => 0, < 80 => 1, < 95 => 2, _ => 3 };
        return new RoundOutcome(middle, "", bet * DropBallTenths[middle] / 10);
    }

    /// <summary>One shot at the rack; the result is the balls it pockets (0..2), which the client's shot then pockets.</summary>
    private static RoundOutcome Billiards(Random random, long bet, string _)
    {
        int pocketed = random.Next(100) switch { < 50 => 0, < 85 => 1, _ => 2 };
        return new RoundOutcome(pocketed, "", pocketed == 0 ? 0 : bet * (1 + 2 * pocketed));
    }

    /// <summary>Three dice of six colours; a bet on a colour wins once per die showing it, the bet back with any win.</summary>
    private static RoundOutcome ColourDice(Random random, long bet, string choice)
    {
        var dice = Enumerable.Range(0, 3).Select(_ => Colours[random.Next(Colours.Length)]).ToArray();
        int matches = dice.Count(c => c == choice);
        return new RoundOutcome(matches, string.Join(",", dice), matches == 0 ? 0 : bet * (1 + matches));
    }
}
