using Kv.Services.Ads;

namespace Kv.Client.Ui;

/// <summary>The titles of the desktop's ad overlay in the player's language, from the label files.</summary>
public static class AdOverlayTitles
{
    public const string Section = "SDK/AdOverlay";
    public const string RewardedKey = "AdOverlay/Rewarded";
    public const string AdKey = "AdOverlay/Ad";

    /// <summary>The title of the ad, none when the label file of the player's language has no entry for it.</summary>
    public static string? For(AdOverlay ad) =>
        LocalizationManager.FindLableInfoByPath(Section, LocalizationManager.GetPlayerLanguageShort())
            .GetValueOrDefault(ad.IsRewarded ? RewardedKey : AdKey);
}
