/*
 * Names the node kinds, force directions, results and effects of Plinko. Shot tables store
 * directions and results as numbers, and the board casts a hole's number straight to a result, so
 * those values must stay fixed.
 */
namespace Kv.Client.Minigames;

public enum PlinkoNodeType
{
    NormalNode = 0,
    EFNode = 1,
    ResultNode = 2,
    RechargePowerNode = 3,
    Filtrate = 4,
}

public enum PlinkoForceDir
{
    Empty = 0,
    Left = 1,
    Right = 2,
    Down = 3,
}

public enum PlinkoRewardResultType
{
    Empty = 0,
    Result1 = 1, Result2 = 2, Result3 = 3, Result4 = 4, Result5 = 5, Result6 = 6, Result7 = 7, Result8 = 8,
    Result9 = 9, Result10 = 10, Result11 = 11, Result12 = 12, Result13 = 13, Result14 = 14, Result15 = 15,
    Result16 = 16, Result17 = 17,
}

public enum PlinkoEffectType
{
    EnterGame = 1,
    EnterSpecialState = 2,
}
