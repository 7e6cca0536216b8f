/*
 * Checks what ContentPacker.Pack writes to disk: a packages folder with catalogue.json and the
 * bundle archives, and version.json beside it. The first two tests read the written files back and
 * compare them with a second run, with the parsed catalogue or with the returned result. The last
 * one adds a file outside the known groups and expects the whole pack to fail.
 */
using Google.Protobuf.Reflection;
using Kv.Packages.Catalogue;
using Kv.Packer;

namespace Kv.Packages.Tests;

public class PackerTests
{
    [Fact]
    public void Two_runs_give_byte_identical_output()
    {
        using var temp = new TempFolder();
        var first = temp.Sub("a");
        var second = temp.Sub("b");
        ContentPacker.Pack(Repo.Content, first);
        ContentPacker.Pack(Repo.Content, second);

        // Enumeration order is not guaranteed, so the relative paths are sorted by ordinal value
        // before the two lists are compared.
        var files = Directory.EnumerateFiles(first, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(first, f)).Order(StringComparer.Ordinal).ToList();
        var secondFiles = Directory.EnumerateFiles(second, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(second, f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(files, secondFiles);
        Assert.Contains("version.json", files);
        Assert.Contains(Path.Combine("packages", "catalogue.json"), files);
        // The names are already known to match, so going through one list is enough; the file name
        // becomes the failure message.
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(first, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), file);
    }

    [Fact]
    public void Sample_content_packs_into_its_groups_with_a_compiled_descriptor_set()
    {
        using var temp = new TempFolder();
        var result = ContentPacker.Pack(Repo.Content, temp.Path);
        // The catalogue is parsed from disk, which also covers its written form.
        var catalogue = PackageCatalogue.Parse(File.ReadAllBytes(Path.Combine(temp.Path, "packages", "catalogue.json")));

        Assert.Equal(["base", "billiards", "cockfight", "colorgame", "dropball", "lobby", "luckyplinko", "pinko", "plinko", "scratchcard", "slots"], catalogue.Groups.Order(StringComparer.Ordinal));
        Assert.True(catalogue.Contains("Assets/Lua/main.lua"));
        Assert.True(catalogue.Contains("Assets/Arts/Config/Runtime/GroupInfoConfig.asset"));
        Assert.Equal("base", catalogue.FindBundleOfAsset("Assets/Proto/game.pb")!.Group);
        Assert.Equal("lobby", catalogue.FindBundleOfAsset("Assets/Lobby/Audio/Click.wav")!.Group);
        Assert.Equal("colorgame", catalogue.FindBundleOfAsset("Assets/ColorGame/Templates/ColorTable.tpl")!.Group);
        Assert.Equal("plinko", catalogue.FindBundleOfAsset("Assets/Minigames/Plinko/Templates/PlinkoBall.tpl")!.Group);
        Assert.Equal("luckyplinko", catalogue.FindBundleOfAsset("Assets/Minigames/LuckyPlinko/Textures/Disc.png")!.Group);
        foreach (var bundle in catalogue.Bundles)
        {
            var file = Path.Combine(temp.Path, "packages", bundle.Name);
            // The catalogue must describe the archive exactly as written, or a client would reject
            // the download by its hash.
            Assert.Equal(bundle.Size, new FileInfo(file).Length);
            Assert.Equal(bundle.Hash, ContentHash.OfFile(file));
        }
        var version = VersionFile.Parse(File.ReadAllBytes(Path.Combine(temp.Path, "version.json")));
        Assert.Equal(result.Catalogue.ContentVersion, version.SvnVersion);

        using var archive = System.IO.Compression.ZipFile.OpenRead(Path.Combine(temp.Path, "packages", catalogue.FindBundleOfAsset("Assets/Proto/game.pb")!.Name));
        using var stream = archive.GetEntry("Assets/Proto/game.pb")!.Open();
        var set = FileDescriptorSet.Parser.ParseFrom(stream);
        // Single with a filter allows other files in the descriptor set but just one game.proto.
        var game = Assert.Single(set.File, f => f.Name == "game.proto");
        Assert.Equal("kv.sample", game.Package);
        Assert.Contains(game.MessageType, m => m.Name == "LoginReq");
    }

    [Fact]
    public void A_file_that_no_bundle_takes_fails_the_pack()
    {
        using var temp = new TempFolder();
        var content = Path.Combine(temp.Path, "content");
        // Working on a copy keeps the stray file out of the repository's own content.
        TestContent.CopyTree(Repo.Content, content);
        Directory.CreateDirectory(Path.Combine(content, "Assets", "Stray"));
        File.WriteAllText(Path.Combine(content, "Assets", "Stray", "lost.txt"), "x");

        // The output goes beside the content tree, not inside it, so the packer does not meet its
        // own output as input.
        var error = Assert.Throws<PackageException>(() => ContentPacker.Pack(content, temp.Sub("out")));
        Assert.Contains("Assets/Stray/lost.txt", error.Message);
    }
}
