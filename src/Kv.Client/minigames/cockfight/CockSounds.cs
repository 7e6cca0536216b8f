namespace Kv.Client.Minigames;

/// <summary>The names of the cock fight's sound clips (files under the fight's audio folder).</summary>
public static class CockSounds
{
    /// <summary>The two clucks; the first when the draw is below one half.</summary>
    public static readonly string[] Clucks = ["CluckLow", "CluckHigh"];

    /// <summary>The two strikes; the first when the draw is below one half.</summary>
    public static readonly string[] Strikes = ["StrikePeck", "StrikeSpur"];

    public const string Hit = "Hit";
    public const string Thud = "Thud";

    public static IEnumerable<string> All => [.. Clucks, .. Strikes, Hit, Thud];
}
