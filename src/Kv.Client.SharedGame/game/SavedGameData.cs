namespace Kv.Client.SharedGame;

/// <summary>A saved game; g, p and t are the concrete save manager's texts.</summary>
[Serializable]
public struct SavedGameData
{
    public bool ended;
    public string g;
    public string p;
    public string t;
    public string i;
    public string n;
    public int aid;
}
