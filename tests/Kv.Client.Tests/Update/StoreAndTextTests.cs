/*
 * Covers the small helpers around the update: version comparison, the JSON file store, hashing,
 * the version address, speed texts and the download data file. They work on static state and on
 * files below the data root, so the constructor starts a fresh engine and a new root for each
 * case, and Dispose removes them again.
 */
using Kv.Client.Core;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Update;

[Collection(Net.NetTestCollection.Name)]
public sealed class StoreAndTextTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kv-store-" + Guid.NewGuid().ToString("N"));

    public StoreAndTextTests()
    {
        EngineLoop.Reset(new ManualClock());
        App.Initialize(new AppOptions { DataRoot = root });
        AppData.ChannelData = null;
        // The flag is static, and a local server changes the version address, so it is off before
        // and after each test.
        KvLocalHotfix.isLocalHotfix = false;
    }

    /// <summary>
    /// Parts compare as numbers: 10 is above 9 and 2 below 10, although text order says otherwise.
    /// A missing part counts as 0, so 1.2 equals 1.2.0; spaces and a plus sign are accepted, and 01
    /// equals 1.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", 1)]
    [InlineData("2", "10", -1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData(" +3.1", "3.01", 0)]
    public void Versions_compare_part_by_part_as_numbers(string a, string b, int expected) =>
        Assert.Equal(expected, FileStore.CompareVersion(a, b));

    /// <summary>
    /// An empty text is one empty part, so it fails like the gap in "1..2" and is not read as
    /// version 0.
    /// </summary>
    [Theory]
    [InlineData("1..2")]
    [InlineData("")]
    [InlineData("1.x")]
    public void A_version_part_that_is_no_number_fails(string bad) =>
        Assert.Throws<FormatException>(() => FileStore.CompareVersion(bad, "1"));

    [Fact]
    public void Files_keep_texts_and_player_records()
    {
        // Reading from a file that does not exist returns the fallback and also creates the file
        // with its folder.
        Assert.Equal("none", FileStore.GetByFile("sub/a.json", "k", "none"));
        Assert.True(File.Exists(Path.Combine(Util.GetDataPath, "sub/a.json")));
        FileStore.SaveToFile("sub/a.json", "k", "1");
        FileStore.SaveToFile("sub/a.json", "k", "2");
        FileStore.SaveToFile("sub/a.json", "j", "3");
        // Saving a key again replaces its value in place, and other keys stay in the order they
        // were added.
        Assert.Equal("{\"k\":\"2\",\"j\":\"3\"}", File.ReadAllText(Path.Combine(Util.GetDataPath, "sub/a.json")));
        FileStore.DelByFile("sub/a.json", "k");
        Assert.Equal("none", FileStore.GetByFile("sub/a.json", "k", "none"));

        // Records are kept per player id: the later level joins the name of player 7, while player
        // 8 still gets the fallback.
        FileStore.SavePlayerInfo("p.json", "7", "name", "Ann");
        FileStore.SavePlayerInfo("p.json", "8", "name", "Bo");
        FileStore.SavePlayerInfo("p.json", "7", "level", "3");
        Assert.Equal("Ann", FileStore.GetPlayerInfo("p.json", "7", "name", "-"));
        Assert.Equal("3", FileStore.GetPlayerInfo("p.json", "7", "level", "-"));
        Assert.Equal("-", FileStore.GetPlayerInfo("p.json", "8", "level", "-"));
    }

    /// <summary>
    /// The second name starts inside the folder and leaves it after its ".." parts are resolved, so
    /// looking at the start of the name would not be enough.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("a/../../outside.json")]
    [InlineData("/tmp/outside.json")]
    public void File_names_that_leave_the_data_folder_are_refused(string name)
    {
        Assert.Throws<UnauthorizedAccessException>(() => FileStore.SaveToFile(name, "k", "v"));
        Assert.False(File.Exists(Path.Combine(App.PersistentDataPath, "outside.json")));
    }

    [Fact]
    public void The_md5_text_replaces_characters_outside_ascii()
    {
        // ASCII encoding turns é into a question mark, so both texts hash the same bytes.
        Assert.Equal(FileStore.CreateMD5Hash("a?b"), FileStore.CreateMD5Hash("a\u00e9b"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileStore.CreateMD5Hash("abc"));
    }

    [Fact]
    public void A_version_address_override_lapses_after_its_uses()
    {
        PrefsStore.SetString(AppConst.VersionUrlPart1Key, "http://");
        PrefsStore.SetString(AppConst.VersionUrlPart2Key, "override.test");
        PrefsStore.SetInt(AppConst.VersionUrlOverrideUsesKey, 2);
        // Reading this property uses up one override, so the number of reads matters here: 2 falls
        // to 1, then to 0, and the third read gives the normal address.
        Assert.Contains("override.test", Util.GetVersionFileUrl);
        Assert.Equal(1, PrefsStore.GetInt(AppConst.VersionUrlOverrideUsesKey, 0));
        Assert.Contains("override.test", Util.GetVersionFileUrl);
        Assert.DoesNotContain("override.test", Util.GetVersionFileUrl);
        Assert.Equal(0, PrefsStore.GetInt(AppConst.VersionUrlOverrideUsesKey, 0));

        PrefsStore.SetInt(AppConst.VersionUrlOverrideUsesKey, 1);
        KvLocalHotfix.UseServer("http://127.0.0.1:9/");
        Assert.Equal("http://127.0.0.1:9/version.json", Util.GetVersionFileUrl);
        // A local server takes precedence over the override and leaves its remaining uses
        // untouched.
        Assert.Equal(1, PrefsStore.GetInt(AppConst.VersionUrlOverrideUsesKey, 0));
    }

    /// <summary>
    /// The amount is in megabytes. Digits are cut off, not rounded: 2.37 prints as 2.3. Below 1 the
    /// unit steps down by 1024: 0.5 is 512 KB, and 0.0005 is 0.512 KB, so 524.288 B prints as 524.
    /// </summary>
    [Theory]
    [InlineData(2.37f, 1f, "2.3MB/s")]
    [InlineData(0.5f, 1f, "512KB/s")]
    [InlineData(0.0005f, 1f, "524B/s")]
    public void Speeds_print_in_the_unit_that_fits(float amount, float divisor, string expected) =>
        Assert.Equal(expected, UpdateDownloader.FormatSize(amount, divisor));

    [Fact]
    public void The_download_data_file_holds_the_scripts_text_as_written()
    {
        var manager = new SceneObject("versions").AddComponent<KvVersionManager>();
        try
        {
            manager.downloadDataFile = Path.Combine(root, "download_data.txt");
            // No file has been written yet, and the answer is an empty JSON object.
            Assert.Equal("{}", KvVersionManager.GetDownloadData());
            KvVersionManager.SaveDownloadData("{\"lobby\":\"é\"}");
            // The scripts may read the file themselves from the download folder: no byte-order mark in front.
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes("{\"lobby\":\"é\"}"), File.ReadAllBytes(manager.downloadDataFile));
            Assert.Equal("{\"lobby\":\"é\"}", KvVersionManager.GetDownloadData());
        }
        finally
        {
            // Destroyed at once and not on a later frame, since this test steps no loop.
            EngineObject.DestroyNow(manager.SceneObject);
        }
    }

    public void Dispose()
    {
        KvLocalHotfix.isLocalHotfix = false;
        EngineLoop.Reset();
        // A folder that is missing or still in use must not fail the test.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
