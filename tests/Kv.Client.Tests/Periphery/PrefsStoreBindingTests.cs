/*
 * Tests PrefsStore through Lua, above all how values are converted when stored and whether they
 * survive a restart. Start initializes App on the test's folder and returns a fresh Lua state.
 * Calling App.Shutdown and then Start again on the same folder plays the restart, so the folder is
 * the link between the two runs.
 */
using Kv.Client.Tests.MainRoad;
using Kv.Engine;

namespace Kv.Client.Tests.Periphery;

[Collection(Net.NetTestCollection.Name)]
public sealed class PrefsStoreBindingTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kv-prefs-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private BoundLua Start()
    {
        App.Initialize(new AppOptions { DataRoot = root });
        return new BoundLua();
    }

    [Fact]
    public void Settings_of_every_type_set_from_lua_read_back_after_a_restart()
    {
        using (var lua = Start())
        {
            // Save comes last, after the delete, so the removal of 'gone' has to survive the
            // restart too.
            lua.Run("""
                PrefsStore.SetInt('level', 7.9)
                PrefsStore.SetInt('fromText', '42')
                PrefsStore.SetInt('huge', math.huge)
                PrefsStore.SetFloat('volume', 0.1)
                PrefsStore.SetString('name', 'Ada')
                PrefsStore.SetString('number', 3)
                PrefsStore.SetString('gone', 'x')
                PrefsStore.DeleteKey('gone')
                PrefsStore.Save()
                """);
        }
        App.Shutdown();
        using var again = Start();
        // 7.9 is cut to 7 and the text '42' becomes a number. Positive infinity gives the lowest
        // integer, unlike a large finite value, which stops at the highest one. Keys never set
        // give 0 or the default passed in.
        Assert.Equal("7|42|-2147483648|0.10000000149012|Ada|3|false|0|5||dflt",
            again.Run("""
                return table.concat({PrefsStore.GetInt('level'), PrefsStore.GetInt('fromText'), PrefsStore.GetInt('huge'),
                  string.format('%.14g', PrefsStore.GetFloat('volume')), PrefsStore.GetString('name'), PrefsStore.GetString('number'),
                  tostring(PrefsStore.HasKey('gone')), PrefsStore.GetInt('never'), PrefsStore.GetInt('never', 5),
                  PrefsStore.GetString('never'), PrefsStore.GetString('never', 'dflt')}, '|')
                """));
        // The value is kept in single precision: this is the float nearest 0.1, widened to a
        // double. The default of 9 is ignored because the key exists.
        Assert.Equal(0.10000000149011612, again.Run("return PrefsStore.GetFloat('volume', 9)"));
        // The family's integer conversion: truncation toward zero, saturation, infinities and NaN.
        Assert.Equal("-7|2147483647|-2147483648|-2147483648|0", again.Run("""
            local values = {-7.9, 2147483648.5, -1e300, -math.huge, 0 / 0}
            local read = {}
            for i, v in ipairs(values) do PrefsStore.SetInt('conv' .. i, v) read[i] = PrefsStore.GetInt('conv' .. i) end
            return table.concat(read, '|')
            """));
        again.Run("PrefsStore.DeleteAll()");
        Assert.Equal(false, again.Run("return PrefsStore.HasKey('name')"));
    }

    [Theory]
    [InlineData("PrefsStore.GetInt()", "PrefsStore.GetInt")]
    [InlineData("PrefsStore.GetFloat('a', 1, 2)", "PrefsStore.GetFloat")]
    [InlineData("PrefsStore.GetString()", "PrefsStore.GetString")]
    [InlineData("PrefsStore.SetInt('a')", "invalid number of arguments: 1")]
    [InlineData("PrefsStore.Save(1)", "invalid number of arguments: 1")]
    [InlineData("PrefsStore.SetInt('a', {})", "number expected")]
    [InlineData("PrefsStore.HasKey()", "invalid number of arguments: 0")]
    public void Wrong_arguments_raise_and_store_nothing(string code, string expected)
    {
        using var lua = Start();
        // The second call shares the chunk with the failing one, so 'after' stays unset only if
        // the error really stops the script.
        Assert.Contains(expected, lua.Error(code + " PrefsStore.SetInt('after', 1)"));
        Assert.Equal(false, lua.Run("return PrefsStore.HasKey('a') or PrefsStore.HasKey('after')"));
    }
}
