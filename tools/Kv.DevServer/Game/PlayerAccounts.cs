namespace Kv.DevServer.Game;

/// <summary>One settled round, as the server decided it.</summary>
public sealed record RoundRecord(long RoundId, string Player, string Game, long Bet, int Result, string Detail, long Win, long CoinsAfter);

/// <summary>The players' balances and the rounds they played; kept across connections so a player who
/// comes back finds the same balance. Any thread.</summary>
public sealed class PlayerAccounts
{
    public const long StartingCoins = 10_000;
    private readonly Dictionary<string, long> coins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Player, long Coins, bool Credited)> orders = new(StringComparer.Ordinal);
    private readonly List<RoundRecord> rounds = [];
    private long nextRound;

    public long Balance(string player)
    {
        lock (coins) return coins.TryGetValue(player, out var c) ? c : coins[player] = StartingCoins;
    }

    public long Credit(string player, long amount)
    {
        lock (coins) return coins[player] = Balance(player) + amount;
    }

    /// <summary>Takes the bet, pays the win and keeps the round; none when the balance does not cover the bet.</summary>
    public RoundRecord? Settle(string player, string game, long bet, RoundOutcome outcome)
    {
        lock (coins)
        {
            var before = Balance(player);
            if (bet > before) return null;
            var after = coins[player] = before - bet + outcome.Win;
            var record = new RoundRecord(++nextRound, player, game, bet, outcome.Result, outcome.Detail, outcome.Win, after);
            rounds.Add(record);
            return record;
        }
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
        lock (coins) orders[id] = (player, amount, false);
        return id;
    }

    /// <summary>Credits an open order's coins to its player once, when the store's receipt for it checked out.</summary>
    public bool CreditOrder(string orderId, string product)
    {
        lock (coins)
        {
            if (!orders.TryGetValue(orderId, out var order) || order.Credited || Products.GetValueOrDefault(product) != order.Coins) return false;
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
            adRewards[player] = used + 1;
            return Credit(player, AdReward);
        }
    }

    public IReadOnlyList<RoundRecord> Rounds()
    {
        lock (coins) return rounds.ToList();
    }
}
