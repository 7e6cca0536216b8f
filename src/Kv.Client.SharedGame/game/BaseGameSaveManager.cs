namespace Kv.Client.SharedGame;

/// <summary>The contract of a save manager; the concrete game decides where the records live.</summary>
public abstract class BaseGameSaveManager
{
    public abstract void SavePlayerData(SavedPlayerData playerData);
    public abstract bool LoadPlayerData(out SavedPlayerData playerData);
    public abstract void SaveGameData(SavedGameData gameData);
    public abstract bool LoadGameData(out SavedGameData gameData);
    public abstract void DeleteSavedData(SavedType type);
    public abstract bool HasSavedData(SavedType type);
}
