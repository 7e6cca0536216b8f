namespace Kv.Client.SharedGame;

/// <summary>
/// Owns one rule object and tells its owner the course of the game through six callback lists, in a
/// fixed order: construction hands the logic the players; a shot is announced after the logic took
/// it; the end of a shot asks for the game's end first, then for the turn, then starts the next clock.
/// </summary>
public class BaseGame<TPlayerInfo, TGameLogic>
    where TPlayerInfo : BasePlayerGameInfo
    where TGameLogic : BaseGameLogic<TPlayerInfo>, new()
{
    public GameStartHandler<TPlayerInfo>? OnGameIsStarted;
    public ShotStartHandler<TPlayerInfo>? OnShotIsStarted;
    public ShotEndHandler<TPlayerInfo>? OnShotIsEnded;
    public TurnChangedHandler<TPlayerInfo>? OnTurnIsChanged;
    public PlayersUpdateHandler<TPlayerInfo>? OnPlayersUpdated;
    public GameEndHandler<TPlayerInfo>? OnGameIsEnded;

    public BaseGame(string[] playersIDs, string[] playersNames, int[] avatarIndexes, string mainPlayerID, bool playWithAI)
    {
        Logic = new TGameLogic();
        Logic.SetIDs(playersIDs, playersNames, avatarIndexes, mainPlayerID, playWithAI);
        var forceEnded = Logic.OnGameIsForceEnded;
        forceEnded += OnLogicForceEnded;
        Logic.OnGameIsForceEnded = forceEnded;
    }

    public TGameLogic Logic { get; private set; }

    public void StartGame(int shotTime) => Logic.GameIsStarted(shotTime, OnLogicStarted);

    public void SaveState() => Logic.SaveState();

    public void ResetState() => Logic.ResetState();

    public void Shot(int ballID)
    {
        Logic.Shot(ballID, out var player);
        OnShotIsStarted?.Invoke(player);
    }

    public void OnBallHitBall(int ball1ID, int ball2ID) => Logic.OnBallHitBall(ball1ID, ball2ID);

    public void OnBallHitBoard(int ballID) => Logic.OnBallHitBoard(ballID);

    public void OnBallInPocket(int ballID, int pocketID)
    {
        Logic.OnBallInPocket(ballID, pocketID);
        OnPlayersUpdated?.Invoke(Logic.PlayersInfo);
    }

    public void OnBallOutOfTable(int ballID) => Logic.OnBallOutOfTable(ballID);

    public void EndShot(bool isCalculate, DateTime startDataTime)
    {
        Logic.EndShot();
        if (Logic.GameEnded(out var winner, out int endReason))
        {
            OnGameIsEnded?.Invoke(winner, endReason);
            return;
        }
        if (Logic.TurnChanged(out int turnReason, out var player))
        {
            OnTurnIsChanged?.Invoke(turnReason, player);
            OnShotIsEnded?.Invoke(player);
        }
        else
        {
            OnShotIsEnded?.Invoke(Logic.CurrentPlayer);
        }
        if (!isCalculate)
            Logic.StartTimer(startDataTime);
    }

    private void OnLogicStarted(TPlayerInfo player)
    {
        var started = OnGameIsStarted;
        if (started is null) return;
        started(player, Logic.StartTimer);
    }

    private void OnLogicForceEnded(TPlayerInfo winner, int reason) => OnGameIsEnded?.Invoke(winner, reason);
}
