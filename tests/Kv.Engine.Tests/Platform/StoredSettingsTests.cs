/*
 * Tests the settings store against real files in a temporary folder. A restart is imitated by
 * opening a second store on the same path, which sees only what the first one saved. The tests
 * cover round trips, skipped writes, damaged files, leftovers of an interrupted save and a path
 * that cannot be written. Problems reach the caller through the callback given to Open, and never
 * as exceptions in the cases tried here.
 */
namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string FilePath => _folder.File("settings.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var first = StoredSettings.Open(FilePath);
        first.SetInt("build", 42);
        first.SetFloat("volume", 0.25f);
        // JSON has no number literal for NaN, so the store needs a form of its own that reads back
        // as a float.
        first.SetFloat("weird", float.NaN);
        first.SetString("name", "Zoë \"quoted\"\n");
        first.SetInt("gone", 1);
        first.DeleteKey("gone");
        Assert.True(first.Save());

        var second = StoredSettings.Open(FilePath);
        Assert.Equal(42, second.GetInt("build"));
        Assert.Equal(0.25f, second.GetFloat("volume"));
        Assert.True(float.IsNaN(second.GetFloat("weird")));
        Assert.Equal("Zoë \"quoted\"\n", second.GetString("name"));
        Assert.False(second.HasKey("gone"));
        // A key holds one type: reading it as another gives the caller's default.
        Assert.Equal(-1, second.GetInt("name", -1));
        Assert.Equal("dflt", second.GetString("build", "dflt"));
        Assert.Null(second.LastProblem);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_delete_all_clears_everything()
    {
        var first = StoredSettings.Open(FilePath);
        first.SetInt("a", 1);
        first.Save();
        first.SetInt("b", 2);
        // A separate store is opened because first would answer from memory; only the file can
        // show that b was not saved.
        Assert.False(StoredSettings.Open(FilePath).HasKey("b"));

        first.DeleteAll();
        first.Save();
        Assert.Equal(0, StoredSettings.Open(FilePath).Count);
    }

    [Fact]
    public void Values_stored_again_as_they_are_write_nothing_and_any_change_is_written()
    {
        var settings = StoredSettings.Open(FilePath);
        settings.SetInt("build", 42);
        settings.SetFloat("zero", 0f);
        settings.SetString("name", "x");
        Assert.True(settings.Save());
        // Whitespace after the document marks the file as this test left it.
        File.AppendAllText(FilePath, "  ");

        settings.SetInt("build", 42);
        settings.SetFloat("zero", 0f);
        settings.SetString("name", "x");
        Assert.True(settings.Save());
        // The spaces survive only if Save left the file alone, yet it still returned true: having
        // nothing to write counts as success.
        Assert.EndsWith("  ", File.ReadAllText(FilePath));

        // Each change is one that a loose comparison would miss: -0f equals 0f under ==, "42"
        // looks like the stored int 42, and "X" differs from "x" only in case.
        foreach (var change in new Action[] { () => settings.SetFloat("zero", -0f), () => settings.SetString("build", "42"), () => settings.SetString("name", "X") })
        {
            // The marker is added again in each round, since the save of the round before rewrote
            // the file without it.
            File.AppendAllText(FilePath, "  ");
            change();
            Assert.True(settings.Save());
            Assert.False(File.ReadAllText(FilePath).EndsWith("  ", StringComparison.Ordinal));
        }
        var reopened = StoredSettings.Open(FilePath);
        // The default of 1 is positive, so a missing key or a lost sign both fail the check.
        Assert.True(float.IsNegative(reopened.GetFloat("zero", 1f)));
        Assert.Equal("42", reopened.GetString("build"));
        Assert.Equal("X", reopened.GetString("name"));
    }

    [Theory]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"int\":1},\"b\":{\"str")]   // cut mid-write
    [InlineData("")]                                                          // created, never written
    [InlineData("\0\0\0\0\0\0")]                                              // blocks allocated, data lost
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"int\":\"x\"}}}")]         // wrong value type
    public void A_torn_file_is_reported_and_moved_aside(string contents)
    {
        File.WriteAllText(FilePath, contents);
        var problems = new List<string>();

        var settings = StoredSettings.Open(FilePath, problems.Add);

        // Damage is all or nothing: the first case holds a complete entry for a, yet no value is
        // taken from it.
        Assert.Equal(0, settings.Count);
        var problem = Assert.Single(problems);
        Assert.Contains(FilePath, problem);
        Assert.NotNull(settings.MovedAsidePath);
        // The damaged text is kept unchanged under another name, so it can still be examined, and
        // the original path is free for the next save.
        Assert.Equal(contents, File.ReadAllText(settings.MovedAsidePath!));
        Assert.False(File.Exists(FilePath));

        // The store keeps working and a later save writes a sound file.
        settings.SetString("k", "v");
        Assert.True(settings.Save());
        Assert.Equal("v", StoredSettings.Open(FilePath).GetString("k"));
    }

    [Fact]
    public void A_save_interrupted_before_its_rename_leaves_the_old_file_in_force()
    {
        var settings = StoredSettings.Open(FilePath);
        settings.SetInt("level", 3);
        settings.Save();
        // What a crash between writing the temporary file and the rename leaves behind.
        File.WriteAllText(FilePath + ".tmp", "{\"format\":1,\"val");

        // The old file must win over the half-written temporary one without a problem being
        // reported, and opening also clears the leftover away.
        var reopened = StoredSettings.Open(FilePath);

        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Null(reopened.LastProblem);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_save_that_cannot_write_reports_and_keeps_the_values()
    {
        // The settings path is a folder, so neither the rename nor the write can succeed.
        Directory.CreateDirectory(FilePath);
        var problems = new List<string>();
        var settings = StoredSettings.Open(FilePath, problems.Add);
        settings.SetInt("x", 5);

        Assert.False(settings.Save());
        Assert.NotEmpty(problems);
        // A failed save must not cost the running program its values; they stay readable in
        // memory.
        Assert.Equal(5, settings.GetInt("x"));
    }
}
