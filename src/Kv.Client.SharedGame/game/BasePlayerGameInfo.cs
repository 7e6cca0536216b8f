namespace Kv.Client.SharedGame;

/// <summary>The player record every player type of the shot-game skeleton derives from.</summary>
public class BasePlayerGameInfo
{
    public BasePlayerGameInfo(string id, string name, int avatarIndex, int index, bool isMain, bool isAI)
    {
        ID = id;
        Name = name;
        AvatarIndex = avatarIndex;
        Index = index;
        IsLocal = isMain;
        IsAI = isAI;
        Winner = false;
    }

    public string ID { get; protected set; }
    public string Name { get; protected set; }
    public int AvatarIndex { get; protected set; }
    public bool IsLocal { get; protected set; }
    public bool IsAI { get; protected set; }

    /// <summary>The place in the turn order: the next player is the one at Index + 1, wrapping to the first.</summary>
    public int Index { get; protected set; }

    public bool IsMyTurn { get; protected set; }
    public bool Winner { get; protected set; }

    public virtual void SetIDs(string id, string name, int avatarIndex)
    {
        ID = id;
        Name = name;
        AvatarIndex = avatarIndex;
    }

    public virtual void SetGameInfo(bool isMyTurn, bool winner)
    {
        IsMyTurn = isMyTurn;
        Winner = winner;
    }
}
