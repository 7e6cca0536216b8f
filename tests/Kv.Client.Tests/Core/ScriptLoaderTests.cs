/*
 * Checks how Lua modules are found, read and named, from loose files and from a downloaded
 * package. Tests that need scripts open a source first, through OpenLooseScripts or
 * UseDownloadedPackage, and then either start the client or use LuaFileLoader directly. The loader
 * is a shared instance whose search patterns are tried in order, so the tests place the same
 * module name in two folders to see which one wins.
 */
using Kv.Client.Core.Application;
using Kv.Client.Core;
using Kv.DevServer;
using Kv.Lua;
using Kv.Packages;
using Kv.Packer;

namespace Kv.Client.Tests.Core;

[Collection(Net.NetTestCollection.Name)]
public sealed class ScriptLoaderTests : IDisposable
{
    /// <summary>
    /// Puts the whole Lua folder into one bundle of the group "base", the group that
    /// UseDownloadedPackage downloads.
    /// </summary>
    private const string PackageLayout = """
        {
          "contentVersion": 1,
          "roots": ["Assets"],
          "groups": [ { "name": "base", "bundles": [ { "name": "scripts", "include": ["Assets/Lua/**"] } ] } ]
        }
        """;

    // The same module name exists in two search folders: the folder added first wins.
    private static readonly Dictionary<string, string> Tree = new()
    {
        ["Assets/Lua/main.lua"] = """
            local shared = require("shared")
            local game = require("cards.rules")
            local common = require("util")
            result = shared.where .. "|" .. game.where .. "|" .. common.where
            function Main() entered = true end
            """,
        ["Assets/Lua/shared.lua"] = "return { where = 'root' }",
        ["Assets/Lua/Common/shared.lua"] = "return { where = 'common' }",
        ["Assets/Lua/Common/util.lua"] = "return { where = 'common-util' }",
        ["Assets/Lua/Game/cards/rules.lua"] = "return { where = 'game-rules' }",
    };

    private readonly ClientHarness harness = new(Tree);

    /// <summary>
    /// Runs the same checks on both sources, so a script must resolve alike whether it is a loose
    /// file or part of a package.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_main_script_requires_modules_through_the_four_search_paths(bool fromDownloadedPackage)
    {
        DevServerHost? server = null;
        try
        {
            if (fromDownloadedPackage)
                server = await UseDownloadedPackage();
            else
                harness.OpenLooseScripts();

            harness.StartToRun();

            // "shared" exists in the root and in Common, and the root pattern comes first.
            // "cards.rules" becomes cards/rules and is found under Game; "util" exists only in
            // Common.
            Assert.Equal("root|game-rules|common-util", ClientHarness.Eval("result"));
            Assert.Equal(true, ClientHarness.Eval("entered"));
            Assert.Equal(
                ["Assets/Lua/?.lua", "Assets/Lua/Common/?.lua", "Assets/Lua/Game/?.lua", "Assets/Lua/Lobby/?.lua"],
                LuaFileLoader.Instance.SearchPatterns);
        }
        finally
        {
            // Runs even when a check fails, so the server does not outlive the test.
            if (server is not null)
                await server.DisposeAsync();
        }
    }

    [Fact]
    public void Names_resolve_with_or_without_extension_to_the_first_listed_candidate()
    {
        harness.OpenLooseScripts();
        var loader = LuaFileLoader.Instance;
        // With false the pattern goes to the end of the list; with true, as used below, it goes to
        // the front.
        Assert.True(loader.AddSearchPath("Assets/Lua/Common/?.lua", false));
        Assert.True(loader.AddSearchPath("Assets/Lua/?.lua", false));
        // A pattern already in the list is refused, even when the other position is asked for.
        // Moving one takes a removal and a new add.
        Assert.False(loader.AddSearchPath("Assets/Lua/?.lua", true));

        Assert.Equal("Assets/Lua/Common/shared.lua", loader.FindFile("shared"));
        Assert.Equal("Assets/Lua/Common/shared.lua", loader.FindFile("shared.lua"));
        // An empty name comes back as an empty string, not as null.
        Assert.Equal("", loader.FindFile(""));
        Assert.Equal("return { where = 'common' }"u8.ToArray(), loader.ReadFile("shared"));

        Assert.True(loader.RemoveSearchPath("Assets/Lua/?.lua"));
        Assert.True(loader.AddSearchPath("Assets/Lua/?.lua", true));
        // The root pattern is now in front of Common, so the same name finds the other file.
        Assert.Equal("Assets/Lua/shared.lua", loader.FindFile("shared"));

        using var log = new TimedLog();
        Assert.Null(loader.ReadFile("nowhere"));
        // One error line names both places that were tried, so a missing module does not fill the
        // log.
        var line = Assert.Single(log.Errors);
        Assert.Contains("Assets/Lua/nowhere.lua", line);
        Assert.Contains("Assets/Lua/Common/nowhere.lua", line);

        LuaFileLoader.DisposeInstance();
        // After disposal the next access gives an instance without patterns, so the name found
        // before now gives null.
        Assert.Empty(LuaFileLoader.Instance.SearchPatterns);
        Assert.Null(LuaFileLoader.Instance.FindFile("shared"));
    }

