/*
 * Lists what one cue game's scene controller must offer: starting and ending a game, finding an
 * opponent, play-again controls and a snapshot of the game data. It holds no state or logic, so
 * the order of calls and the handling of missing arguments belong to the deriving class.
 */
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>The contract of the scene-side controller of one concrete game.</summary>
public abstract class BaseGameManager<TPlayerInfo> : Behaviour where TPlayerInfo : BasePlayerGameInfo
{
    public abstract bool IsGameEnded { get; }
    public abstract void Init();
    public abstract bool IsLocalPlayerWinner { get; }
    public abstract void StartNewGame(bool playWithAI, bool force, string opponentID, string opponentName, int avatarIndex);
    public abstract void ForceEndGame(bool forceHide, Action? completed);
    /// <summary>
    /// The callbacks here are settable delegate properties, not events: plain assignment replaces
    /// the handlers already there, so a second listener has to join with +=.
    /// </summary>
    public abstract Action<bool>? OnGameIsStarted { get; set; }
    public abstract Action<bool>? OnTurnIsChanged { get; set; }
    public abstract Action<bool>? OnGameIsEnded { get; set; }
    public abstract int ShotTime { get; }
    public abstract bool IsMyTurn { get; }
    public abstract object GetGameData(bool reversPlayers = false);
    public abstract void OpponentLeftRoom();
    public abstract void ForceHideGamePanels();
    public abstract void FindOpponent(Action<string, string, int> onFound);
    public abstract void PlayAgain(Action? completed);
    public abstract void SetPlayAgainText(bool play, int playerIndex);
    public abstract void TriggerPlayAgainButton(bool isOn, int playerIndex);
    public abstract void SetPlayerName(int playerIndex, string playerName);
    public abstract Action? OnWantToPlayAgain { get; set; }
}
