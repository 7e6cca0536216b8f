using System.Globalization;
using Kv.Client.Core;

namespace Kv.Client.Ui;

/// <summary>Texts the native code shows itself around the scripts: stage names and step texts of the
/// loading view, the update, download and network tips, the fatal start-up error. The localizable
/// ones come from the built-in table in the player's language.</summary>
public static partial class LocalText
{
    internal const string TipsCancelTextValue = "Cancel";
    private const string StartupStepFormat = "{0} ({1})";
    private const string UpdateStepFormat = "{0} [{1}]";

    private static string Localized(string key) =>
        LocalizationManager.GetCSLocalizableText(LocalizationManager.GetPlayerLanguageShort(), key) ?? string.Empty;

    public static string AppUpdateOkText => Localized(BuiltInTexts.AppUpdateOk);
    public static string AppUpdateMessage => Localized(BuiltInTexts.AppUpdateMessage);
    public static string MandatoryCancelText => Localized(BuiltInTexts.MandatoryCancel);
    public static string OptionalCancelText => Localized(BuiltInTexts.OptionalCancel);
    public static string DownloadOkText => Localized(BuiltInTexts.DownloadOk);

    public static string DownloadSizeMessage(string sizeText) =>
        string.Format(CultureInfo.InvariantCulture, Localized(BuiltInTexts.DownloadSize), sizeText);

    public static string RetryText => Localized(BuiltInTexts.Retry);
    public static string NoNetworkText => Localized(BuiltInTexts.NoNetwork);
    public static string DownloadFailedText => Localized(BuiltInTexts.DownloadFailed);
    public static string MobileDataMessage => Localized(BuiltInTexts.MobileData);
    public static string MobileDataOkText => Localized(BuiltInTexts.MobileDataOk);
    public static string ManualUpdateMessage => Localized(BuiltInTexts.ManualUpdate);

    /// <summary>Message of the retry tip of a mandatory content update that failed.</summary>
    public static string UpdateFailedText => Localized(BuiltInTexts.UpdateFailed);

    /// <summary>Message of the tip when the version file gives no hash to check the app package against.</summary>
    public static string PackageHashMissingText => Localized(BuiltInTexts.PackageHashMissing);

    public static string ExtraLocalizedText1 => Localized(BuiltInTexts.Extra1);
    public static string ExtraLocalizedText2 => Localized(BuiltInTexts.Extra2);
    public static string ExtraLocalizedText3 => Localized(BuiltInTexts.Extra3);
    public static string ExtraLocalizedText4 => Localized(BuiltInTexts.Extra4);

    /// <summary>The stage name; any value outside the three stages gives the empty text without a lookup.</summary>
    public static string StageText(AppStage stage) => stage switch
    {
        AppStage.AppStartup => Localized(BuiltInTexts.StageStartup),
        AppStage.AppUpdate => Localized(BuiltInTexts.StageUpdate),
        AppStage.AppRun => Localized(BuiltInTexts.StageRun),
        _ => string.Empty,
    };

    public static string StartupStepText(int n) =>
        string.Format(CultureInfo.InvariantCulture, StartupStepFormat, StageText(AppStage.AppStartup), n);

    public static string UpdateStepText(int n) =>
        string.Format(CultureInfo.InvariantCulture, UpdateStepFormat, StageText(AppStage.AppUpdate), n);

    // Fixed texts, the same in every language.
    public static string FatalErrorPrefix => AppConst.FatalErrorPrefix;
    public static string TipsOkText => "OK";
    public static string TipsCancelText => TipsCancelTextValue;
    public static string DownloadFailCancelText => "Check network";
    public static string NetCheckNetworkLine => "Network";
    public static string NetCheckFirstPingLine => "Game server";
    public static string NetCheckSecondPingLine => "Internet";
    public static string NetCheckOkMark => "OK";
    public static string NetCheckFailMark => "FAILED";
    public static string NetCheckNoNetworkHint => "No network is connected. Open the settings and connect.";
    public static string NetCheckUnreachableHint => "The servers cannot be reached. Check the connection.";
    public static string NetCheckProgressText => "Checking the network...";
    public static string ExtraFixedText1 => "Loading";
    public static string ExtraFixedText2 => "Connecting";
    public static string ExtraFixedText3 => "Done";
}
