using System.Globalization;

namespace Kv.DevServer.Game;

/// <summary>What the server decided for a round: the game's outcome, how the client plays it, what it pays,
/// and the player's pick as the rule read it (none for a game without one).</summary>
public readonly record struct RoundOutcome(int Result, string Detail, long Win, string Choice = "");

/// <summary>The outcome of one round of each game the server runs, by the game's id in the lobby list.
/// A game is one entry: its id and the rule that decides a round from the bet and the player's pick.</summary>
public static class RoundRules
{
    /// <summary>Decides one round; a pick the game cannot play with is refused with an <see cref="ArgumentException"/>.</summary>
    public delegate RoundOutcome Rule(Random random, long bet, string choice);

    public static readonly string[] Colours = ["red", "blue", "yellow", "green", "pink", "white"];
    /// <summary>The picks of the cock fight (the cock bet on) and of the mahjong dice (the side of 7 bet on).</summary>
    public static readonly string[] Cocks = ["1", "2"];
    public static readonly string[] Sizes = ["big", "small"];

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
        ["cockfight"] = CockFight,
        ["mahjong"] = MahjongDice,
        ["slots"] = Slots,
        ["scratchcard"] = ScratchCard,
        ["crash"] = Crash,
        ["dropball"] = DropBall,
    };

    /// <summary>A pick that is not one of the game's is no bet the game can settle.</summary>
    private static void Pick(string choice, string[] picks, string what)
    {
        if (Array.IndexOf(picks, choice) < 0)
            throw new ArgumentException($"the {what} '{choice}' is not one of {string.Join(", ", picks)}");
    }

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
        Pick(choice, Colours, "colour");
        var dice = Enumerable.Range(0, 3).Select(_ => Colours[random.Next(Colours.Length)]).ToArray();
        int matches = dice.Count(c => c == choice);
        return new RoundOutcome(matches, string.Join(",", dice), matches == 0 ? 0 : bet * (1 + matches), choice);
    }

    /// <summary>Hit points of each cock in a battle the server decides.</summary>
    public const int CockHp = 1000;

    /// <summary>Battle seconds of a sample cock fight: short enough that a tour of every game stays brief.</summary>
    public const int CockFightSeconds = 8;

    /// <summary>A battle of cock 1 against cock 2 decided here: the winner (the result), and its record as
    /// "seed;hit points;end time;cock:damage,...". The loser's strikes never take the winner below 1 hit point;
    /// the winner's last strike takes the loser below 1. A bet on the winner ("1" or "2") pays twice the bet.</summary>
    private static RoundOutcome CockFight(Random random, long bet, string choice)
    {
        Pick(choice, Cocks, "cock");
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
        var detail = string.Create(CultureInfo.InvariantCulture, $"{random.Next(1_000_000, int.MaxValue)};{CockHp};{CockFightSeconds};{record}");
        return new RoundOutcome(winner, detail, choice == winner.ToString(CultureInfo.InvariantCulture) ? bet * 2 : 0, choice);
    }

    /// <summary>Two mahjong dice, each face 1 to 6, as "left_right"; the result is their sum, and a bet on
    /// "big" (7 or more) or "small" (6 or less) that comes up pays twice the bet.</summary>
    private static RoundOutcome MahjongDice(Random random, long bet, string choice)
    {
        Pick(choice, Sizes, "side");
        int left = random.Next(1, 7), right = random.Next(1, 7), sum = left + right;
        bool won = choice == (sum >= 7 ? "big" : "small");
        return new RoundOutcome(sum, string.Create(CultureInfo.InvariantCulture, $"{left}_{right}"), won ? bet * 2 : 0, choice);
    }

    // The slot machine's symbols with their weights on a reel (out of 100) and the bet multiples paid for
    // three, four and five alike from the left of a row.
    public static readonly (string Name, int Weight, int[] Pays)[] SlotSymbols =
    [
        ("Cherry", 22, [1, 3, 8]), ("Lemon", 20, [1, 3, 8]), ("Plum", 16, [2, 4, 10]), ("Clover", 13, [2, 5, 12]),
        ("Bell", 11, [3, 8, 20]), ("Bar", 8, [4, 10, 30]), ("Star", 6, [5, 15, 50]), ("Seven", 4, [10, 25, 100]),
    ];
    public const int SlotReels = 5, SlotRows = 3;
    // How often of 100 a reel's symbol repeats its left neighbour's in the same row instead of a fresh draw.
    private const int SlotRepeats = 25;

    /// <summary>Five reels of three rows drawn by the symbols' weights (a symbol repeats its left neighbour's
    /// now and then, so that runs happen); every row pays its run of alike symbols
    /// from the left (three or more). The detail is the reels left to right, each bottom row first, then the
    /// paying run of each row, bottom first, 0 for none ("Bell,Lemon,Star|...;0,3,0"); the result is the number
    /// of rows that pay.</summary>
    private static RoundOutcome Slots(Random random, long bet, string _)
    {
        var grid = new string[SlotReels, SlotRows];
        for (int reel = 0; reel < SlotReels; reel++)
            for (int row = 0; row < SlotRows; row++)
                grid[reel, row] = reel > 0 && random.Next(100) < SlotRepeats ? grid[reel - 1, row] : SlotSymbol(random);
        var runs = new int[SlotRows];
        long win = 0;
        for (int row = 0; row < SlotRows; row++)
        {
            int run = 1;
            while (run < SlotReels && grid[run, row] == grid[0, row]) run++;
            if (run < 3) continue;
            runs[row] = run;
            win += bet * Array.Find(SlotSymbols, s => s.Name == grid[0, row]).Pays[run - 3];
        }
        var reels = Enumerable.Range(0, SlotReels).Select(reel => string.Join(",", Enumerable.Range(0, SlotRows).Select(row => grid[reel, row])));
        return new RoundOutcome(runs.Count(r => r > 0), string.Join("|", reels) + ";" + string.Join(",", runs), win);
    }

    private static string SlotSymbol(Random random)
    {
        int pick = random.Next(SlotSymbols.Sum(s => s.Weight));
        foreach (var (name, weight, _) in SlotSymbols)
        {
            if (pick < weight) return name;
            pick -= weight;
        }
        throw new InvalidOperationException("the slot weights do not add up");
    }

    // The scratch card's prizes in tenths of the bet, and how many of 100 cards hide each.
    private static readonly (int Tenths, int Weight)[] ScratchPrizes = [(0, 40), (5, 20), (10, 15), (20, 12), (50, 8), (100, 4), (500, 1)];

    /// <summary>The prize hidden under the card's foil; the detail is the prize in coins, the result its tier (0 = none).</summary>
    private static RoundOutcome ScratchCard(Random random, long bet, string _)
    {
        int pick = random.Next(ScratchPrizes.Sum(p => p.Weight));
        int tier = 0;
        while (pick >= ScratchPrizes[tier].Weight) pick -= ScratchPrizes[tier++].Weight;
        long prize = bet * ScratchPrizes[tier].Tenths / 10;
        return new RoundOutcome(tier, prize.ToString(CultureInfo.InvariantCulture), prize);
    }

    public const double CrashHighest = 50;

    /// <summary>The multiplier the curve crashes at (1.00 to 50.00, a fair curve less 3 percent) against the
    /// player's cash-out (the choice, 1.01 to 50.00): reached, the bet is paid times the cash-out. The detail is
    /// "crash_cashout" with two decimals, the result the crash in hundredths.</summary>
    private static RoundOutcome Crash(Random random, long bet, string choice)
    {
        if (!double.TryParse(choice, NumberStyles.Float, CultureInfo.InvariantCulture, out var cashOut) || !(cashOut >= 1.01 && cashOut <= CrashHighest))
            throw new ArgumentException($"the cash-out '{choice}' is not a multiplier from 1.01 to {CrashHighest:F2}");
        int cashOutHundredths = (int)Math.Round(cashOut * 100);
        int crash = (int)Math.Clamp(Math.Floor(97.0 / (1.0 - random.NextDouble())), 100, CrashHighest * 100);
        long win = crash >= cashOutHundredths ? bet * cashOutHundredths / 100 : 0;
        var settled = string.Create(CultureInfo.InvariantCulture, $"{cashOutHundredths / 100.0:F2}");
        var detail = string.Create(CultureInfo.InvariantCulture, $"{crash / 100.0:F2}_{settled}");
        return new RoundOutcome(crash, detail, win, settled);
    }
}
