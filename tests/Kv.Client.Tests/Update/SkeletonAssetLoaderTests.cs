/*
 * Loads skeletons through the package manager and checks their animations, the lifetime of their
 * shared atlas page and the refusal of bad atlas names. The first test uses a full client session
 * and a download; the others build a small asset folder from the repository's dice and open it
 * with SimulatedPackages, which also sets KvVersionManager.Packages. That property and the engine
 * loop are static, so the finally blocks clear the property before the folder is deleted.
 */
using Kv.Client.Tests.MainRoad;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Loading;
using Kv.Packages.Storage;
using Kv.Skeleton;

namespace Kv.Client.Tests.Update;

/// <summary>Skeletons named by templates load through the client's package manager: the mahjong group
/// downloaded from the dev server brings its table and two dice, which show each of their six faces;
/// a skeleton whose atlas is missing or lies outside its folder fails its load.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class SkeletonAssetLoaderTests
{
    private const string TableTemplate = "Assets/Minigames/Mahjong/Templates/MahjongTable.tpl";

    [Fact]
    public async Task The_downloaded_mahjong_group_brings_its_table_whose_dice_show_all_six_faces()
    {
        await using var session = await MainRoadSession.StartToLobbyAsync();
        // Makes sure the group is not there already, otherwise the wait below would pass without a
        // download.
        Assert.False(KvVersionManager.IsDownloaded("mahjong"));
        session.Run("KvVersionManager.Download('mahjong')");
        session.StepUntil(() => KvVersionManager.IsDownloaded("mahjong"), "the mahjong group");

        var table = KvVersionManager.LoadAndInstance(TableTemplate);
        try
        {
            foreach (var name in new[] { "DiceL", "DiceR" })
            {
                var die = table.Transform.Find(name)!.GetComponent<SkeletonAnimator>()!;
                var data = Assert.IsType<SkeletonData>(die.SkeletonData);
                // Ordinal order puts dice_1 to dice_6 in the sequence of the expected list, so a
                // missing or an extra face animation fails the comparison.
                Assert.Equal(Enumerable.Range(1, 6).Select(n => "dice_" + n), data.Animations.Keys.Where(k => k.StartsWith("dice_", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
                Assert.True(data.Atlases[0].Texture.Width > 0);
                for (int face = 1; face <= 6; face++)
                {
                    Kv.Client.Ui.UITools.PlaySpineAnim(die.SceneObject, 0, "dice_" + face, false);
                    // The animation plays once without looping; 40 frames give it time to reach
                    // the attachment of its final face.
                    for (int i = 0; i < 40; i++) session.Step();
                    Assert.Equal("face" + face, die.Skeleton!.FindSlot("face")!.AttachmentName);
                }
            }
            // Both dice share the one loaded skeleton.
            Assert.Same(table.Transform.Find("DiceL")!.GetComponent<SkeletonAnimator>()!.SkeletonData,
                table.Transform.Find("DiceR")!.GetComponent<SkeletonAnimator>()!.SkeletonData);
        }
        finally
        {
            // The instance lives in the session's scene, so it is removed even when a check fails.
            EngineObject.Destroy(table);
        }
    }

    [Fact]
    public void Unloading_skeletons_gives_their_shared_atlas_page_back_once_the_last_one_goes()
    {
        // A fresh name for each run keeps leftovers of an earlier run out of the asset folder.
        var root = Path.Combine(Path.GetTempPath(), "kv-skeleton-pages-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });
        var released = new List<Texture>();
        Action<Texture> record = released.Add;
        // Released is a static event, so the handler has to come off in the finally block or it
        // would go on recording the textures of other tests.
        Texture.Released += record;
        try
        {
            var folder = Path.Combine(root, "assets", "Assets", "Dice");
            Directory.CreateDirectory(folder);
            var source = Path.Combine(MainRoadSession.RepositoryRoot, "content", "Assets", "Minigames", "Mahjong", "Skeletons");
            foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            // A second skeleton drawn from the same atlas.
            File.Copy(Path.Combine(source, "Dice.skel.json"), Path.Combine(folder, "Twin.skel.json"));
            // Declared inside the try block, so the manager is disposed before the finally block
            // deletes the folder it reads from.
            using var packages = SimulatedPackages.Open(Path.Combine(root, "downloads"), Path.Combine(root, "assets"));
            // The baseline for the last check: after both releases the count must be back here,
            // which shows that the skeletons took the assets they depend on with them.
            int loadedBefore = packages.LoadedAssetCount;

            var dice = packages.Load("Assets/Dice/Dice.skel.json", typeof(SkeletonData));
            var twin = packages.Load("Assets/Dice/Twin.skel.json", typeof(SkeletonData));
            var diceAtlas = dice.As<SkeletonData>()!.Atlases[0];
            var twinAtlas = twin.As<SkeletonData>()!.Atlases[0];
            var page = diceAtlas.Texture;
            // Two skeleton files name the same atlas, and both get the same texture object and not
            // a copy each.
            Assert.Same(page, twinAtlas.Texture);

            dice.Release();
            // The effect of a release is checked after one more frame, so the clock moves and the
            // loop steps first.
            clock.Advance(0.02);
            EngineLoop.Step();
            // Each skeleton has its own atlas material, which goes with it, but the page stays
            // while the twin still uses it.
            Assert.True(page.IsAlive);
            Assert.True(twinAtlas.Material.IsAlive);
            Assert.False(diceAtlas.Material.IsAlive);
            Assert.DoesNotContain(page, released);

            twin.Release();
            clock.Advance(0.02);
            EngineLoop.Step();
            Assert.False(page.IsAlive);
            Assert.False(twinAtlas.Material.IsAlive);
            // The list must hold the page exactly once: a second release of the same texture would
            // show up here.
            Assert.Equal([page], released);
            Assert.Equal(loadedBefore, packages.LoadedAssetCount);
        }
        finally
        {
            Texture.Released -= record;
            // Packages is static and would otherwise still point to the disposed manager.
            KvVersionManager.Packages = null;
            EngineLoop.Reset();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The first name stays in the folder but has no file; the second climbs out with "..", and the
    /// third is rooted. The last two must be refused for where they point, which the expected
    /// message tells apart from a missing file.
    /// </summary>
    [Theory]
    [InlineData("missing.atlas.json", "missing.atlas.json")]
    [InlineData("../Outside.atlas.json", "does not lie beside it")]
    [InlineData("/Assets/Dice.atlas.json", "does not lie beside it")]
    public void A_skeleton_whose_atlas_is_missing_or_outside_its_folder_fails_its_load(string atlas, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "kv-skeleton-assets-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = Path.Combine(root, "data") });
        try
        {
            var folder = Path.Combine(root, "assets", "Assets", "Dice");
            Directory.CreateDirectory(folder);
            var source = Path.Combine(MainRoadSession.RepositoryRoot, "content", "Assets", "Minigames", "Mahjong", "Skeletons");
            foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            // The file that "../Outside.atlas.json" points to really exists, so that row cannot
            // fail merely because nothing is there.
            File.Copy(Path.Combine(source, "Dice.atlas.json"), Path.Combine(root, "assets", "Assets", "Outside.atlas.json"));
            // The quotes are part of the search text, so only the whole atlas name is replaced. If
            // the name were not found, Bad would equal the good skeleton and load, and the Throws
            // check would fail.
            var skeleton = File.ReadAllText(Path.Combine(source, "Dice.skel.json")).Replace("\"Dice.atlas.json\"", "\"" + atlas + "\"", StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(folder, "Bad.skel.json"), skeleton);
            using var packages = SimulatedPackages.Open(Path.Combine(root, "downloads"), Path.Combine(root, "assets"));

            // The untouched skeleton from the same folder loads first, so the failure that follows
            // comes from the atlas name and not from the setup.
            var good = packages.Load("Assets/Dice/Dice.skel.json", typeof(SkeletonData)).As<SkeletonData>()!;
            Assert.Equal(6, good.Animations.Keys.Count(k => k.StartsWith("dice_", StringComparison.Ordinal)));
            var error = Assert.Throws<PackageException>(() => packages.Load("Assets/Dice/Bad.skel.json", typeof(SkeletonData)));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            KvVersionManager.Packages = null;
            Directory.Delete(root, true);
        }
    }
}
