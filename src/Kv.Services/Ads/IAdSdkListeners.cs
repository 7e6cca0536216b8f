namespace Kv.Services.Ads;

/// <summary>Told where the user is; called on a thread of the service's own.</summary>
public interface IEuTrafficListener
{
    void OnEuTrafficAnswer(EuTrafficAnswer answer);
}

/// <summary>Told when the consent dialog is dismissed, with the user's answer; any thread.</summary>
public interface IConsentListener
{
    void OnConsentDismissed(ConsentAnswer answer);
}

/// <summary>Told how initialisation ended; any thread.</summary>
public interface IAdInitListener
{
    void OnInitSuccess();

    void OnInitFailed(string message);
}
