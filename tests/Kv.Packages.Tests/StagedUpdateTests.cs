/*
 * Tests how an update replaces installed content without leaving a mix of two revisions.
 * TwoRevisions serves and downloads revision 1, changes one script and packs again into the served
 * folder, so the manager holds revision 1 while the server offers revision 2. A download collects
 * changed bundles under staging, and a folder named switching holds them during the final move to
 * bundles and catalogue.json. The tests break this path at different points, by damaging served or
 * staged bytes or by building a half-finished switching folder, then check the disk and a
 * restarted manager.
 */
using Kv.Packages.Catalogue;
using Kv.Packages.Loading;
using Kv.Packages.Storage;

namespace Kv.Packages.Tests;

/// <summary>Updates are staged beside the complete content and switched in at the end: the content on disk
/// is always one whole revision, and a check that finds nothing new writes nothing.</summary>
public sealed class StagedUpdateTests
{
    private const string Script = "Assets/Lua/main.lua";

    /// <summary>Revision 1 served and its base group downloaded; then revision 2, which changes the scripts' bundle, served.</summary>
    private sealed class TwoRevisions : IAsyncDisposable
    {
        public readonly TempFolder Source = new();
        public readonly TempFolder Data = new();
        public ServedContent Served = null!;
        public PackageManager Manager = null!;
        public byte[] OldCatalogue = [];
        public byte[] NewCatalogue = [];
        public string Content => Path.Combine(Source.Path, "content");

        /// <summary>
        /// The order matters: revision 1 must be installed and its catalogue saved before the
        /// script changes, and revision 2 must be packed before its catalogue can be read.
        /// </summary>
        public static async Task<TwoRevisions> StartAsync()
        {
            var setup = new TwoRevisions();
            TestContent.CopyTree(Repo.Content, setup.Content);
            setup.Served = await ServedContent.StartAsync(setup.Content);
            // One attempt per file lets a damaged bundle fail at once instead of being fetched
            // again.
            setup.Manager = setup.Served.NewManager(setup.Data.Path, attempts: 1);
            setup.Manager.Succeeded(setup.Manager.Initialize(VerificationMode.Hash));
            setup.Manager.Succeeded(setup.Manager.CheckForUpdate());
            setup.Manager.Succeeded(setup.Manager.Download(setup.Manager.GetDownloadSizeOfGroups(["base"])));
            setup.OldCatalogue = File.ReadAllBytes(setup.CataloguePath);
            File.AppendAllText(Path.Combine(setup.Content, "Assets", "Lua", "main.lua"), "-- revision 2\n");
            // Packing into the folder already being served publishes revision 2 without a server
            // restart.
            Kv.Packer.ContentPacker.Pack(setup.Content, setup.Served.Packed);
            setup.NewCatalogue = File.ReadAllBytes(Path.Combine(setup.Served.Packed, "packages", "catalogue.json"));
            return setup;
        }

        public string CataloguePath => Path.Combine(Data.Path, "catalogue.json");

        /// <summary>
        /// Reads the script through the given manager. The handle is released because loads of one
        /// path and type share a live handle, so keeping it could hold on to the old text after a
        /// switch.
        /// </summary>
        public string ScriptText(PackageManager manager)
        {
            var handle = manager.Load<TextAsset>(Script);
            var text = handle.As<TextAsset>()!.Text;
            handle.Release();
            return text;
        }

        public async ValueTask DisposeAsync()
        {
            Manager.Dispose();
            await Served.DisposeAsync();
            Data.Dispose();
            Source.Dispose();
        }
    }

