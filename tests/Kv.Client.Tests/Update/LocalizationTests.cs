/*
 * Checks how the player's language is chosen and how it reaches the labels and sprites of a panel.
 * The constructor writes two templates and their label files to a temporary assets folder and
 * opens it as simulated packages. The panel tests store a language, load a template through
 * KvVersionManager and call ChangeGameObjectLanuage to relabel it; the others write a product file
 * or parse label text directly. Stored language, channel data, caches and packages are reached
 * through static members, so Dispose resets what a test may leave behind.
 */
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Storage;
using Kv.Toolkit;

namespace Kv.Client.Tests.Update;

/// <summary>
/// xUnit runs the test classes of one collection one after another, which these tests need because
/// they change static state that other classes use too.
/// </summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    private const string PanelPath = "Assets/UI/Templates/MainPanel.tpl";
    /// <summary>
    /// Only the last extension may be cut to get the section name: Shop.Offer.tpl has to give
    /// Shop.Offer, while cutting at the first dot would give Shop and find no labels.
    /// </summary>
    private const string DottedPanelPath = "Assets/UI/Templates/Shop.Offer.tpl";
    private readonly string root = Path.Combine(Path.GetTempPath(), "kv-l10n-" + Guid.NewGuid().ToString("N"));
    private readonly PackageManager packages;

    /// <summary>
    /// The templates name their component by the string UILabel, so the toolkit's types are
    /// registered before a template is loaded, once for the whole class.
    /// </summary>
    static LocalizationTests() => Kv.Toolkit.ToolkitTemplates.RegisterTypes();

    public LocalizationTests()
    {
        var assets = Path.Combine(root, "assets");
        // Takes a path relative to the assets folder and creates the folders in between, since
        // File.WriteAllText does not.
        void Write(string path, string text)
        {
            var file = Path.Combine(assets, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        // Title and Start/Label have lines in both label files; Untranslated has none, to show
        // what happens to a label without a translation.
        Write(PanelPath, """
            { "name": "MainPanel", "children": [
              { "name": "Title", "components": [ { "type": "UILabel" } ] },
              { "name": "Start", "children": [ { "name": "Label", "components": [ { "type": "UILabel" } ] } ] },
              { "name": "Untranslated", "components": [ { "type": "UILabel" } ] } ] }
            """);
        Write(DottedPanelPath, """
            { "name": "Shop.Offer", "children": [ { "name": "Title", "components": [ { "type": "UILabel" } ] } ] }
            """);
        // A # line opens a section named by the template path without its extension; each line
        // below it maps a node path, starting at the panel's own name, to a text. The escaped \\n
        // puts a backslash and an n in the file, which must reach the label as a line break.
        Write("Assets/Localization/Label_EN.txt", "#Assets/UI/Templates/MainPanel\nMainPanel/Title=Welcome\nMainPanel/Start/Label=Start\\nnow\n"
            + "\n#Assets/UI/Templates/Shop.Offer\nShop.Offer/Title=Today only\n");
        // This file ends its lines with CR LF, the English one with LF. The tests expect
        // "Bienvenue" without a trailing CR, so the parser has to accept both.
        Write("Assets/Localization/Label_FR.txt", "#Assets/UI/Templates/MainPanel\r\nMainPanel/Title=Bienvenue\r\nMainPanel/Start/Label=Commencer\r\n");
        EngineLoop.Reset(new ManualClock());
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });
        LocalizationManager.ClearCache();
        AppData.ChannelData = null;
        // Opened last, when the assets are on disk and the data root is set.
        packages = SimulatedPackages.Open(Path.Combine(root, "downloads"), assets);
    }

    [Fact]
    public void Labels_follow_the_player_language_when_it_changes()
    {
        PrefsStore.SetString(LocalizationManager.SelectLanguageKey, "en");
        var panel = KvVersionManager.LoadAndInstance(PanelPath);
        var title = panel.Transform.Find("Title")!.SceneObject.GetComponent<UILabel>()!;
        var start = panel.Transform.Find("Start/Label")!.SceneObject.GetComponent<UILabel>()!;
        var other = panel.Transform.Find("Untranslated")!.SceneObject.GetComponent<UILabel>()!;
        // A marker text: relabelling must leave a label without a line as it is, not clear it.
        other.text = "kept";
        // No relabelling call has been made yet, so loading the template has itself applied the
        // stored language.
        Assert.Equal("Welcome", title.text);
        Assert.Equal("Start\nnow", start.text);

        PrefsStore.SetString(LocalizationManager.SelectLanguageKey, "fr");
        LocalizationManager.ChangeGameObjectLanuage(PanelPath, panel, LocalizationManager.GetPlayerLanguageShort());
        Assert.Equal("Bienvenue", title.text);
        Assert.Equal("Commencer", start.text);
        Assert.Equal("kept", other.text);
    }

    [Fact]
    public void A_template_whose_name_holds_a_dot_finds_its_labels()
    {
        PrefsStore.SetString(LocalizationManager.SelectLanguageKey, "en");
        var panel = KvVersionManager.LoadAndInstance(DottedPanelPath);
        Assert.Equal("Today only", panel.Transform.Find("Title")!.SceneObject.GetComponent<UILabel>()!.text);
    }

    /// <summary>
    /// fr is in the list "en,fr" and is taken as it is; de is not, so the file's default, en, is
    /// used. Either way the answer is also stored as the player's choice.
    /// </summary>
    [Theory]
    [InlineData("fr", "fr")]
    [InlineData("de", "en")]
    public void The_first_language_is_the_system_language_when_supported(string system, string expected)
    {
        var files = Util.GetDataFilePath();
        Directory.CreateDirectory(files);
        File.WriteAllText(Path.Combine(files, AppConst.ProductFileName), "{\"kvclient\":\"en,fr\",\"default\":\"en\"}");
        Kv.Client.Sdk.SDKUtils.SystemLanguageSource = () => system;
        try
        {
            Assert.Equal(expected, LocalizationManager.GetPlayerLanguageShort());
            Assert.Equal(expected, PrefsStore.GetString(LocalizationManager.SelectLanguageKey, ""));
        }
        finally
        {
            Kv.Client.Sdk.SDKUtils.SystemLanguageSource = null;
        }
    }

    /// <summary>
    /// The product name is matched in lower case with the space as an underscore: "Kv Client" reads
    /// kv_client, not kvclient. "Other App" has no member of its own and gets the default list.
    /// </summary>
    [Theory]
    [InlineData("KvClient", "{\"kvclient\":\"en,fr\",\"default\":\"en\"}", "en,fr")]
    [InlineData("Kv Client", "{\"kv_client\":\"de,,it\",\"kvclient\":\"fr\",\"default\":\"en\"}", "de,,it")]
    [InlineData("Other App", "{\"kvclient\":\"fr\",\"default\":\"en,es\"}", "en,es")]
    public void The_supported_languages_are_the_app_member_named_like_the_product_else_the_default(string appName, string file, string expected)
    {
        var files = Util.GetDataFilePath();
        Directory.CreateDirectory(files);
        File.WriteAllText(Path.Combine(files, AppConst.ProductFileName), file);
        AppData.ChannelData = new KvChannelData { AppName = appName };
        // Splitting "de,,it" gives three entries with an empty one in the middle, so the method
        // must keep empty entries too.
        Assert.Equal(expected.Split(','), LocalizationManager.GetSupportLanguage());
    }

    [Fact]
    public void A_panel_relocalized_under_the_ui_root_finds_its_labels()
    {
        PrefsStore.SetString(LocalizationManager.SelectLanguageKey, "en");
        var uiRoot = new SceneObject("UIRoot");
        var panel = KvVersionManager.LoadAndInstance(PanelPath);
        panel.Transform.SetParent(uiRoot.Transform);
        // Marks where the node path has to stop. The label keys begin at the panel, as in
        // MainPanel/Title; a path that took in the parent, UIRoot/MainPanel/Title, would match
        // nothing.
        UITools.IsUIRoot = t => t.SceneObject == uiRoot;
        try
        {
            PrefsStore.SetString(LocalizationManager.SelectLanguageKey, "fr");
            LocalizationManager.ChangeGameObjectLanuage(PanelPath, panel, "fr");
            Assert.Equal("Bienvenue", panel.Transform.Find("Title")!.SceneObject.GetComponent<UILabel>()!.text);
            Assert.Equal("Commencer", panel.Transform.Find("Start/Label")!.SceneObject.GetComponent<UILabel>()!.text);
        }
        finally
        {
            // The predicate is static and holds on to this test's root object, so the default is
            // put back even after a failure.
            UITools.IsUIRoot = UITools.DefaultIsUIRoot;
        }
    }

    [Theory]
    [InlineData("pt", "flag_pt")]
    [InlineData("fr", "flag")]
    public void Multi_language_sprites_switch_to_the_stored_language_also_without_label_texts(string language, string expected)
    {
        PrefsStore.SetString(LocalizationManager.SelectLanguageKey, language);
        var panel = new SceneObject("Flags");
        var child = new SceneObject("Flag");
        child.Transform.SetParent(panel.Transform);
        // The sprite sits on an inactive object, so the switch has to reach hidden children as
        // well.
        child.SetActive(false);
        var sprite = child.AddComponent<UISprite>();
        sprite.spriteName = "flag";
        // The language list is a private field, so it is set by reflection; if the field is
        // renamed, GetField gives null and the test fails here.
        var langs = typeof(UISprite).GetField("mCommonSupLang", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        langs.SetValue(sprite, new[] { "en", "pt" });
        // The names run parallel to the language list: index 1 belongs to pt. For fr there is no
        // entry, so the sprite keeps "flag".
        sprite.mulitLanguageList[1] = "flag_pt";
        sprite.isMulitLanguage = true;
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(panel.Transform);
        var other = plain.AddComponent<UISprite>();
        other.spriteName = "plain";
        langs.SetValue(other, new[] { "pt" });
        // This sprite has a name for pt, but isMulitLanguage is not set on it, so it must keep
        // "plain" in the pt case.
        other.mulitLanguageList[0] = "plain_pt";

        LocalizationManager.ChangeGameObjectLanuage("Assets/UI/Templates/Flags.tpl", panel, language);
        Assert.Equal(expected, sprite.spriteName);
        Assert.Equal("plain", other.spriteName);
    }

    [Fact]
    public void A_label_file_with_a_key_twice_in_a_section_fails()
    {
        // A repeated key is an error, so neither value silently wins over the other.
        Assert.Throws<FormatException>(() => LanguageLabelTable.Parse("en", "#A\nA/x=1\nA/x=2\n"));
        var table = LanguageLabelTable.Parse("en", "#A\nA/x=1\n#B\nB/y=2\n");
        Assert.Equal("1", table.Sections["A"]["A/x"]);
        Assert.Equal("2", table.Sections["B"]["B/y"]);
    }

    public void Dispose()
    {
        // The static reference is cleared before the manager is disposed, so nothing can reach a
        // disposed manager through it.
        KvVersionManager.Packages = null;
        packages.Dispose();
        AssetCache.ResetInstance();
        LocalizationManager.ClearCache();
        AppData.ChannelData = null;
        EngineLoop.Reset();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
