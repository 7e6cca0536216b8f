/*
 * Pairs the keys that LocalText asks for with their English texts. LocalizationManager calls
 * Create once, keeps the dictionary in a static field and answers GetCSLocalizableText from it. A
 * key without an entry comes back as null there, which LocalText turns into an empty string, so a
 * new constant needs a line in Create as well.
 */
namespace Kv.Client.Ui;

/// <summary>The built-in text table of the native code: the same texts in every language.</summary>
internal static class BuiltInTexts
{
    /// <summary>
    /// The stage texts are also the base of the numbered step texts: step 2 reads "Checking for
    /// updates (2)" at start-up and "Downloading [2]" during an update.
    /// </summary>
    public const string StageStartup = "stage_startup";
    public const string StageUpdate = "stage_update";
    public const string StageRun = "stage_run";
    public const string AppUpdateOk = "app_update_ok";
    public const string AppUpdateMessage = "app_update_message";
    public const string MandatoryCancel = "mandatory_cancel";
    public const string OptionalCancel = "optional_cancel";
    public const string DownloadOk = "download_ok";
    /// <summary>
    /// Its text goes through string.Format with the size as {0}, so the placeholder has to stay and
    /// a literal brace would need doubling.
    /// </summary>
    public const string DownloadSize = "download_size";
    public const string Retry = "retry";
    public const string NoNetwork = "no_network";
    public const string DownloadFailed = "download_failed";
    public const string MobileData = "mobile_data";
    /// <summary>
    /// Has the same text as DownloadOk but its own key, so either button can be reworded alone.
    /// </summary>
    public const string MobileDataOk = "mobile_data_ok";
    public const string Extra1 = "extra_1";
    public const string Extra2 = "extra_2";
    public const string Extra3 = "extra_3";
    public const string Extra4 = "extra_4";
    public const string UpdateFailed = "update_failed";
    public const string PackageHashMissing = "package_hash_missing";

    /// <summary>The manual-update message is looked up under the tips' cancel text.</summary>
    public const string ManualUpdate = LocalText.TipsCancelTextValue;

    /// <summary>
    /// Index initializers overwrite silently: two constants with the same value would leave the
    /// later text for both.
    /// </summary>
    public static Dictionary<string, string> Create() => new(StringComparer.Ordinal)
    {
        [StageStartup] = "Checking for updates",
        [StageUpdate] = "Downloading",
        [StageRun] = "Entering the game",
        [AppUpdateOk] = "Update",
        [AppUpdateMessage] = "A new version of the app is available.",
        [MandatoryCancel] = "Quit",
        [OptionalCancel] = "Later",
        [DownloadOk] = "Download",
        [DownloadSize] = "New content of {0} MB is ready to download. Download it now?",
        [Retry] = "Retry",
        [NoNetwork] = "The network cannot be reached. Check your connection and try again.",
        [DownloadFailed] = "The download failed. Try again?",
        [MobileData] = "You are on mobile data. Download the new app version anyway?",
        [MobileDataOk] = "Download",
        [UpdateFailed] = "The content update failed. Try again?",
        [PackageHashMissing] = "The new version cannot be checked: the server gives no check value for it. Try again later.",
        [Extra1] = Extra1,
        [Extra2] = Extra2,
        [Extra3] = "Loading content",
        [Extra4] = "Please wait",
        [ManualUpdate] = ManualUpdate,
    };
}