    /// <summary>
    /// Records length and write time by path, with -1 as the length of a folder, so even a rewrite
    /// with the same bytes shows up.
    /// </summary>
    private static Dictionary<string, (long Length, DateTime Written)> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, p => (File.Exists(p) ? new FileInfo(p).Length : -1, File.GetLastWriteTimeUtc(p)));

    [Fact]
    public async Task A_check_that_finds_nothing_new_writes_nothing()
    {
        await using var setup = await TwoRevisions.StartAsync();
        // The untouched sample is packed over revision 2, so the server again offers what the
        // manager has. This needs the packer to give the same output for the same input.
        Kv.Packer.ContentPacker.Pack(Repo.Content, setup.Served.Packed);
        var before = Snapshot(setup.Data.Path);

        var check = setup.Manager.Succeeded(setup.Manager.CheckForUpdate());

        Assert.False(check.CatalogueChanged);
        Assert.Empty(check.Changes);
        Assert.Equal(before, Snapshot(setup.Data.Path));
    }

    [Fact]
    public async Task A_staged_update_that_fails_leaves_the_old_catalogue_and_bundles_and_its_retry_switches()
    {
        await using var setup = await TwoRevisions.StartAsync();
        var check = setup.Manager.Succeeded(setup.Manager.CheckForUpdate());
        var changed = Assert.Single(check.Changes);
        var served = Path.Combine(setup.Served.Packed, "packages", changed.Name);
        var good = File.ReadAllBytes(served);
        var bad = (byte[])good.Clone();
        // Flipping the last byte keeps the length, so the size still fits and the hash has to give
        // the damage away.
        bad[^1] ^= 0xff;
        File.WriteAllBytes(served, bad);
        var oldBundle = File.ReadAllBytes(Path.Combine(setup.Data.Path, "bundles", changed.Name));

        var download = setup.Manager.Run(check.DownloadAll());

        Assert.Equal(Operations.PackageOperationStatus.Failed, download.Status);
        Assert.Contains("hash", download.Error, StringComparison.Ordinal);
        Assert.Equal(setup.OldCatalogue, File.ReadAllBytes(setup.CataloguePath));
        Assert.Equal(oldBundle, File.ReadAllBytes(Path.Combine(setup.Data.Path, "bundles", changed.Name)));
        Assert.DoesNotContain("-- revision 2", setup.ScriptText(setup.Manager));
        // A second manager on the same folder checks the bundles by hash against the old
        // catalogue. The block disposes it before the retry writes there.
        using (var restarted = setup.Served.NewManager(setup.Data.Path))
        {
            restarted.Succeeded(restarted.Initialize(VerificationMode.Hash));
            Assert.All(restarted.GetBundlesOfGroups(["base"]), b => Assert.True(restarted.IsDownloaded(b), b.Name));
        }

        File.WriteAllBytes(served, good);
        // Retry restarts the same operation object, so it can be waited on again; this time the
        // served bytes match the hash.
        download.Retry();
        setup.Manager.Succeeded(download);
        Assert.Equal(setup.NewCatalogue, File.ReadAllBytes(setup.CataloguePath));
        Assert.EndsWith("-- revision 2\n", setup.ScriptText(setup.Manager));
        Assert.False(Directory.Exists(Path.Combine(setup.Data.Path, "switching")));
    }

    [Fact]
    public async Task A_retry_downloads_again_a_staged_bundle_that_was_damaged_meanwhile()
    {
        await using var setup = await TwoRevisions.StartAsync();
        // The extra file falls into base_config.zip, giving a second changed bundle besides
        // base_scripts.zip.
        const string added = "Assets/Arts/Config/revision.txt";
        File.WriteAllText(Path.Combine(setup.Content, added), "revision 2");
        Kv.Packer.ContentPacker.Pack(setup.Content, setup.Served.Packed);
        var check = setup.Manager.Succeeded(setup.Manager.CheckForUpdate());
        Assert.Equal(["base_config.zip", "base_scripts.zip"], check.Changes.Select(b => b.Name).Order());
        var scripts = Path.Combine(setup.Served.Packed, "packages", "base_scripts.zip");
        var good = File.ReadAllBytes(scripts);
        // Just the scripts are damaged, so base_config.zip is staged whole while the update fails.
        File.WriteAllBytes(scripts, [.. good[..^1], (byte)(good[^1] ^ 0xff)]);
        var download = setup.Manager.Run(check.DownloadAll());
        Assert.Equal(Operations.PackageOperationStatus.Failed, download.Status);

        // The bundle staged whole by the failed try is damaged before the retry.
        var staged = Path.Combine(setup.Data.Path, "staging", "bundles", "base_config.zip");
        var bytes = File.ReadAllBytes(staged);
        // Same length, wrong hash: a retry that kept the staged file by name or size would switch
        // in damaged content.
        bytes[^1] ^= 0xff;
        File.WriteAllBytes(staged, bytes);
        File.WriteAllBytes(scripts, good);
        download.Retry();
        setup.Manager.Succeeded(download);

        using var restarted = setup.Served.NewManager(setup.Data.Path);
        restarted.Succeeded(restarted.Initialize(VerificationMode.Hash));
        Assert.All(restarted.GetBundlesOfGroups(["base"]), b => Assert.True(restarted.IsDownloaded(b), b.Name));
        var handle = restarted.Load<TextAsset>(added);
        Assert.Equal("revision 2", handle.As<TextAsset>()!.Text);
        handle.Release();
    }

    [Theory]
    [InlineData(0)] // cut short right after the switching rename
    [InlineData(1)] // after the bundles were moved, before the catalogue
    public async Task A_switch_cut_short_is_finished_at_the_next_start(int bundlesMovedIn)
    {
        await using var setup = await TwoRevisions.StartAsync();
        // The new revision downloaded elsewhere gives the files a switched update holds.
        using var elsewhere = new TempFolder();
        using (var other = setup.Served.NewManager(elsewhere.Path))
        {
            other.Succeeded(other.Initialize(VerificationMode.Hash));
            other.Succeeded(other.CheckForUpdate());
            other.Succeeded(other.Download(other.GetDownloadSizeOfGroups(["base"])));
        }
        var check = setup.Manager.Succeeded(setup.Manager.CheckForUpdate());
        // The folder is edited by hand from here on, so its manager must let go first. The fixture
        // disposes it a second time at the end.
        setup.Manager.Dispose();
        var switching = Path.Combine(setup.Data.Path, "switching");
        Directory.CreateDirectory(Path.Combine(switching, "bundles"));
        File.WriteAllBytes(Path.Combine(switching, "catalogue.json"), setup.NewCatalogue);
        foreach (var (bundle, i) in check.Changes.Select((b, i) => (b, i)))
        {
            // One bundle changes here. With bundlesMovedIn = 1, index 0 replaces the old file in
            // bundles (0 < 1); with 0 it still waits in switching/bundles.
            var target = i < bundlesMovedIn ? Path.Combine(setup.Data.Path, "bundles", bundle.Name) : Path.Combine(switching, "bundles", bundle.Name);
            File.Copy(Path.Combine(elsewhere.Path, "bundles", bundle.Name), target, overwrite: true);
        }

        using var restarted = setup.Served.NewManager(setup.Data.Path);
        // No check or download is called: Initialize alone has to move in what is left and remove
        // the folder.
        restarted.Succeeded(restarted.Initialize(VerificationMode.Hash));

        Assert.Equal(setup.NewCatalogue, File.ReadAllBytes(setup.CataloguePath));
        Assert.False(Directory.Exists(switching));
        Assert.All(restarted.GetBundlesOfGroups(["base"]), b => Assert.True(restarted.IsDownloaded(b), b.Name));
        Assert.EndsWith("-- revision 2\n", setup.ScriptText(restarted));
    }
}
