/*
 * Checks the native Lua modules as scripts use them, and the lookup of script files through a
 * pluggable source. NativeModuleTests opens the modules once for each test's own state and then
 * works purely through DoString. ScriptSourceTests keeps its files in a dictionary, so require and
 * DoFile are resolved by search patterns without touching the disk.
 */
namespace Kv.Lua.Tests;

public sealed class NativeModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    public NativeModuleTests() => lua.OpenNativeModules();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// In the bit row, 0xF0 and 0x3C share 0x30, which is 48, and 1 shifted left by 4 is 16,
    /// printed as eight hex digits.
    /// </summary>
    [Theory]
    [InlineData("local lpeg = require 'lpeg'; local p = lpeg.C(lpeg.R('09')^1) * ',' * lpeg.C(lpeg.R('az')^1); local a, b = p:match('42,abc'); return a .. b", "42abc")]
    [InlineData("local cjson = require 'cjson'; local t = cjson.decode('{\"a\":[1,2,3]}'); return cjson.encode({n = t.a[3]})", "{\"n\":3}")]
    [InlineData("local safe = require 'cjson.safe'; local v, err = safe.decode('{bad'); return tostring(v) .. ':' .. tostring(err ~= nil)", "nil:true")]
    [InlineData("return tostring(bit.band(0xF0, 0x3C)) .. ',' .. bit.tohex(bit.lshift(1, 4))", "48,00000010")]
    [InlineData("local socket = require 'socket.core'; return type(socket.tcp) .. type(socket.gettime())", "functionnumber")]
    [InlineData("local pb = require 'pb'; return type(pb.encode) .. type(pb.decode) .. type(pb.load)", "functionfunctionfunction")]
    public void ModuleWorksFromScript(string code, string expected) =>
        Assert.Equal(expected, lua.DoString(code));

    /// <summary>
    /// os.time must still be a function, which shows that the two calls are missing and not the
    /// whole os table.
    /// </summary>
    [Fact]
    public void ScriptsCannotRunShellCommands() =>
        Assert.Equal("nil nil function", lua.DoString("return tostring(os.execute) .. ' ' .. tostring(io.popen) .. ' ' .. type(os.time)"));

    [Fact]
    public void SocketConnectsOnLoopback()
    {
        // Port 0 lets the system choose a free port, which getsockname then reports. One thread
        // can play both ends because the listen queue completes the connection before accept is
        // called. The '*l' read drops the newline, and the timeouts turn a stall into a failure.
        var result = lua.DoString("""
            local socket = require 'socket.core'
            local server = assert(socket.tcp())
            assert(server:bind('127.0.0.1', 0))
            assert(server:listen(1))
            local _, port = server:getsockname()
            local client = assert(socket.tcp())
            client:settimeout(5)
            assert(client:connect('127.0.0.1', port))
            server:settimeout(5)
            local peer = assert(server:accept())
            assert(client:send('ping\n'))
            peer:settimeout(5)
            local line = peer:receive('*l')
            client:close(); peer:close(); server:close()
            return line
            """);
        Assert.Equal("ping", result);
    }
}

public sealed class ScriptSourceTests
{
    private sealed class MemorySource : ILuaScriptSource
    {
        public readonly List<string> Patterns = new();
        public readonly Dictionary<string, string> Files = new();
        /// <summary>
        /// Answers false for a pattern it already holds. The front flag is ignored, so patterns are
        /// tried in the order they were added.
        /// </summary>
        public bool AddSearchPath(string pattern, bool front)
        {
            if (Patterns.Contains(pattern)) return false;
            Patterns.Add(pattern);
            return true;
        }
        public byte[]? ReadFile(string name, out string? path)
        {
            // Strips the extension because the pattern supplies it: "main.lua" becomes "main", and
            // "game/?.lua" turns that into "game/main.lua".
            if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
            foreach (var p in Patterns)
            {
                path = p.Replace("?", name);
                if (Files.TryGetValue(path, out var text)) return System.Text.Encoding.UTF8.GetBytes(text);
            }
            path = null;
            return null;
        }
        /// <summary>
        /// One line for each pattern tried, in the style of Lua's own require error.
        /// </summary>
        public string? FindFileError(string name) => string.Concat(Patterns.Select(p => "\n\tno file '" + p.Replace("?", name) + "'"));
        public void Dispose() => Patterns.Clear();
    }

    [Fact]
    public void RequireAndFileRunsGoThroughTheSource()
    {
        using var lua = new LuaState();
        var source = new MemorySource();
        source.Files["game/lib/util.lua"] = "return { twice = function(x) return 2 * x end }";
        source.Files["game/main.lua"] = "local u = require 'lib.util'; result = u.twice(21)";
        lua.SetScriptSource(source);
        Assert.True(lua.AddSearchPath("game"));
        // The trailing slash makes no difference: the same pattern results, and the source refuses
        // it as a duplicate.
        Assert.False(lua.AddSearchPath("game/"));
        lua.DoFile("main.lua");
        Assert.Equal(42.0, lua.GetGlobal("result"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("require 'missing.mod'"));
        // The dot of the module name has become a slash by the time the source is asked, since the
        // source itself replaces nothing but the question mark.
        Assert.Contains("no file 'game/missing/mod.lua'", e.Message);
        Assert.Contains("no file 'game/absent.lua'", Assert.Throws<LuaException>(() => lua.DoFile("absent")).Message);
    }
}
