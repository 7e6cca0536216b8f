/*
 * Plays the round rules directly, 2000 rounds a game, and works out each win again from the
 * outcome's detail text, so the text the client shows and the amount paid have to agree. The
 * private iterator Play feeds the slots, scratch card and crash tests, which read the detail by
 * its separators. Refusals are checked twice: on the rule itself, which has to throw, and through
 * a lobby session, where the client has to get an error answer while the account's rounds and
 * balance stay as they were.
 */
using System.Globalization;
using Kv.Client.Tests.Net;
using Kv.DevServer.Game;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The game server's rules of the slots, the scratch card and the crash curve: the outcome's detail is
/// what the client plays (the reels' symbols and paying runs, the prize, the crash and cash-out) and the win is
/// what that detail pays; a cash-out the crash game cannot play with is refused and nothing is settled.</summary>
[Collection(NetTestCollection.Name)]
public sealed class SlotsScratchCrashRulesTests
{
    private const long Bet = 100;
    private const int Rounds = 2000;

    private static IEnumerable<RoundOutcome> Play(string game, string choice = "")
    {
        // The fixed seed gives the same rounds on each run, so the frequency checks cannot fail
        // now and then by chance. The generator is made inside the iterator, so enumerating again
        // starts the same sequence over.
        var random = new Random(31);
        for (int i = 0; i < Rounds; i++) yield return RoundRules.Games[game](random, Bet, choice);
    }

    [Fact]
    public void A_slots_round_names_five_reels_of_three_known_symbols_and_pays_each_row_by_its_run_from_the_left()
    {
        var pays = RoundRules.SlotSymbols.ToDictionary(s => s.Name, s => s.Pays);
        int winning = 0;
        foreach (var outcome in Play("slots"))
        {
            var parts = outcome.Detail.Split(';');
            Assert.Equal(2, parts.Length);
            var reels = parts[0].Split('|').Select(r => r.Split(',')).ToArray();
            var runs = parts[1].Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(5, reels.Length);
            Assert.All(reels, r => Assert.All(r, name => Assert.True(pays.ContainsKey(name), $"'{name}' is not on the machine")));
            Assert.All(reels, r => Assert.Equal(3, r.Length));
            Assert.Equal(3, runs.Length);
            long win = 0;
            for (int row = 0; row < 3; row++)
            {
                // The run starts at the leftmost reel and ends at the first different symbol:
                // Bell, Bell, Bell, Plum, Bell is a run of 3. Pays are indexed by run - 3, so runs
                // of 3, 4 and 5 read entries 0, 1 and 2, and shorter runs pay nothing.
                int run = 1;
                while (run < 5 && reels[run][row] == reels[0][row]) run++;
                Assert.Equal(run >= 3 ? run : 0, runs[row]);
                if (run >= 3) win += Bet * pays[reels[0][row]][run - 3];
            }
            Assert.Equal(win, outcome.Win);
            Assert.Equal(runs.Count(r => r > 0), outcome.Result);
            if (win > 0) winning++;
        }
        // Wins come often enough to see, and not on every spin.
        Assert.InRange(winning, Rounds / 10, Rounds * 7 / 10);
    }

    [Fact]
    public void A_scratch_card_hides_the_prize_it_pays()
    {
        var prizes = Play("scratchcard").ToArray();
        Assert.All(prizes, p => Assert.Equal(p.Win.ToString(CultureInfo.InvariantCulture), p.Detail));
        Assert.Contains(prizes, p => p.Win == 0);
        Assert.Contains(prizes, p => p.Win > Bet);
        // Result tells the prizes apart, and 2000 cards are enough for all seven values to turn
        // up.
        Assert.Equal(7, prizes.Select(p => p.Result).Distinct().Count());
    }

    [Theory]
    [InlineData("2.00", 200)]
    [InlineData("1.01", 101)]
    [InlineData("50", 5000)]
    public void A_crash_round_pays_the_cash_out_when_the_curve_reaches_it_before_the_crash(string cashOut, int hundredths)
    {
        bool paid = false, lost = false;
        foreach (var outcome in Play("crash", cashOut))
        {
            Assert.InRange(outcome.Result, 100, 5000);
            var parts = outcome.Detail.Split('_');
            Assert.Equal((outcome.Result / 100.0).ToString("F2", CultureInfo.InvariantCulture), parts[0]);
            Assert.Equal((hundredths / 100.0).ToString("F2", CultureInfo.InvariantCulture), parts[1]);
            // A crash exactly at the cash-out still pays: for 2.00 a result of 200 wins 100 * 200
            // / 100 = 200, and 199 wins 0.
            Assert.Equal(outcome.Result >= hundredths ? Bet * hundredths / 100 : 0, outcome.Win);
            paid |= outcome.Win > 0;
            lost |= outcome.Win == 0;
        }
        // Both endings have to occur. The edge cases are tight: 1.01 loses only to a crash at 100,
        // and 50 is paid only when the curve reaches its top of 5000.
        Assert.True(paid && (lost || hundredths <= 100), $"cash-out {cashOut}: paid {paid}, lost {lost}");
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1.00")]
    [InlineData("50.01")]
    [InlineData("NaN")]
    public void A_cash_out_the_crash_game_cannot_play_with_is_refused(string cashOut)
    {
        var e = Assert.Throws<ArgumentException>(() => RoundRules.Games["crash"](new Random(1), Bet, cashOut));
        Assert.Contains($"'{cashOut}'", e.Message);
    }

    [Fact]
    public async Task The_server_refuses_a_bad_cash_out_over_the_wire_and_settles_nothing()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        session.Run("require('lobby').sendPlay({ id = 'crash', bet = 100, choice = 'soon' })");
        session.RunUntil("#require('sample.round').answers == 1", "the server's answer");
        // Lua numbers arrive as doubles, so the code is compared with 5.0.
        Assert.Equal(5.0, session.Eval("require('sample.round').answers[1].code"));
        Assert.Contains("'soon'", (string)session.Eval("require('sample.round').answers[1].message")!);
        Assert.Empty(session.Server.Accounts.Rounds());
        // An untouched balance shows that the bet of 100 was not taken either.
        Assert.Equal(PlayerAccounts.StartingCoins, session.Server.Accounts.Balance("guest:Guest-sample"));
    }
}
