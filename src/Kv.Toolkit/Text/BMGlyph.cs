namespace Kv.Toolkit;

/// <summary>One character of a bitmap font: its rectangle in the font's texture (y from the top),
/// offsets from the pen position, advance and kerning against earlier characters.</summary>
[Serializable]
public sealed class BMGlyph
{
    public int index;
    public int x;
    public int y;
    public int width;
    public int height;
    public int offsetX;
    public int offsetY;
    public int advance;
    public int channel;
    public List<int>? kerning;

    public int GetKerning(int previousChar)
    {
        if (kerning is null || previousChar == 0) return 0;
        for (int i = 0; i + 1 < kerning.Count; i += 2)
            if (kerning[i] == previousChar) return kerning[i + 1];
        return 0;
    }

    public void SetKerning(int previousChar, int amount)
    {
        kerning ??= new List<int>();
        for (int i = 0; i + 1 < kerning.Count; i += 2)
        {
            if (kerning[i] == previousChar)
            {
                kerning[i + 1] = amount;
                return;
            }
        }
        kerning.Add(previousChar);
        kerning.Add(amount);
    }
}
