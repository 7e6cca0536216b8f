/*
 * Picks a language code, loads that language's label table and writes its texts into labels found
 * by object path. GetPlayerLanguageShort returns the stored choice or makes and stores one from
 * the system language and the product file. ChangeGameObjectLanuage finds the template's section
 * through FindLableInfoByPath and ReadLanguageLabelInfo, which caches parsed tables, then updates
 * labels and multi-language sprites. The static caches and scratch lists are shared by these calls
 * without locking.
 */
using System.Globalization;
using System.Text.Json;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Decides the player's language and puts the texts of that language into the labels of
/// UI objects, from one label file per language in the downloaded packages; holds the built-in
/// texts of the native code. Main thread only.</summary>
public static class LocalizationManager
{
    public static string DefaultLanguage = "en";
    public static List<string>? SupportedLanguages;
    public const string SelectLanguageKey = "SelectLanguage";

    private const string LabelFileFormat = "Assets/Localization/Label_{0}.txt";
    private const string DefaultMember = "default";
    private const string AppNameDrop = BuildPaths.NameSpace;
    private const string AppNameReplacement = BuildPaths.NameSpaceReplacement;
    private const string EscapedLineBreak = "\\n";

    private static readonly Dictionary<string, LanguageLabelTable> tables = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> builtInTexts = BuiltInTexts.Create();
    /// <summary>
    /// Shared answer for sections that do not exist; callers receive this very instance, so it must
    /// never be filled.
    /// </summary>
    private static readonly Dictionary<string, string> EmptySection = new();
    private static readonly List<Kv.Toolkit.UILabel> labelScratch = new();
    private static readonly List<Kv.Toolkit.UISprite> spriteScratch = new();

    public static SceneObject ChangeGameObjectLanuage(string path, SceneObject gameObject, string language)
    {
        var sectionPath = path ?? string.Empty;
        var extension = Path.GetExtension(sectionPath);
        // Section names carry no extension, so "ui/Login.prefab" is looked up as "ui/Login".
        if (!string.IsNullOrEmpty(extension))
            sectionPath = sectionPath.Replace(extension, LanguageLabelTable.SectionReplacement, StringComparison.Ordinal);
        var texts = FindLableInfoByPath(sectionPath, language);
        if (!EngineObject.Alive(gameObject))
            return gameObject;
        if (texts.Count > 0)
            ApplyLabelTexts(path ?? string.Empty, gameObject, texts);
        // Runs even when the section has no texts, since sprites do not depend on the label file.
        ApplyLanguageSprites(gameObject);
        return gameObject;
    }

    private static void ApplyLabelTexts(string path, SceneObject gameObject, Dictionary<string, string> texts)
    {
        // From the path as given: a template whose own name holds a dot keeps it.
        var templateName = Path.GetFileNameWithoutExtension(path.Split('/')[^1]);
        LabelAccess.CollectLabels(gameObject, labelScratch);
        foreach (var label in labelScratch)
        {
            // Keys are paths as the facade builds them, stopping at the UI root the panel sits under.
            var objectPath = UITools.GetGameObjectPath(label.SceneObject);
            var first = objectPath.Split('/')[0];
            // Swaps the instance's root name for the template's: for template "Login",
            // "Login(Clone)/Title" becomes "Login/Title". The length check is needed because
            // Replace throws on an empty search string.
            var key = first.Length == 0 ? objectPath : objectPath.Replace(first, templateName, StringComparison.Ordinal);
            // A value written with two backslashes before the n still holds a backslash and an n
            // after parsing; it becomes a line break here.
            if (texts.TryGetValue(key, out var text))
                label.text = text.Replace(EscapedLineBreak, LanguageLabelTable.SecondLineSeparator, StringComparison.Ordinal);
        }
        // Emptied after use so the static list does not keep destroyed labels referenced.
        labelScratch.Clear();
    }

    private static void ApplyLanguageSprites(SceneObject gameObject)
    {
        gameObject.GetComponentsInChildren(spriteScratch, includeInactive: true);
        foreach (var sprite in spriteScratch)
            if (sprite.isMulitLanguage)
                sprite.ApplyLanguageSprite();
        spriteScratch.Clear();
    }

    /// <summary>The language the multi-language sprites switch to: the stored choice, else the default.</summary>
    internal static string StoredLanguage() => PrefsStore.GetString(SelectLanguageKey, DefaultLanguage);

