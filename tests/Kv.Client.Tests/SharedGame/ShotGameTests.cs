/*
 * Drives the generic game object with a scripted rule object and checks which callbacks it raises,
 * in which order and for which player. The game forwards its calls to the logic and turns the
 * answers into events. The logic and the event listeners write to one shared log, so a single list
 * shows how the two interleave. Other tests use the logic alone for the rules it inherits, such as
 * the end time, the next player and the local player. Scripted answers must be queued before the
 * shots that use them.
 */
using Kv.Client.SharedGame;

namespace Kv.Client.Tests.SharedGame;

public sealed class ShotGameTests
{
    private static readonly DateTime Clock0 = new(2026, 12, 30, 10, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_scripted_game_of_several_turns_raises_its_callbacks_in_the_fixed_order()
    {
        var game = new BaseGame<BasePlayerGameInfo, ScriptedLogic>(["p1", "p2"], ["Ann", "Bo"], [3, 4], "p1", false);
        // This is the logic's own list, not a copy, so lines added by the listeners fall between
        // the logic's lines in the order of the calls.
        var log = game.Logic.Log;
        Assert.Equal(["SetIDs p1,p2 Ann,Bo 3,4 p1 False"], log);
        // The constructor has already called SetIDs by now, so the listeners see only what happens
        // from StartGame on.
        Hook(game, log);
        // Turn 1: a pot keeps the turn; turn 2: a miss passes it; turn 3 is only calculated; turn 4 ends the game.
        game.Logic.Script.Enqueue((End: false, Pass: false));
        // One entry is used per Shot, so the four shots below need exactly four; a further shot
        // would throw on the empty queue.
        game.Logic.Script.Enqueue((End: false, Pass: true));
        game.Logic.Script.Enqueue((End: false, Pass: true));
        game.Logic.Script.Enqueue((End: true, Pass: true));

        game.StartGame(15);
        game.Shot(0);
        game.OnBallHitBall(0, 5);
        game.OnBallInPocket(5, 2);
        // The game is not over and the turn stays, so no turn change is raised, and the timer
        // restarts from the time passed in, 10:00:01.
        game.EndShot(false, Clock0.AddSeconds(1));
        game.Shot(0);
        game.OnBallHitBoard(0);
        game.OnBallOutOfTable(0);
        // The turn passes before the shot's end is raised, so the "shot ended" line names p2, the
        // player who is next, and not p1 who took the shot.
        game.EndShot(false, Clock0.AddSeconds(2));
        game.Shot(0);
        // With true, the turn still passes back to p1 and the listeners are told, but no
        // StartTimer follows.
        game.EndShot(true, Clock0.AddSeconds(3));
        game.Shot(0);
        game.OnBallInPocket(8, 1);
        // When the game is over, TurnChanged is not asked even though the script says the turn
        // passes. Neither a shot end nor a timer start follows the game end.
        game.EndShot(false, Clock0.AddSeconds(4));

        Assert.Equal(new[]
        {
            "SetIDs p1,p2 Ann,Bo 3,4 p1 False",
            "GameIsStarted 15", "game started: p1", "StartTimer 10:00:00",
            "Shot 0", "shot started: p1", "HitBall 0 5", "InPocket 5 2", "players: p1,p2",
            "EndShot", "GameEnded", "TurnChanged", "shot ended: p1", "StartTimer 10:00:01",
            "Shot 0", "shot started: p1", "HitBoard 0", "OutOfTable 0",
            "EndShot", "GameEnded", "TurnChanged", "turn changed 7: p2", "shot ended: p2", "StartTimer 10:00:02",
            "Shot 0", "shot started: p2",
            "EndShot", "GameEnded", "TurnChanged", "turn changed 7: p1", "shot ended: p1",
            "Shot 0", "shot started: p1", "InPocket 8 1", "players: p1,p2",
            "EndShot", "GameEnded", "game ended 9: p1",
        }, log);
    }

    [Fact]
    public void A_force_end_arrives_as_a_game_end_and_a_start_without_listeners_never_starts_the_clock()
    {
        var game = new BaseGame<BasePlayerGameInfo, ScriptedLogic>(["a", "b"], ["A", "B"], [0, 0], "b", true);
        var ends = new List<(string, int)>();
        game.Logic.RaiseForceEnd(1, 4); // no listener yet: nothing happens
        game.OnGameIsEnded += (winner, reason) => ends.Add((winner.ID, reason));
        game.Logic.RaiseForceEnd(1, 4);
        Assert.Equal([("b", 4)], ends);
        // Playing against the AI marks the others as AI; "b" is the main player, so it is local
        // and not AI.
        Assert.True(game.Logic.PlayersInfo[1].IsAI is false && game.Logic.PlayersInfo[1].IsLocal);

        // The timer callback is given to the start listener. With none attached, nobody can invoke
        // it, so no StartTimer line may appear.
        game.StartGame(10);
        game.Logic.CallStartBackAgain();
        Assert.DoesNotContain(game.Logic.Log, l => l.StartsWith("StartTimer", StringComparison.Ordinal));

        // Each start hands the listener a fresh timer callback that reaches the logic.
        var timers = new List<Action<DateTime>>();
        game.OnGameIsStarted += (_, startTimer) => timers.Add(startTimer);
        game.Logic.CallStartBackAgain();
        game.Logic.CallStartBackAgain();
        Assert.NotSame(timers[0], timers[1]);
        // Invoking the second callback must reach the logic, which shows in the last log line.
        timers[1](Clock0);
        Assert.Equal("StartTimer 10:00:00", game.Logic.Log[^1]);
    }

    /// <summary>
    /// The fraction is dropped toward zero: 15 gives 22 from 22.5, and -3 gives -4 from -4.5, where
    /// rounding down would give -5.
    /// </summary>
    [Theory]
    [InlineData(15, 22)]
    [InlineData(7, 10)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, -4)]
    public void The_game_end_time_is_three_halves_of_the_shot_time(int shotTime, int endTime)
    {
        var logic = new ScriptedLogic();
        logic.SetShotTime(shotTime);
        Assert.Equal(endTime, logic.EndTime);
    }

