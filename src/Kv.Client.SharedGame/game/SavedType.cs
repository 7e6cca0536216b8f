namespace Kv.Client.SharedGame;

/// <summary>The kind of saved data a save manager deletes or looks for.</summary>
public enum SavedType
{
    Non = 0,
    SavedPlayer = 1,
    SavedGame = 2,
}