    /// <summary>
    /// Never returns null for a missing section. A found section is the cached dictionary itself,
    /// so changing it would alter later lookups.
    /// </summary>
    public static Dictionary<string, string> FindLableInfoByPath(string path, string language)
    {
        var table = ReadLanguageLabelInfo(language);
        return table.Sections.TryGetValue(path ?? string.Empty, out var section) ? section : EmptySection;
    }

    public static LanguageLabelTable ReadLanguageLabelInfo(string language, bool usedCash = true)
    {
        language ??= string.Empty;
        if (usedCash && tables.TryGetValue(language, out var cached))
            return cached;
        // Dropping the old table first means a parse failure leaves nothing stale, and the next
        // call reads the file again.
        tables.Remove(language);
        // Upper-cases the file name, not the cache key: "zh_tw" reads Label_ZH_TW.txt and is
        // cached as "zh_tw".
        var file = string.Format(CultureInfo.InvariantCulture, LabelFileFormat, language.ToUpperInvariant());
        var text = UIAssetSource.LoadTextAsset(file);
        var table = LanguageLabelTable.Parse(language, text);
        // An empty table from a null or empty text is cached too, so the file is not read again
        // until usedCash is false or the cache is cleared.
        tables[language] = table;
        return table;
    }

    /// <summary>
    /// The null test comes first because TryGetValue throws on a null key.
    /// </summary>
    public static string? GetCSLocalizableText(string language, string key, bool usedCash = true) =>
        key is not null && builtInTexts.TryGetValue(key, out var text) ? text : null;

    public static string GetPlayerLanguageShort()
    {
        if (PrefsStore.HasKey(SelectLanguageKey))
            return PrefsStore.GetString(SelectLanguageKey, DefaultLanguage);
        var supported = GetSupportLanguage();
        SupportedLanguages = supported.ToList();
        var system = GetSystemLanguageShort();
        // Exact, case-sensitive match. An empty list, as after a read failure, leads to the
        // default language.
        var language = SupportedLanguages.Contains(system) ? system : DefaultLanguage;
        // Stores the fallback as well, so a later change of the system language has no effect
        // while the key exists.
        PrefsStore.SetString(SelectLanguageKey, language);
        return language;
    }

    public static string[] GetSupportLanguage()
    {
        try
        {
            var channel = AppData.ChannelData;
            string? appKey = channel is null
                ? null
                : channel.AppName.Replace(AppNameDrop, AppNameReplacement, StringComparison.Ordinal).ToLowerInvariant();
            using var document = ReadLanguageFile();
            var root = document.RootElement;
            // The app's own entry wins if it is a string; otherwise the default member decides.
            // Pieces are not trimmed, so "en, zh" yields "en" and " zh", and the latter would not
            // match "zh".
            if (!string.IsNullOrEmpty(appKey) && root.TryGetProperty(appKey, out var own) && own.ValueKind == JsonValueKind.String)
                return own.GetString()!.Split(',');
            var common = root.GetProperty(DefaultMember);
            // A null default means no languages, while a missing one makes GetProperty throw and
            // ends in the catch below.
            return common.ValueKind == JsonValueKind.Null ? [] : common.GetString()!.Split(',');
        }
        catch (Exception e)
        {
            AppLogger.Warning("The supported languages cannot be read: " + e.Message);
            return [];
        }
    }

    public static string[] GetCommonLanguage()
    {
        try
        {
            using var document = ReadLanguageFile();
            // Here a missing default gives an empty list without a warning.
            return document.RootElement.TryGetProperty(DefaultMember, out var common) && common.ValueKind == JsonValueKind.String
                ? common.GetString()!.Split(',')
                : [];
        }
        catch (Exception e)
        {
            AppLogger.Warning("The common languages cannot be read: " + e.Message);
            return [];
        }
    }

    public static string GetSystemLanguageShort() => FindLanguageShort();

    public static string FindLanguageShort()
    {
        // Two Chinese script codes map to the short names; other codes pass unchanged, so "en"
        // stays "en".
        var code = SDKUtils.GetSystemLanguage();
        return code switch
        {
            "zh-Hant" => "zh_tw",
            "zh-Hans" => "zh",
            _ => code,
        };
    }

    /// <summary>Forgets the parsed label files (a new application layer in tests).</summary>
    internal static void ClearCache()
    {
        // The stored language choice survives this; parsed tables are read again on demand.
        tables.Clear();
        SupportedLanguages = null;
    }

    /// <summary>
    /// The caller owns the document and must dispose it; read and parse failures surface in the
    /// caller's catch.
    /// </summary>
    private static JsonDocument ReadLanguageFile() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Util.GetDataFilePath(), AppConst.ProductFileName)));
}