    /// <summary>
    /// The next index wraps, so player 2 of three is followed by 0. If the current player is local,
    /// the local result is that player; otherwise it is the next one, so with three players,
    /// current 1 and local 0, the result is p2.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, 1, 0)]
    [InlineData(2, 1, 0, 0, 0)]
    [InlineData(3, 2, 0, 0, 0)]
    [InlineData(3, 1, 0, 2, 2)]
    [InlineData(3, 0, 2, 1, 1)]
    public void The_next_player_follows_the_index_and_the_local_player_is_the_next_when_the_current_is_remote(
        int players, int current, int local, int next, int localResult)
    {
        var logic = new ScriptedLogic();
        // Only the ids matter here, so the names stay null and the avatar indexes zero.
        logic.SetIDs(Enumerable.Range(0, players).Select(i => "p" + i).ToArray(), new string[players], new int[players], "p" + local, false);
        logic.SetCurrent(current);
        Assert.Equal("p" + next, logic.Next.ID);
        Assert.Equal("p" + localResult, logic.Local.ID);
        Assert.Equal(current, logic.CurrentIndex);
    }

    [Fact]
    public void A_player_record_starts_without_turn_or_win_and_set_ids_changes_only_the_ids()
    {
        var player = new BasePlayerGameInfo("id", "name", 2, 1, true, true);
        Assert.False(player.IsMyTurn);
        Assert.False(player.Winner);
        Assert.True(player.IsLocal);
        player.SetGameInfo(true, true);
        // Replaces id, name and avatar after the flags were set; index, local, AI, turn and winner
        // must come through unchanged.
        player.SetIDs("id2", "name2", 5);
        Assert.Equal(("id2", "name2", 5, 1, true, true, true, true),
            (player.ID, player.Name, player.AvatarIndex, player.Index, player.IsLocal, player.IsAI, player.IsMyTurn, player.Winner));
        var info = new GamePlayInfo { CurrentValue = 8 };
        Assert.Equal(8, info.CurrentValue);
        Assert.Equal((0, 9, 10, 100), (GamePlayInfo.Non, GamePlayInfo.TutorialInfo, GamePlayInfo.Tutorial, GamePlayInfo.Last));
    }

    /// <summary>
    /// Attaches a listener to each event the script can raise. The start listener invokes the timer
    /// callback at once, which is why "StartTimer 10:00:00" directly follows "game started".
    /// </summary>
    private static void Hook(BaseGame<BasePlayerGameInfo, ScriptedLogic> game, List<string> log)
    {
        game.OnGameIsStarted += (player, startTimer) =>
        {
            log.Add("game started: " + player.ID);
            startTimer(Clock0);
        };
        game.OnShotIsStarted += player => log.Add("shot started: " + player.ID);
        game.OnShotIsEnded += player => log.Add("shot ended: " + player.ID);
        game.OnTurnIsChanged += (reason, player) => log.Add($"turn changed {reason}: {player.ID}");
        game.OnPlayersUpdated += players => log.Add("players: " + string.Join(",", players.Select(p => p.ID)));
        game.OnGameIsEnded += (winner, reason) => log.Add($"game ended {reason}: {winner.ID}");
    }

    /// <summary>A rule object that logs every call and answers from a script of (game over, turn passes).</summary>
    public sealed class ScriptedLogic : BaseGameLogic<BasePlayerGameInfo>
    {
        public readonly List<string> Log = [];
        public readonly Queue<(bool End, bool Pass)> Script = new();
        /// <summary>
        /// The answer for the shot in progress: taken from the script in Shot, then read by
        /// GameEnded and TurnChanged.
        /// </summary>
        private (bool End, bool Pass) current;
        private Action<BasePlayerGameInfo>? started;

