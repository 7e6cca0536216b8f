namespace Kv.Client.Minigames;

/// <summary>The six colour names of the dice, the colour table and the scripts, in their fixed order.
/// Opposite colours are paired: 0 and 1, 2 and 3, 4 and 5.</summary>
public static class ColorList
{
    public static readonly IReadOnlyList<string> Names = ["red", "green", "blue", "yellow", "white", "pink"];

    /// <summary>How each colour is painted on the dice, in list order.</summary>
    public static readonly IReadOnlyList<Kv.Engine.Color> Paints =
    [
        new(0.9f, 0.12f, 0.12f), new(0.12f, 0.72f, 0.2f), new(0.15f, 0.3f, 0.95f),
        new(0.98f, 0.85f, 0.1f), new(0.97f, 0.97f, 0.97f), new(0.98f, 0.45f, 0.72f),
    ];

    /// <summary>The answer for a name outside the list; it is no colour name.</summary>
    public const string NoColor = "none";

    /// <summary>The number of the colour, or -1.</summary>
    public static int IndexOf(string? name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static int Opposite(int index) => index % 2 == 0 ? index + 1 : index - 1;
}
