namespace Kv.Client.Minigames;

/// <summary>A reel of theme 2, whose cash-value cells show abbreviated values.</summary>
public sealed class Theme2SlotsReel : KvSlotsReel
{
    public SlotsReelLayout reelType;
    public int posVal;
}
