namespace Kv.Services.Ads;

/// <summary>Where the simulated ad service says the user is.</summary>
public enum EuTrafficAnswer
{
    InEu,
    OutsideEu,
    Unknown,
}

/// <summary>What the user answered in the consent dialog.</summary>
public enum ConsentAnswer
{
    Personalized,
    NonPersonalized,
}

/// <summary>How the simulated ad service behaves; tests make it fail, be slow or ask for consent.</summary>
public sealed class AdSdkSettings
{
    public TimeSpan InitDelay { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>A failure message makes initialisation fail with it.</summary>
    public string? InitFailure { get; set; }

    public EuTrafficAnswer EuAnswer { get; set; } = EuTrafficAnswer.OutsideEu;

    public TimeSpan EuCheckDelay { get; set; } = TimeSpan.FromMilliseconds(100);

    public bool EuCheckThrows { get; set; }

    public ConsentAnswer ConsentAnswer { get; set; } = ConsentAnswer.Personalized;

    /// <summary>How long the user takes to dismiss the consent dialog.</summary>
    public TimeSpan ConsentDelay { get; set; } = TimeSpan.FromMilliseconds(200);

    public bool ConsentThrows { get; set; }

    public TimeSpan LoadDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A load failure code makes every ad load fail with it.</summary>
    public string? LoadFailureCode { get; set; }

    /// <summary>How long a shown ad plays before it ends by itself.</summary>
    public TimeSpan ShowDuration { get; set; } = TimeSpan.FromSeconds(5);

    public bool RewardedServicePresent { get; set; } = true;

    public bool InterstitialServicePresent { get; set; } = true;
}
