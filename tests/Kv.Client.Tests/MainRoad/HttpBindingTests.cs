/*
 * Checks how Lua scripts build and use HttpArgument and HttpClient through their bindings. Each
 * test runs script text in a BoundLua, either whole or, through With, as the body of a function
 * given a C#-made argument, then compares the script's results or error text with the C# object's
 * state. The handler test works on the HttpClient that getInstance shares, so it must put back
 * what it replaces.
 */
using Kv.Client.Net;
using Kv.Client.Tests.Net;

namespace Kv.Client.Tests.MainRoad;

[Collection(NetTestCollection.Name)]
public sealed class HttpBindingTests : IDisposable
{
    private readonly BoundLua lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Wraps the body in a one-parameter Lua function, so the script sees the C# object as 'a', and
    /// answers the first returned value. The function handle is released once the call ends.
    /// </summary>
    private object? With(HttpArgument argument, string body)
    {
        using var fn = (Kv.Lua.LuaFunction)lua.Run("return function(a) " + body + " end")!;
        return fn.Call(argument)[0];
    }

    [Fact]
    public void ArgumentsTakeNumbersAsFloatsAndStringsAsTheyAre()
    {
        var argument = new HttpArgument("cmd", "example.test", "api");
        Assert.Equal("api|80|cmd", With(argument, """
            a:addArgument('n', 12); a:addArgument('big', 16777217); a:addArgument('s', '16777217')
            return a.path .. '|' .. a.port .. '|' .. a.commandId
            """));
        // 16777217 is 2^24 + 1, which a 32-bit float cannot hold, so the number arrives as
        // 16777216 while the string keeps its last digit.
        Assert.Equal(["12", "16777216", "16777217"], argument.Arguments.Values);
        var duplicate = With(argument, "local ok = pcall(a.addArgument, a, 'n', 'again'); return tostring(ok)");
        Assert.Equal("false", duplicate);
        Assert.Equal("12", argument.Arguments["n"]);
    }

    /// <summary>
    /// Three values default to http and port 80. The fractional port 8080.9 is cut to 8080, not
    /// rounded to 8081, and a path's leading slash is not doubled.
    /// </summary>
    [Theory]
    [InlineData("HttpArgument.New('c3', 'example.test', 'api/x')", "c3", "http://example.test:80/api/x")]
    [InlineData("HttpArgument.New('c4', 'example.test', 8080.9, '/api')", "c4", "http://example.test:8080/api")]
    [InlineData("HttpArgument.New('c5', 'https', 'example.test', 443, 'api')", "c5", "https://example.test:443/api")]
    public void ScriptsBuildArgumentsWithEachConstructor(string make, string commandId, string url)
    {
        var argument = Assert.IsType<HttpArgument>(lua.Run("return " + make));
        Assert.Equal(commandId, argument.CommandId);
        Assert.Equal(url, argument.GetUrl());
    }

    [Theory]
    [InlineData("HttpArgument.New('c', 'example.test')")]
    [InlineData("HttpArgument.New('c', 'https', 'example.test', 443, 'api', 'extra')")]
    public void AnyOtherCountIsTheConstructorError(string code) =>
        Assert.Contains("invalid arguments to constructor of HttpArgument", lua.Error(code));

    [Fact]
    public void TheCommandIdIsReadOnlyAndPostTakesOnlyAnArgument()
    {
        var argument = new HttpArgument("cmd", "example.test", "api");
        Assert.Contains("member 'commandId' of HttpArgument is read-only",
            (string)With(argument, "local ok, err = pcall(function() a.commandId = 'other' end); return err")!);
        Assert.Equal("cmd", argument.CommandId);
        // The byte-array form of post is not the scripts': four arguments are a count no form has.
        Assert.Contains("invalid number of arguments: 4", lua.Error("HttpClient.getInstance():post('id', 'http://127.0.0.1:1/', 'bytes')"));
        // The colon call passes the client as argument 1, so the string 'id' is argument 2.
        Assert.Contains("bad argument #2", lua.Error("HttpClient.getInstance():post('id')"));
    }

    [Fact]
    public void TheSharedManagersHandlersAreReplacedAsAWhole()
    {
        var shared = Kv.Client.Net.HttpClient.getInstance();
        var before = shared.OnTextResponse;
        try
        {
            lua.Run("answers = {}; HttpClient.getInstance().textAnswerHandler = function(id, text) answers[#answers + 1] = id .. '=' .. text end");
            // Were the handler unset, this would do nothing and the next assertion would fail on
            // nil.
            shared.OnTextResponse?.Invoke("a", "ok");
            Assert.Equal("a=ok", lua.Run("return answers[1]"));
            Assert.Equal("nil", lua.Run("return tostring(HttpClient.New().netDetectionHandler)"));
            lua.Run("HttpClient.getInstance().textAnswerHandler = nil");
            Assert.Null(shared.OnTextResponse);
        }
        finally
        {
            shared.OnTextResponse = before;
        }
    }
}
