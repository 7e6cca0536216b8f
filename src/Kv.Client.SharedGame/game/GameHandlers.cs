/*
 * Defines the signatures of game and shot-clock callbacks. Most are generic over the player
 * record, so listeners receive the concrete player type without a cast; the shot clock's update
 * and end carry only a time. BaseGameLogic exposes several of them as settable properties.
 */
namespace Kv.Client.SharedGame;

// The callback types through which the shot-game skeleton and its logic report.
public delegate void GameStartHandler<TPlayerInfo>(TPlayerInfo player, Action<DateTime> startTimer) where TPlayerInfo : BasePlayerGameInfo;
/// <summary>
/// The reason is a bare int whose meaning the concrete game sets; BaseGameLogic.TurnChanged hands
/// out the same pair through its out parameters.
/// </summary>
public delegate void TurnChangedHandler<TPlayerInfo>(int reason, TPlayerInfo player) where TPlayerInfo : BasePlayerGameInfo;
public delegate void PlayersUpdateHandler<TPlayerInfo>(TPlayerInfo[] players) where TPlayerInfo : BasePlayerGameInfo;
public delegate void GameEndHandler<TPlayerInfo>(TPlayerInfo winner, int reason) where TPlayerInfo : BasePlayerGameInfo;
public delegate void ShotStartHandler<TPlayerInfo>(TPlayerInfo player) where TPlayerInfo : BasePlayerGameInfo;
public delegate void ShotEndHandler<TPlayerInfo>(TPlayerInfo player) where TPlayerInfo : BasePlayerGameInfo;
public delegate void ResetManagersHandler<TPlayerInfo>(TPlayerInfo player, int remainingTime, bool tableIsOpened) where TPlayerInfo : BasePlayerGameInfo;
public delegate void ShotTimeStartHandler<TPlayerInfo>(int remainingTime, TPlayerInfo[] players) where TPlayerInfo : BasePlayerGameInfo;
public delegate void ShotTimeEndHandler(DateTime startDataTime);
public delegate void ShotTimeUpdateHandler(int remainingTime);
