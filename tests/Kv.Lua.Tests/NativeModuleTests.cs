namespace Kv.Lua.Tests;

public sealed class NativeModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    public NativeModuleTests() => lua.OpenNativeModules();

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("local lpeg = require 'lpeg'; local p = lpeg.C(lpeg.R('09')^1) * ',' * lpeg.C(lpeg.R('az')^1); local a, b = p:match('42,abc'); return a .. b", "42abc")]
    [InlineData("local cjson = require 'cjson'; local t = cjson.decode('{\"a\":[1,2,3]}'); return cjson.encode({n = t.a[3]})", "{\"n\":3}")]
    [InlineData("local safe = require 'cjson.safe'; local v, err = safe.decode('{bad'); return tostring(v) .. ':' .. tostring(err ~= nil)", "nil:true")]
    [InlineData("return tostring(bit.band(0xF0, 0x3C)) .. ',' .. bit.tohex(bit.lshift(1, 4))", "48,00000010")]
    [InlineData("local socket = require 'socket.core'; return type(socket.tcp) .. type(socket.gettime())", "functionnumber")]
    [InlineData("local pb = require 'pb'; return type(pb.encode) .. type(pb.decode) .. type(pb.load)", "functionfunctionfunction")]
    public void ModuleWorksFromScript(string code, string expected) =>
        Assert.Equal(expected, lua.DoString(code));

    [Fact]
    public void SocketConnectsOnLoopback()
    {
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
