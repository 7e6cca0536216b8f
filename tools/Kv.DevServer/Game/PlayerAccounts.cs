namespace Kv.DevServer.Game;

/// <summary>One settled round, as the server decided it.</summary>
/// <param name="RoundKey">The id the client chose for the round; empty when it chose none.</param>
/// <param name="Choice">What the player bet on, as the game's rule read it; empty for a game without a pick.</param>
public sealed record RoundRecord(long RoundId, string Player, string Game, long Bet, int Result, string Detail, long Win, long CoinsAfter,
    string RoundKey = "", string Choice = "");

/// <summary>How a round with a client's round id was answered.</summary>
public enum RoundAnswerKind
{
    /// <summary>Answered now: settled now, or refused.</summary>
    New,
    /// <summary>The id was settled before: its settled answer.</summary>
    Repeated,
    /// <summary>The id was settled before for another game, bet or pick: no answer kept for it.</summary>
    Mismatch,
}

/// <summary>The players' balances and the rounds they played; kept across connections so a player who
/// comes back finds the same balance, and with a state file across restarts of the server (the file is
/// written whole after every change, before the change is answered). Any thread.</summary>
public sealed partial class PlayerAccounts
{
    public const long StartingCoins = 10_000;
    private readonly Dictionary<string, long> coins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Player, long Coins, bool Credited)> orders = new(StringComparer.Ordinal);
    private readonly List<RoundRecord> rounds = [];
    private long nextRound;

    public PlayerAccounts(string? stateFile = null)
    {
        StateFile = stateFile is null ? null : Path.GetFullPath(stateFile);
        if (StateFile is not null && File.Exists(StateFile)) Load();
    }

    public long Balance(string player)
    {
        lock (coins) return coins.TryGetValue(player, out var c) ? c : coins[player] = StartingCoins;
    }

    public long Credit(string player, long amount)
    {
        lock (coins)
        {
            var after = coins[player] = Balance(player) + amount;
            Changed();
            return after;
        }
    }

    /// <summary>Takes the bet, pays the win and keeps the round; none when the balance does not cover the bet.</summary>
    public RoundRecord? Settle(string player, string game, long bet, RoundOutcome outcome, string roundKey = "")
    {
        lock (coins)
        {
            var before = Balance(player);
            if (bet > before) return null;
            var after = coins[player] = before - bet + outcome.Win;
            var record = new RoundRecord(++nextRound, player, game, bet, outcome.Result, outcome.Detail, outcome.Win, after, roundKey, outcome.Choice);
            rounds.Add(record);
            Changed();
            return record;
        }
    }

    /// <summary>The player's number: derived from the player's name, so it is the same at every sign-in and
    /// across restarts without being kept; under 2^40, so a script's number holds it exactly.</summary>
    public static long AccountId(string player)
    {
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(player));
        return 1 + (long)(BitConverter.ToUInt64(digest, 0) % ((1UL << 40) - 1));
    }

    /// <summary>The coins each shop product credits, by the store's product id.</summary>
    public static readonly IReadOnlyDictionary<string, long> Products = new Dictionary<string, long>(StringComparer.Ordinal)
    {
        ["com.kv.gold.medium"] = 5_000,
    };

    /// <summary>A new order of the product for the player; none for an unknown product.</summary>
    public string? OpenOrder(string player, string product)
    {
        if (!Products.TryGetValue(product, out var amount)) return null;
        var id = "order-" + Guid.NewGuid().ToString("N");
        lock (coins)
        {
            orders[id] = (player, amount, false);
            Changed();
        }
        return id;
    }

    /// <summary>Credits an open order's coins to its player once, when the store's receipt for it checked out.</summary>
    public bool CreditOrder(string orderId, string product)
    {
        lock (coins)
        {
            if (!orders.TryGetValue(orderId, out var order) || order.Credited || Products.GetValueOrDefault(product) != order.Coins) return false;
            using var change = Change();
            orders[orderId] = order with { Credited = true };
            Credit(order.Player, order.Coins);
            return true;
        }
    }

    public const long AdReward = 500;
    public const int AdRewardsPerPlayer = 5;
    private readonly Dictionary<string, int> adRewards = new(StringComparer.Ordinal);

    /// <summary>Credits a rewarded ad; the ad network's own confirmation is not available here, so each
    /// player gets at most <see cref="AdRewardsPerPlayer"/>. None once they are used up.</summary>
    public long? CreditAd(string player)
    {
        lock (coins)
        {
            int used = adRewards.GetValueOrDefault(player);
            if (used >= AdRewardsPerPlayer) return null;
            using var change = Change();
            adRewards[player] = used + 1;
            return Credit(player, AdReward);
        }
    }

    public IReadOnlyList<RoundRecord> Rounds()
    {
        lock (coins) return rounds.ToList();
    }
}
