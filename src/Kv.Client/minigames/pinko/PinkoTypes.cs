/*
 * Fixes the integer codes for Pinko nodes, push directions, results and effects; shot tables store
 * directions and results as these numbers, so renumbering changes what saved tables mean.
 */
namespace Kv.Client.Minigames;

public enum PinkoNodeType
{
    NormalNode = 0,
    EFNode = 1,
    ResultNode = 2,
    RechargePowerNode = 3,
}

public enum PinkoForceDir
{
    Empty = 0,
    Left = 1,
    Right = 2,
    Down = 3,
}

public enum PinkoRewardResultType
{
    Empty = 0,
    Result1 = 1, Result2 = 2, Result3 = 3, Result4 = 4, Result5 = 5, Result6 = 6, Result7 = 7, Result8 = 8,
    Result9 = 9, Result10 = 10, Result11 = 11,
}

public enum PinkoEffectType
{
    EnterGame = 1,
    EnterSpecialState = 2,
}