    [Fact]
    public void Not_found_report_lists_the_patterns_and_the_file_and_folder_parts()
    {
        var loader = LuaFileLoader.Instance;
        loader.AddSearchPath("A/?.lua", false);
        loader.AddSearchPath("B/?.lua", false);

        var nested = loader.FindFileError("game/cards/deck.lua")!;
        // Lists the tried paths in pattern order, each on a line of its own that starts with a
        // tab.
        Assert.StartsWith("\n\tno file 'A/game/cards/deck.lua'\n\tno file 'B/game/cards/deck.lua'", nested);
        // The name is split at its last slash and the extension dropped: "game/cards/deck.lua"
        // gives file "deck" and folder "game_cards", with the remaining slash written as an
        // underscore.
        Assert.EndsWith("\n\tno file 'deck' in the packages (folder game_cards)", nested);

        var flat = loader.FindFileError("deck")!;
        Assert.EndsWith("\n\tno file 'deck' in the packages (no folder part)", flat);
        // An absolute path is not combined with the patterns and comes back unchanged.
        Assert.Equal("/abs/path.lua", loader.FindFileError("/abs/path.lua"));
    }

    [Fact]
    public void Loaded_chunks_are_named_by_their_content_path_and_modules_keep_their_require_name()
    {
        harness.WriteScript("Assets/Lua/Game/cards/broken.lua", """
            local name = ...
            return { name = name, fail = function() error("deck is empty") end }
            """);
        harness.OpenLooseScripts();
        harness.StartToRun();

        // In Lua a leading "@" marks the chunk name as a file name, so errors show the path and
        // not a piece of source text.
        Assert.Equal("@Assets/Lua/main.lua", ClientHarness.Eval("debug.getinfo(Main, 'S').source"));
        // The module is cached under its dotted name, not its path, so a second require returns
        // the same table.
        Assert.Equal("cards.broken|true", ClientHarness.Eval(
            "require('cards.broken').name .. '|' .. tostring(package.loaded['cards.broken'] == require('cards.broken'))"));
        var e = Assert.Throws<LuaException>(() => ClientHarness.Lua.DoString("require('cards.broken').fail()", "test"));
        Assert.StartsWith("Assets/Lua/Game/cards/broken.lua:2: deck is empty", e.Message);
        // The traceback also uses the content path, so the place can be opened directly.
        Assert.Contains("\n\tAssets/Lua/Game/cards/broken.lua:2: in function 'fail'", e.Message);
    }

    /// <summary>
    /// Packs the script tree, serves it from a local server and downloads it into a fresh folder.
    /// The server is returned still running, and the caller must dispose of it.
    /// </summary>
    private async Task<DevServerHost> UseDownloadedPackage()
    {
        var content = Path.Combine(harness.Root, "content");
        foreach (var (path, text) in Tree)
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        File.WriteAllText(Path.Combine(content, "packages.json"), PackageLayout);
        var packed = Path.Combine(harness.Root, "packed");
        // Needs the scripts and packages.json in the content folder, so both are written before
        // this call.
        ContentPacker.Pack(content, packed);
        // Scripts that exist only as loose files must not be what the test reads.
        Directory.Delete(harness.Scripts, recursive: true);

        var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Quiet = true });
        await server.StartAsync();
        var manager = new PackageManager(new PackageSettings
        {
            DataFolder = Path.Combine(harness.Root, "downloads"),
            DownloadUrl = server.PackagesUrl,
        });
        // Hands the manager to the harness before its operations run; the client started later
        // reads its scripts from it.
        harness.UsePackages(manager);
        // Each operation runs to its end before the next begins: the manager is initialised, then
        // learns of the new version, and only then can work out what the group "base" has to
        // download.
        ClientHarness.Run(manager, manager.Initialize(Kv.Packages.Storage.VerificationMode.Hash));
        ClientHarness.Run(manager, manager.CheckForUpdate());
        ClientHarness.Run(manager, manager.Download(manager.GetDownloadSizeOfGroups(["base"])));
        return server;
    }

    public void Dispose() => harness.Dispose();
}
