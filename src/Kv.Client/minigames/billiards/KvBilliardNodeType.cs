namespace Kv.Client.Minigames;

/// <summary>What a billiards node is: what a contact with it means to a ball.</summary>
public enum KvBilliardNodeType
{
    Ball = 0,
    Wall = 1,
    Hole = 2,
    MainBall = 3,
    MainBallHole = 4,
}
