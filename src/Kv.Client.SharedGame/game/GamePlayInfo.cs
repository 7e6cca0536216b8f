namespace Kv.Client.SharedGame;

/// <summary>The code of what the player is shown during play; any number may be stored.</summary>
public class GamePlayInfo
{
    public const int Non = 0;
    public const int TimeIsEnded = 1;
    public const int YouAreWinner = 2;
    public const int OpponentIsWinner = 3;
    public const int Draw = 4;
    public const int YourTurn = 5;
    public const int YourOpponentTurn = 6;
    public const int IncorrectTask = 7;
    public const int TutorialInfo = 9;
    public const int Tutorial = 10;
    public const int Last = 100;

    public int CurrentValue { get; set; }
}
