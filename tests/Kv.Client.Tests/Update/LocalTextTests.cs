/*
 * Reads the built-in texts of LocalText twice, once with en and once with fr as the system
 * language, and compares the two results as whole dictionaries. The constructor makes a new data
 * root with a product file that lists both languages. ReadAll then removes the stored language,
 * replaces the system language source and walks the two getter tables. Preferences, localization
 * cache and language source are static state, so ReadAll clears the first two before it reads and
 * sets the source back to null when it ends. A second test covers a stage that has no text, which
 * must leave the language unsettled.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

/// <summary>Every built-in text getter, on a fresh install in each of the app's two languages.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class LocalTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test works in its own
    /// folder and Dispose can delete it whole.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kv-texts-" + Guid.NewGuid().ToString("N"));

    public LocalTextTests()
    {
        App.Initialize(new AppOptions { DataRoot = root });
        // The channel data is static, and its AppName takes part in picking the language list from
        // the product file, so a value left by another test could change which languages are
        // supported.
        AppData.ChannelData = null;
        LocalizationManager.ClearCache();
        var files = Util.GetDataFilePath();
        Directory.CreateDirectory(files);
        // Both languages have to be listed: a system language outside the list falls back to the
        // default, so without fr here ReadAll("fr") would settle on en and fail its check on the
        // stored language.
        File.WriteAllText(Path.Combine(files, AppConst.ProductFileName), "{\"kvclient\":\"en,fr\",\"default\":\"en\"}");
    }

    /// <summary>The localizable getters with the built-in key each reads.</summary>
    private static readonly (string Name, Func<string> Get, string Key)[] Localized =
    [
        ("AppUpdateOkText", () => LocalText.AppUpdateOkText, BuiltInTexts.AppUpdateOk),
        ("AppUpdateMessage", () => LocalText.AppUpdateMessage, BuiltInTexts.AppUpdateMessage),
        ("MandatoryCancelText", () => LocalText.MandatoryCancelText, BuiltInTexts.MandatoryCancel),
        ("OptionalCancelText", () => LocalText.OptionalCancelText, BuiltInTexts.OptionalCancel),
        ("DownloadOkText", () => LocalText.DownloadOkText, BuiltInTexts.DownloadOk),
        ("RetryText", () => LocalText.RetryText, BuiltInTexts.Retry),
        ("NoNetworkText", () => LocalText.NoNetworkText, BuiltInTexts.NoNetwork),
        ("DownloadFailedText", () => LocalText.DownloadFailedText, BuiltInTexts.DownloadFailed),
        ("MobileDataMessage", () => LocalText.MobileDataMessage, BuiltInTexts.MobileData),
        ("MobileDataOkText", () => LocalText.MobileDataOkText, BuiltInTexts.MobileDataOk),
        ("ManualUpdateMessage", () => LocalText.ManualUpdateMessage, BuiltInTexts.ManualUpdate),
        ("UpdateFailedText", () => LocalText.UpdateFailedText, BuiltInTexts.UpdateFailed),
        ("PackageHashMissingText", () => LocalText.PackageHashMissingText, BuiltInTexts.PackageHashMissing),
        ("ExtraLocalizedText1", () => LocalText.ExtraLocalizedText1, BuiltInTexts.Extra1),
        ("ExtraLocalizedText2", () => LocalText.ExtraLocalizedText2, BuiltInTexts.Extra2),
        ("ExtraLocalizedText3", () => LocalText.ExtraLocalizedText3, BuiltInTexts.Extra3),
        ("ExtraLocalizedText4", () => LocalText.ExtraLocalizedText4, BuiltInTexts.Extra4),
        ("StageText(AppStartup)", () => LocalText.StageText(AppStage.AppStartup), BuiltInTexts.StageStartup),
        ("StageText(AppUpdate)", () => LocalText.StageText(AppStage.AppUpdate), BuiltInTexts.StageUpdate),
        ("StageText(AppRun)", () => LocalText.StageText(AppStage.AppRun), BuiltInTexts.StageRun),
    ];

    /// <summary>
    /// These getters have no key to compare with, so ReadAll only checks that their texts are not
    /// empty; the comparison of the two languages does the rest.
    /// </summary>
    private static readonly (string Name, Func<string> Get)[] Fixed =
    [
        ("FatalErrorPrefix", () => LocalText.FatalErrorPrefix),
        ("TipsOkText", () => LocalText.TipsOkText),
        ("TipsCancelText", () => LocalText.TipsCancelText),
        ("DownloadFailCancelText", () => LocalText.DownloadFailCancelText),
        ("NetCheckNetworkLine", () => LocalText.NetCheckNetworkLine),
        ("NetCheckFirstPingLine", () => LocalText.NetCheckFirstPingLine),
        ("NetCheckSecondPingLine", () => LocalText.NetCheckSecondPingLine),
        ("NetCheckOkMark", () => LocalText.NetCheckOkMark),
        ("NetCheckFailMark", () => LocalText.NetCheckFailMark),
        ("NetCheckNoNetworkHint", () => LocalText.NetCheckNoNetworkHint),
        ("NetCheckUnreachableHint", () => LocalText.NetCheckUnreachableHint),
        ("NetCheckProgressText", () => LocalText.NetCheckProgressText),
        ("ExtraFixedText1", () => LocalText.ExtraFixedText1),
        ("ExtraFixedText2", () => LocalText.ExtraFixedText2),
        ("ExtraFixedText3", () => LocalText.ExtraFixedText3),
    ];

    /// <summary>All getters' texts on a fresh install whose system language is the given one.</summary>
    private static Dictionary<string, string> ReadAll(string language)
    {
        // On the second call the store still holds the language of the first. Without this line
        // ReadAll("fr") would find en there and not ask the system language.
        PrefsStore.DeleteKey(LocalizationManager.SelectLanguageKey);
        LocalizationManager.ClearCache();
        Kv.Client.Sdk.SDKUtils.SystemLanguageSource = () => language;
        try
        {
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, get, key) in Localized)
            {
                var text = get();
                // The first localizable getter settles the player's language and stores it.
                Assert.Equal(language, PrefsStore.GetString(LocalizationManager.SelectLanguageKey, ""));
                Assert.False(string.IsNullOrEmpty(text), name + " is empty");
                // The expected text is looked up by key, so this checks that the getter reads the
                // right key, not how the text is worded.
                Assert.Equal(LocalizationManager.GetCSLocalizableText(language, key), text);
                texts[name] = text;
            }
            foreach (var (name, get) in Fixed)
            {
                texts[name] = get();
                Assert.False(string.IsNullOrEmpty(texts[name]), name + " is empty");
            }
            // The texts that take an argument are only collected here; the calling test checks
            // that the argument appears in them.
            texts["DownloadSizeMessage"] = LocalText.DownloadSizeMessage("4.50");
            texts["StartupStepText"] = LocalText.StartupStepText(3);
            texts["UpdateStepText"] = LocalText.UpdateStepText(1);
            return texts;
        }
        finally
        {
            // The source is static, so it is put back even when an assertion fails; otherwise
            // later tests would take this language as the system's.
            Kv.Client.Sdk.SDKUtils.SystemLanguageSource = null;
        }
    }

    [Fact]
    public void Every_getter_gives_its_built_in_text_and_both_languages_get_the_same()
    {
        var english = ReadAll("en");
        var french = ReadAll("fr");
        Assert.Equal(english, french);

        // Splitting on the size gives one part more than it has occurrences: "a 4.50 b" gives two
        // parts, so 1; a message without the size gives 0 and one that repeats it gives 2.
        Assert.Equal(1, english["DownloadSizeMessage"].Split("4.50").Length - 1);
        Assert.Contains(english["StageText(AppStartup)"], english["StartupStepText"]);
        Assert.Contains("3", english["StartupStepText"]);
        Assert.Contains(english["StageText(AppUpdate)"], english["UpdateStepText"]);
        // The stored language is fr by now, but both languages were just found equal, so the texts
        // can differ only through the step number, 3 against 4.
        Assert.NotEqual(english["StartupStepText"], LocalText.StartupStepText(4));
        // The manual-update message is found under the tips' cancel text, and is that text.
        Assert.Equal(english["TipsCancelText"], english["ManualUpdateMessage"]);
        // Distinct messages where the user must tell the cases apart.
        var messages = new[] { "AppUpdateMessage", "NoNetworkText", "DownloadFailedText", "MobileDataMessage", "UpdateFailedText", "PackageHashMissingText" };
        // If two of the six messages shared a text, the distinct count would be 5 and the test
        // would fail.
        Assert.Equal(messages.Length, messages.Select(m => english[m]).Distinct().Count());
    }

    [Fact]
    public void A_stage_outside_the_three_gives_the_empty_text_and_settles_no_language()
    {
        // C# casts any integer to an enum without a check, so the getter can receive such a value
        // and has to answer it without throwing.
        Assert.Equal(string.Empty, LocalText.StageText((AppStage)99));
        // A known stage would have stored the language by now, as ReadAll checks, so the missing
        // key shows that the unknown stage returns without settling one.
        Assert.False(PrefsStore.HasKey(LocalizationManager.SelectLanguageKey));
        Assert.Null(LocalizationManager.GetCSLocalizableText("en", "no such key"));
    }

    public void Dispose()
    {
        LocalizationManager.ClearCache();
        try
        {
            // A folder that cannot be removed because of an IOException does not fail the test;
            // other exceptions still do.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
