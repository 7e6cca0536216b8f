using System.Text.Json;

namespace Kv.DevServer.Game;

/// <summary>The state file of the accounts and the answers of the rounds a client named.</summary>
public sealed partial class PlayerAccounts
{
    private readonly Dictionary<(string Player, string Key), KeptAnswer> answers = [];
    private int changeDepth;

    /// <summary>Where the accounts are kept across restarts; none keeps them in memory only.</summary>
    public string? StateFile { get; }

    /// <summary>The answer of the player's round with the client's id: the settled answer when the id was
    /// settled before (for the same game, bet and pick), else the one <paramref name="answer"/> gives now; an answer
    /// that settled a round is kept with it, in the same write of the state file.</summary>
    /// <param name="answer">Decides and settles the round; true with its answer when it settled one.</param>
    public (RoundAnswerKind Kind, byte[]? Answer) AnswerOnce(string player, string roundKey, string game, long bet, string choice,
        Func<(bool Settled, byte[] Answer)> answer)
    {
        ArgumentException.ThrowIfNullOrEmpty(roundKey);
        lock (coins)
        {
            if (answers.TryGetValue((player, roundKey), out var kept))
                return kept.Game == game && kept.Bet == bet && kept.Choice == choice
                    ? (RoundAnswerKind.Repeated, kept.Answer)
                    : (RoundAnswerKind.Mismatch, null);
            using var change = Change();
            var (settled, bytes) = answer();
            if (settled) answers[(player, roundKey)] = new KeptAnswer(game, bet, choice, bytes);
            return (RoundAnswerKind.New, bytes);
        }
    }

    /// <summary>Holds the state file's write until the outermost change is done, so one change is one write.</summary>
    private ChangeScope Change()
    {
        changeDepth++;
        return new ChangeScope(this);
    }

    private void Changed()
    {
        if (changeDepth == 0) Save();
    }

    private readonly struct ChangeScope(PlayerAccounts accounts) : IDisposable
    {
        public void Dispose()
        {
            if (--accounts.changeDepth == 0) accounts.Save();
        }
    }

    private sealed record KeptAnswer(string Game, long Bet, string Choice, byte[] Answer);

    private sealed record OrderState(string Player, long Coins, bool Credited);

    // A file written before picks were kept has none: read as no pick.
    private sealed record AnswerState(string Player, string Key, string Game, long Bet, byte[] Answer, string? Choice = "");

    private sealed record State(long NextRound, Dictionary<string, long> Coins, Dictionary<string, OrderState> Orders,
        Dictionary<string, int> AdRewards, List<RoundRecord> Rounds, List<AnswerState> Answers);

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    // Under the lock. Written aside and moved over the old file: a stop mid-write leaves the last whole state.
    private void Save()
    {
        if (StateFile is null) return;
        var state = new State(nextRound, new(coins, StringComparer.Ordinal),
            orders.ToDictionary(o => o.Key, o => new OrderState(o.Value.Player, o.Value.Coins, o.Value.Credited), StringComparer.Ordinal),
            new(adRewards, StringComparer.Ordinal), rounds.ToList(),
            answers.Select(a => new AnswerState(a.Key.Player, a.Key.Key, a.Value.Game, a.Value.Bet, a.Value.Answer, a.Value.Choice)).ToList());
        var temp = StateFile + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(file, state, Json);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, StateFile, overwrite: true);
    }

    private void Load()
    {
        State? state;
        try
        {
            state = JsonSerializer.Deserialize<State>(File.ReadAllBytes(StateFile!), Json);
        }
        catch (JsonException e)
        {
            throw new IOException($"the state file {StateFile} cannot be read: {e.Message}", e);
        }
        if (state is null) throw new IOException($"the state file {StateFile} is empty");
        nextRound = state.NextRound;
        foreach (var (player, c) in state.Coins ?? []) coins[player] = c;
        foreach (var (id, o) in state.Orders ?? []) orders[id] = (o.Player, o.Coins, o.Credited);
        foreach (var (player, n) in state.AdRewards ?? []) adRewards[player] = n;
        rounds.AddRange(state.Rounds ?? []);
        foreach (var a in state.Answers ?? []) answers[(a.Player, a.Key)] = new KeptAnswer(a.Game, a.Bet, a.Choice ?? "", a.Answer);
    }
}
