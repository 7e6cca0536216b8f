/*
 * Fixes the numbers behind the slot machine's settings; layouts start at 1, so an unset
 * SlotsReelLayout matches no named layout.
 */
namespace Kv.Client.Minigames;

public enum SlotsSpinType
{
    Vertical = 0,
    Horizontal = 1,
}

public enum SlotsDirection
{
    UpToDown = 0,
    DownToUp = 1,
    LeftToRight = 2,
    RightToLeft = 3,
}

public enum SlotsReelLayout
{
    Type5_3 = 1,
    Type4_3 = 2,
    Type5_2 = 3,
    Type3_3 = 4,
    Type4_2 = 5,
    Type3_2 = 6,
    Type2_3 = 7,
    Type2_2 = 8,
    Type1_1 = 9,
}
