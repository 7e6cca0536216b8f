namespace Kv.Client.SharedGame;

/// <summary>
/// The rules of one concrete two-player cue game: which balls may be played, what a shot does, when
/// the turn passes, who wins, the shot clock and the saved state. The skeleton only fixes the order in
/// which <see cref="BaseGame{TPlayerInfo,TGameLogic}"/> asks it.
/// </summary>
public abstract class BaseGameLogic<TPlayerInfo> where TPlayerInfo : BasePlayerGameInfo
{
    protected string GameState { get; set; } = null!;
    public DateTime ShotDataTime { get; protected set; } = DateTime.MinValue;
    protected int ShotTime { get; set; }
    protected int RemainingTime { get; set; }
    public TPlayerInfo CurrentPlayer { get; protected set; } = null!;
    public TPlayerInfo[] PlayersInfo { get; protected set; } = null!;
    protected bool TableIsOpened { get; set; }
    public bool GameIsEnded { get; protected set; }
    protected bool TurnIsChanged { get; set; }
    protected Dictionary<int, int> PocketedBalls { get; set; } = null!;
    public bool HasStrongShot { get; protected set; }

    /// <summary>Three halves of the shot time, in integer arithmetic.</summary>
    protected int GameEndTime => ShotTime * 3 / 2;

    protected int CurrentPlayerIndex => CurrentPlayer.Index;

    /// <summary>The player after the current one by its Index, wrapping to the first element.</summary>
    protected TPlayerInfo NextPlayer
    {
        get
        {
            int next = CurrentPlayer.Index + 1;
            return next < PlayersInfo.Length ? PlayersInfo[next] : PlayersInfo[0];
        }
    }

    protected TPlayerInfo LocalPlayer => CurrentPlayer.IsLocal ? CurrentPlayer : NextPlayer;

    public abstract Action<TPlayerInfo>? OnForceShotAI { get; set; }
    public abstract GameEndHandler<TPlayerInfo>? OnGameIsForceEnded { get; set; }
    public abstract ShotTimeStartHandler<TPlayerInfo>? OnShotTimeStarted { get; set; }
    public abstract ShotTimeUpdateHandler? OnShotTimeUpdated { get; set; }
    public abstract ShotTimeEndHandler? OnShotTimeEnded { get; set; }

    public abstract void SetIDs(string[] playersIDs, string[] playersNames, int[] avatarsIndexes, string mainPlayerID, bool playWithAI);
    public abstract void GameIsStarted(int shotTime, Action<TPlayerInfo> callback);
    public abstract bool IsAllowableBalls(int ballID);
    public abstract void Shot(int ballID, out TPlayerInfo playerInfo);
    public abstract void OnBallHitBall(int ball1ID, int ball2ID);
    public abstract void OnBallHitBoard(int ballID);
    public abstract void OnBallInPocket(int ballID, int pocketID);
    public abstract void OnBallOutOfTable(int ballID);
    public abstract void EndShot();
    public abstract bool TurnChanged(out int reason, out TPlayerInfo playerInfo);
    public abstract bool GameEnded(out TPlayerInfo winnerInfo, out int reason);
    protected abstract bool IsCueBall(int ballID);
    public abstract string GetStateAsString(bool reversPlayers = false);
    public abstract void SetStateFromString(object gameData);
    public abstract void StartTimer(DateTime dateTimeNow);
    public abstract void SaveState();
    public abstract void ResetState();
    public abstract void Update();
}