        public override Action<BasePlayerGameInfo>? OnForceShotAI { get; set; }
        public override GameEndHandler<BasePlayerGameInfo>? OnGameIsForceEnded { get; set; }
        public override ShotTimeStartHandler<BasePlayerGameInfo>? OnShotTimeStarted { get; set; }
        public override ShotTimeUpdateHandler? OnShotTimeUpdated { get; set; }
        public override ShotTimeEndHandler? OnShotTimeEnded { get; set; }

        public int EndTime => GameEndTime;
        public BasePlayerGameInfo Next => NextPlayer;
        public BasePlayerGameInfo Local => LocalPlayer;
        public int CurrentIndex => CurrentPlayerIndex;

        public void SetShotTime(int value) => ShotTime = value;
        public void SetCurrent(int index) => CurrentPlayer = PlayersInfo[index];
        public void RaiseForceEnd(int winner, int reason) => OnGameIsForceEnded?.Invoke(PlayersInfo[winner], reason);
        /// <summary>
        /// Replays the callback stored by GameIsStarted, so the game must have been started first.
        /// </summary>
        public void CallStartBackAgain() => started!(CurrentPlayer);

        public override void SetIDs(string[] playersIDs, string[] playersNames, int[] avatarsIndexes, string mainPlayerID, bool playWithAI)
        {
            Log.Add($"SetIDs {string.Join(",", playersIDs)} {string.Join(",", playersNames)} {string.Join(",", avatarsIndexes)} {mainPlayerID} {playWithAI}");
            // The player whose id equals mainPlayerID is local. With playWithAI set, all the
            // others are AI; without it, none is.
            PlayersInfo = playersIDs.Select((id, i) => new BasePlayerGameInfo(id, playersNames[i], avatarsIndexes[i], i, id == mainPlayerID, playWithAI && id != mainPlayerID)).ToArray();
            // The first player begins, whoever is the main one, so the id array must not be empty.
            CurrentPlayer = PlayersInfo[0];
        }

        public override void GameIsStarted(int shotTime, Action<BasePlayerGameInfo> callback)
        {
            Log.Add("GameIsStarted " + shotTime);
            ShotTime = shotTime;
            started = callback;
            // Runs before this method returns, so the listeners' start lines come ahead of
            // anything that follows StartGame.
            callback(CurrentPlayer);
        }

        public override void Shot(int ballID, out BasePlayerGameInfo playerInfo)
        {
            Log.Add("Shot " + ballID);
            current = Script.Dequeue();
            playerInfo = CurrentPlayer;
        }

        public override void OnBallHitBall(int ball1ID, int ball2ID) => Log.Add($"HitBall {ball1ID} {ball2ID}");
        public override void OnBallHitBoard(int ballID) => Log.Add("HitBoard " + ballID);
        public override void OnBallInPocket(int ballID, int pocketID) => Log.Add($"InPocket {ballID} {pocketID}");
        public override void OnBallOutOfTable(int ballID) => Log.Add("OutOfTable " + ballID);
        public override void EndShot() => Log.Add("EndShot");

        public override bool TurnChanged(out int reason, out BasePlayerGameInfo playerInfo)
        {
            Log.Add("TurnChanged");
            reason = 7;
            // The player has to advance before the out value is filled, so that the caller
            // receives the one whose turn it now is.
            if (current.Pass) CurrentPlayer = NextPlayer;
            playerInfo = CurrentPlayer;
            return current.Pass;
        }

        public override bool GameEnded(out BasePlayerGameInfo winnerInfo, out int reason)
        {
            Log.Add("GameEnded");
            // The turn has not moved when this is asked, so the winner is the player who took the
            // shot.
            winnerInfo = CurrentPlayer;
            reason = 9;
            return current.End;
        }

        /// <summary>
        /// In a format string the colon stands for the culture's time separator; the invariant
        /// culture keeps the logged text the same on every machine.
        /// </summary>
        public override void StartTimer(DateTime dateTimeNow) => Log.Add("StartTimer " + dateTimeNow.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));

        public override bool IsAllowableBalls(int ballID) => true;
        protected override bool IsCueBall(int ballID) => ballID == 0;
        public override string GetStateAsString(bool reversPlayers = false) => "";
        public override void SetStateFromString(object gameData) { }
        /// <summary>
        /// Logged although no test expects it: an unexpected save or reset would break the exact
        /// log comparison.
        /// </summary>
        public override void SaveState() => Log.Add("SaveState");
        public override void ResetState() => Log.Add("ResetState");
        public override void Update() { }
    }
}
