/*
 * Exercises PathHelper and FileHelper on real files, including JSON round trips of a settings
 * section and of plain records. Every test gets its own temporary directory, with the
 * application's data root placed inside it, and a LogCapture that collects logged errors. Most
 * file checks therefore look at two results together: what the call returned and whether it
 * logged. The expected paths assume a platform where the forward slash is the only separator.
 */
using System.Text;
using Kv.Client.SharedGame;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.SharedGame;

[Collection(NetTestCollection.Name)]
public sealed class PathAndFileHelperTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kv-files-").FullName;
    private readonly LogCapture log = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the temporary directory exists by
    /// now. The persistent and cache paths used below depend on this initialization.
    /// </summary>
    public PathAndFileHelperTests() => App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Empty parts vanish and an existing trailing slash isn't doubled. A part that starts with a
    /// slash discards everything before it, which is why the data directory helpers need a check of
    /// their own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "", "b" }, "a/b")]
    [InlineData(new[] { "a/", "b" }, "a/b")]
    [InlineData(new[] { "a", "/b" }, "/b")]
    [InlineData(new[] { "x", "y", "z.txt" }, "x/y/z.txt")]
    public void Combine_joins_with_one_slash_and_a_rooted_part_starts_over(string[] parts, string expected) =>
        Assert.Equal(expected, PathHelper.Combine(parts));

    [Fact]
    public void Path_parts_split_and_change_as_the_platform_does()
    {
        Assert.Equal("a/b/c", PathHelper.Normalize(@"a\b\c"));
        Assert.Equal("", PathHelper.Normalize(null));
        Assert.True(PathHelper.IsPathRooted("/x"));
        // A backslash is an ordinary character to this check; only Normalize turns it into a
        // separator.
        Assert.False(PathHelper.IsPathRooted(@"\x"));
        Assert.False(PathHelper.IsPathRooted(null));
        // Only the last extension is removed, so .tar stays.
        Assert.Equal("archive.tar", PathHelper.GetFileNameWithoutExtension("dir/archive.tar.gz"));
        Assert.Equal("", PathHelper.GetFileName("dir/"));
        Assert.Equal("name", PathHelper.GetFileName("name"));
        Assert.Null(PathHelper.GetFileName(null));
        Assert.Equal("dir/a.json", PathHelper.ChangeExtension("dir/a.txt", ".json"));
        Assert.Equal("dir/a.json", PathHelper.ChangeExtension("dir/a.txt", "json"));
        Assert.Equal("dir/a", PathHelper.ChangeExtension("dir/a.txt", null));
        Assert.Null(PathHelper.ChangeExtension(null, "x"));
        // A null is refused both as one of the parts and in place of them all, whereas an empty
        // part is merely skipped.
        Assert.Throws<ArgumentNullException>(() => PathHelper.Combine("a", null!));
        Assert.Throws<ArgumentNullException>(() => PathHelper.Combine(null!));
    }

    [Fact]
    public void Data_directory_paths_stay_under_their_root_and_parts_that_leave_it_are_refused()
    {
        Assert.Equal(App.PersistentDataPath + "/saves/slot1.json", PathHelper.GetPersistentPath("saves", "slot1.json"));
        // Here the dots are kept as written and not refused, unlike in the persistent and cache
        // paths below.
        Assert.Equal(App.StreamingAssetsPath + "/a/../b", PathHelper.GetStreamingAssetsPath("a", "..", "b"));
        Assert.Equal(App.TemporaryCachePath, PathHelper.GetTemporaryCachePath());
        // The four ways out are a rooted first part, a leading parent step, one buried inside a
        // later part, and a single part whose steps cancel out: a/../.. ends one level above the
        // root.
        foreach (var parts in new[] { new[] { "/etc", "passwd" }, new[] { "..", "x" }, new[] { "a", "../../x" }, new[] { "a/../.." } })
        {
            Assert.Throws<ArgumentException>(() => PathHelper.GetPersistentPath(parts));
            Assert.Throws<ArgumentException>(() => PathHelper.GetTemporaryCachePath(parts));
        }
        var deep = PathHelper.GetTemporaryCachePath("one", "two");
        PathHelper.EnsureDirectory(deep);
        // Repeating the call on an existing directory and passing null must both pass without an
        // exception.
        PathHelper.EnsureDirectory(deep);
        PathHelper.EnsureDirectory(null);
        Assert.True(Directory.Exists(deep));
    }

    [Fact]
    public void Whole_files_are_written_without_a_mark_read_with_one_and_failures_are_logged_once()
    {
        var path = Path.Combine(root, "new", "dir", "a.txt");
        Assert.True(FileHelper.WriteText(path, "héllo"));
        // Comparing raw bytes shows that no byte order mark precedes the UTF-8 text, which reading
        // it back as text would hide.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(path));
        Assert.Equal("héllo", FileHelper.ReadText(path));
        // The UTF-16 mark at the start tells the reader which encoding to use; without it the
        // bytes would not decode to this text.
        File.WriteAllBytes(path, [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("wide")]);
        Assert.Equal("wide", FileHelper.ReadText(path));
        Assert.True(FileHelper.WriteText(path, null));
        Assert.Equal(0, new FileInfo(path).Length);
        Assert.True(FileHelper.WriteBytes(path, [1, 2, 3]));
        Assert.Equal([1, 2, 3], FileHelper.ReadBytes(path));
        // Three writes to the same path leave one file, so no temporary or backup file stays
        // behind.
        Assert.Equal(["a.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

        Assert.Equal("fallback", FileHelper.ReadText(Path.Combine(root, "missing.txt"), "fallback"));
        Assert.Null(FileHelper.ReadBytes(Path.Combine(root, "missing.bin")));
        Assert.True(FileHelper.Delete(Path.Combine(root, "missing.txt")));
        Assert.True(FileHelper.Delete(path));
        Assert.False(FileHelper.Exists(path));
        Assert.False(FileHelper.Exists(root));
        Assert.False(FileHelper.Exists(null));
        // Missing files count as ordinary answers: the fallback, null, or true for a delete with
        // nothing to remove. None of them may log.
        Assert.Empty(log.Errors);

        // A directory where the file should go, and an absent path: each failure is logged once and answered false.
        Assert.False(FileHelper.WriteText(root, "x"));
        Assert.False(FileHelper.WriteBytes(null, [1]));
        var errors = log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("FileHelper: could not write the text of " + root + ": ", errors[0]);
        Assert.True(Directory.Exists(root));
    }

    [Fact]
    public void A_stored_section_is_repaired_by_its_rules_or_refused_whole_and_its_file_kept_until_a_good_save()
    {
        var path = PathHelper.GetPersistentPath("settings", "section.json");
        var saved = new GameSection017();
        saved.ApplyDefaults();
        saved.IntValue4 = 77;
        Assert.True(FileHelper.SaveJson(path, saved, prettyPrint: true));
        Assert.True(FileHelper.LoadJson<GameSection017>(path, out var loaded));
        // The sections are compared through their JSON, which covers each serialized member at
        // once.
        Assert.Equal(saved.ToJson(false), loaded!.ToJson(false));

        // Unknown members, absent texts and negative numbers: read, then repaired by Validate.
        File.WriteAllText(path, """{"SectionId":"game-section-017","Version":1,"Colour":"red","IntValue1":-3,"StringValue3":null,"FloatValue59":-2.5}""");
        Assert.True(FileHelper.LoadJson<GameSection017>(path, out var repaired));
        // Loading succeeds with the bad values still possible in the object; the repair is a
        // separate step that the caller has to make. It turns -3 into 0, null into an empty text
        // and -2.5 into 0.
        repaired!.Validate();
        Assert.Equal((0, "", 0f), (repaired.IntValue1, repaired.StringValue3, repaired.FloatValue59));

        // Malformed text or a value of the wrong kind: refused whole, nothing kept, the file left as it was.
        foreach (var text in new[] { """{"IntValue1":5,"IntValue4":"seven"}""", """{"IntValue1":5,""", "[]", "" })
        {
            File.WriteAllText(path, text);
            // The log accumulates over the loop, so each round checks for exactly one new error.
            // In the first text a valid IntValue1 precedes the wrong one, which shows that a
            // partly read object isn't handed out.
            int before = log.Errors.Count();
            Assert.False(FileHelper.LoadJson<GameSection017>(path, out var refused));
            Assert.Null(refused);
            Assert.Equal(before + 1, log.Errors.Count());
            Assert.Equal(text, File.ReadAllText(path));
        }
        // The file still holds the last refused text, the empty one, and a good save replaces it.
        Assert.True(FileHelper.SaveJson(path, saved));
        Assert.True(FileHelper.LoadJson<GameSection017>(path, out var again));
        Assert.Equal(77, again!.IntValue4);
        Assert.False(FileHelper.LoadJson<GameSection017>(Path.Combine(root, "none.json"), out _));
    }

    [Fact]
    public void Plain_records_travel_through_json_files()
    {
        var path = Path.Combine(root, "records", "player.json");
        // One text is null on purpose: equality after loading requires it to come back as null,
        // not as an empty text.
        var player = new SavedGameData { ended = true, g = "grid", p = null!, t = "t", i = "id", n = "Ann", aid = 4 };
        Assert.True(FileHelper.SaveJson(path, player));
        Assert.Contains("\"aid\":4", File.ReadAllText(path));
        Assert.True(FileHelper.LoadJson<SavedGameData>(path, out var back));
        Assert.Equal(player, back);
        File.WriteAllText(path, "{not json");
        Assert.False(FileHelper.LoadJson<SavedPlayerData>(path, out var none));
        Assert.Equal(default, none);
        // Assert.Single also proves that the successful save and load before the malformed text
        // logged nothing.
        Assert.StartsWith("FileHelper: could not load the JSON of " + path + ": ", Assert.Single(log.Errors));
    }
}
