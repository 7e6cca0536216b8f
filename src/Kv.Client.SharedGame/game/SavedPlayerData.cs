namespace Kv.Client.SharedGame;

/// <summary>A saved player; the short field names are the names in any serialised form.</summary>
[Serializable]
public struct SavedPlayerData
{
    public string i;
    public string n;
    public int aid;
}
