/*
 * Tries file access from a script inside the running client and checks which folders it can read
 * and write. The test prepares files on the host side, passes the paths to Lua as globals, and
 * runs one script that returns its findings as lines. Afterwards it reads the files again from the
 * host, because an error message alone would not prove that nothing was changed.
 */
using Kv.Client.Core;
using Kv.Client.Update;
using Kv.Engine;

namespace Kv.Client.Tests.Core;

/// <summary>The folders the client's scripts may use, tried from a script in the running client.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ScriptFileAccessTests : IDisposable
{
    private readonly ClientHarness harness = new(RecordingScripts.Tree());

    [Fact]
    public void Scripts_write_their_data_and_cache_folders_and_only_read_the_content()
    {
        harness.StartToRun();
        Directory.CreateDirectory(Util.GetDataPath);
        Directory.CreateDirectory(KvVersionManager.DownloadFolder);
        File.WriteAllText(Path.Combine(App.StreamingAssetsPath, "shipped.txt"), "shipped");
        // Writes the settings file now, so there is a text to compare with after the script has
        // tried to overwrite it.
        App.Settings.Save();
        // The options object is made only to obtain the default file name; its data root is not
        // used.
        var settings = Path.Combine(App.PersistentDataPath, new AppOptions { DataRoot = "unused" }.SettingsFileName);
        var settingsText = File.ReadAllText(settings);
        var lua = ClientHarness.Lua;
        // The script appends file names straight to DATA, so this path must end with a separator;
        // it adds a slash itself to STREAMING and DOWNLOADS.
        lua.SetGlobal("DATA", Util.GetDataPath);
        lua.SetGlobal("STREAMING", App.StreamingAssetsPath);
        lua.SetGlobal("DOWNLOADS", KvVersionManager.DownloadFolder);
        lua.SetGlobal("SETTINGS", settings);
        lua.SetGlobal("CACHE", Util.GetCachePath);

        // A refused io.open returns nil and a message, and select(2, ...) keeps the message. The
        // last entry is the start of the temporary file's path, cut to the length of CACHE, which
        // proves that os.tmpname points into the cache folder.
        var result = (string?)lua.DoString("""
            local out = {}
            local f = assert(io.open(DATA .. 'notes.txt', 'w'))
            f:write('noted')
            f:close()
            out[#out + 1] = io.open(DATA .. 'notes.txt'):read('*a')
            out[#out + 1] = io.open(STREAMING .. '/shipped.txt'):read('*a')
            out[#out + 1] = select(2, io.open(STREAMING .. '/shipped.txt', 'w'))
            out[#out + 1] = select(2, io.open(DOWNLOADS .. '/planted.bundle', 'w'))
            out[#out + 1] = select(2, io.open(SETTINGS, 'w'))
            local t = os.tmpname()
            assert(io.open(t, 'w')):close()
            out[#out + 1] = t:sub(1, #CACHE)
            return table.concat(out, '\n')
            """, "test");

        Assert.Equal([
            "noted",
            "shipped",
            $"io.open: '{App.StreamingAssetsPath}/shipped.txt' is read-only for scripts",
            $"io.open: '{KvVersionManager.DownloadFolder}/planted.bundle' is read-only for scripts",
            $"io.open: '{settings}' is outside the folders scripts may write",
            Util.GetCachePath,
        ], result!.Split('\n'));
        // Opening with 'w' empties a file at once, so the unchanged text shows that the refusal
        // came before the file was opened.
        Assert.Equal("shipped", File.ReadAllText(Path.Combine(App.StreamingAssetsPath, "shipped.txt")));
        Assert.False(File.Exists(Path.Combine(KvVersionManager.DownloadFolder, "planted.bundle")));
        Assert.Equal(settingsText, File.ReadAllText(settings));
    }

    public void Dispose() => harness.Dispose();
}
