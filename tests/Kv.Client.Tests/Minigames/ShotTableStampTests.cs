/*
 * Copies the sample's Lua loader and shot tables into a temporary asset tree, serves that tree
 * through simulated packages and asks the loader for tables from a bound Lua state. The
 * constructor only copies; a test may then write further tables into the shots folder before it
 * calls Open, which mounts the packages and sets the script source. The file loader and the
 * version manager's packages are static, so Open replaces the first and Dispose clears the second.
 */
using Kv.Client.Core.Application;
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;
using Kv.Client.Tests.Update;
using Kv.Client.Update;
using Kv.Packages;
using Kv.Physics.Fixed;

namespace Kv.Client.Tests.Minigames;

/// <summary>The sample's shot-table loader plays a Lua table only when its engine stamp is the running client's
/// physics: a table measured by other physics would land its shots elsewhere without a word.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class ShotTableStampTests : IDisposable
{
    private readonly BoundLua lua = new();
    private readonly string root = Path.Combine(Path.GetTempPath(), "kv-shot-stamp-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Tests add their own tables here, and must do so before Open.
    /// </summary>
    private readonly string shots;
    /// <summary>
    /// Null until Open has run, which Dispose allows for.
    /// </summary>
    private PackageManager? packages;

    public ShotTableStampTests()
    {
        // The sample's loader and shipped tables, served by the packages as the client reads scripts.
        var sample = Path.Combine(MainRoadSession.RepositoryRoot, "content", "Assets", "Lua", "sample");
        var play = Path.Combine(root, "assets", "Assets", "Lua", "sample", "play");
        shots = Path.Combine(root, "assets", "Assets", "Lua", "sample", "shots");
        Directory.CreateDirectory(play);
        Directory.CreateDirectory(shots);
        File.Copy(Path.Combine(sample, "play", "shottable.lua"), Path.Combine(play, "shottable.lua"));
        foreach (var table in Directory.GetFiles(Path.Combine(sample, "shots"), "*.lua"))
            File.Copy(table, Path.Combine(shots, Path.GetFileName(table)));
    }

    /// <summary>Opens the packages (with any further tables written first) and points the scripts' loader at them.</summary>
    private void Open()
    {
        packages = SimulatedPackages.Open(Path.Combine(root, "downloads"), Path.Combine(root, "assets"));
        // A loader left by an earlier test is dropped first, so that Instance below does not hand
        // back one tied to other packages.
        LuaFileLoader.DisposeInstance();
        lua.State.SetScriptSource(LuaFileLoader.Instance);
        foreach (var folder in LuaBootConfig.AddOrder) lua.State.AddSearchPath(folder);
    }

    public void Dispose()
    {
        // The Lua state goes before the packages it reads from, and the folder goes last, when
        // nothing should still hold its files open.
        lua.Dispose();
        packages?.Dispose();
        KvVersionManager.Packages = null;
        Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("plinko")]
    [InlineData("pinko")]
    [InlineData("luckyplinko")]
    [InlineData("dropball")]
    [InlineData("billiards")]
    public void The_shipped_tables_carry_the_running_engines_stamp_and_load(string game)
    {
        Open();
        // The same stamp must be seen from C#, from the Lua global and inside each shipped table;
        // changing the engine's version without measuring the tables again fails here.
        Assert.Equal(EngineVersion.Stamp, lua.Run("return Game.ShotTableStamp.EngineStamp"));
        Assert.Equal(EngineVersion.Stamp, lua.Run($"return require('sample.play.shottable').get('{game}').engine"));
        Assert.Equal(true, lua.Run($"return next(require('sample.play.shottable').get('{game}'), nil) ~= nil"));
    }

    [Theory]
    [InlineData("{ engine = \"kv-fixed-0\", [1] = { { 0, 9, 1, 222, 7 } } }", "made by engine version 'kv-fixed-0', this is 'kv-fixed-1'; measure it again")]
    [InlineData("{ [1] = { { 0, 9, 1, 222, 7 } } }", "has no engine stamp")]
    [InlineData("{ engine = 1, [1] = { { 0, 9, 1, 222, 7 } } }", "made by engine version '1'")]
    public void A_table_of_other_physics_is_refused_by_name_every_time_it_is_asked_for(string table, string reason)
    {
        // The stamp written only as a comment, as the tables had it, counts as none.
        File.WriteAllText(Path.Combine(shots, "foreign.lua"), "-- engine kv-fixed-1\nreturn " + table + "\n");
        Open();
        // Lua's require caches a module once it has loaded, so a second request could return the
        // table unchecked. Asking twice shows that the refusal holds.
        for (int ask = 0; ask < 2; ask++)
        {
            var error = lua.Error("require('sample.play.shottable').pick('foreign', 1, 0)");
            Assert.Contains("foreign: the shot table", error);
            Assert.Contains(reason, error);
        }
    }

    [Fact]
    public void The_tools_stamp_is_a_field_of_the_table_the_loader_accepts()
    {
        var stamped = ShotTableStamp.Stamped("{\n  [3] = {{1,2,3,4,5}},\n}");
        // The stamp becomes the first field inside the brace, and the table's own entries follow
        // it unchanged.
        Assert.StartsWith("{\n  engine = \"" + EngineVersion.Stamp + "\",\n  [3]", stamped);
        File.WriteAllText(Path.Combine(shots, "stamped.lua"), "return " + stamped + "\n");
        // A table on a single line has no line break after its brace, so it covers the other
        // layout that Stamped has to handle.
        File.WriteAllText(Path.Combine(shots, "inline.lua"), "return " + ShotTableStamp.Stamped("{[3]={{1,2,3,4,5}}}") + "\n");
        Open();
        // Key 3 holds a single row, so the last argument, 7, can only lead to that row. Lua counts
        // from one, so [5] is its fifth value, which comes back as a double.
        Assert.Equal(5.0, lua.Run("return require('sample.play.shottable').pick('stamped', 3, 7)[5]"));
        Assert.Equal(5.0, lua.Run("return require('sample.play.shottable').pick('inline', 3, 7)[5]"));
    }
}
