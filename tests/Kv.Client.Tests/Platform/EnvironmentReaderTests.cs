/*
 * Tests how EnvironmentReader.Read turns named variables into an EnvironmentOptions record. The
 * tests pass their variables as a dictionary through the local Read helper, so the real process
 * environment plays no part. They cover three outcomes: a value is taken over, an unset or empty
 * one leaves the option at its default, and a malformed one throws. The plinko force is the
 * exception among the malformed values, since it is logged and dropped instead.
 */
using Kv.Client.Tests.Net;
using Kv.Desktop.Platform;
using Kv.Engine;

namespace Kv.Client.Tests.Platform;

/// <summary>The host's one reading of its environment into the options record.</summary>
[Collection(NetTestCollection.Name)]
public sealed class EnvironmentReaderTests
{
    /// <summary>
    /// The lookup gives null for a name missing from the dictionary, so a test lists just the
    /// variables it cares about and the rest count as unset.
    /// </summary>
    private static EnvironmentOptions Read(Dictionary<string, string> variables) =>
        EnvironmentReader.Read(name => variables.GetValueOrDefault(name));

    [Fact]
    public void Every_variable_lands_in_its_option()
    {
        var options = Read(new()
        {
            ["KV_CONTENT_URL"] = "http://127.0.0.1:1/",
            ["KV_VERSION_URL"] = "http://127.0.0.1:1/version.json",
            ["KV_PACKAGES_URL"] = "https://127.0.0.1:1/packages/",
            ["KV_GAME_SERVER"] = "127.0.0.1:2",
            ["KV_PING_URL"] = "http://127.0.0.1:1/rq/ping",
            ["KV_DEBUG"] = "1",
            ["KV_TCP_DEFAULT_KEY"] = "tcp-key",
            ["KV_STORE_RECEIPT_KEY"] = "store-key",
            ["KV_LUA_CALL_LIMIT_MS"] = "250",
            ["KV_LUA_MEMORY_LIMIT_MB"] = "0",
            ["KV_LUA_CPATH"] = "/a::/b/",
            ["KV_PLINKO_START_FORCE"] = "-7",
            ["WAYLAND_DISPLAY"] = "wayland-0",
            ["PULSE_SERVER"] = "unix:/run/pulse",
            ["XDG_RUNTIME_DIR"] = "/run/user/1",
        });
        // LuaCPath is filled from the result itself, which takes that list out of the record
        // comparison; its content is checked separately below.
        Assert.Equal(new EnvironmentOptions
        {
            ContentUrl = "http://127.0.0.1:1/", VersionUrl = "http://127.0.0.1:1/version.json", PackagesUrl = "https://127.0.0.1:1/packages/",
            GameServer = "127.0.0.1:2", PingUrl = "http://127.0.0.1:1/rq/ping", Debug = true, TcpDefaultKey = "tcp-key",
            StoreReceiptKey = "store-key", LuaCallLimitMs = 250, LuaMemoryLimitMb = 0, LuaCPath = options.LuaCPath,
            PlinkoStartForce = -7, HasDisplay = true, PulseServer = "unix:/run/pulse", RuntimeDirectory = "/run/user/1",
        }, options);
        // "/a::/b/" is split at the colons: the empty piece in the middle is dropped and the
        // trailing slash of "/b/" is kept.
        Assert.Equal(["/a", "/b/"], options.LuaCPath);
    }

    [Fact]
    public void Unset_and_empty_variables_leave_every_option_at_none()
    {
        var empty = Read(new()
        {
            ["KV_CONTENT_URL"] = "", ["KV_GAME_SERVER"] = "", ["KV_DEBUG"] = "", ["KV_LUA_CALL_LIMIT_MS"] = "", ["DISPLAY"] = "",
            ["KV_TCP_DEFAULT_KEY"] = "", ["KV_LUA_CPATH"] = "",
        });
        Assert.Equal(EnvironmentOptions.None with { LuaCPath = empty.LuaCPath }, empty);
        Assert.Empty(empty.LuaCPath);
        // Debug does not accept just any text: "1" turns it on in the test above, while "yes"
        // leaves it off without an error.
        Assert.False(Read(new() { ["KV_DEBUG"] = "yes" }).Debug);
        Assert.True(Read(new() { ["DISPLAY"] = ":99" }).HasDisplay);
    }

    /// <summary>
    /// The numeric cases sit just outside the allowed range: 99999 is above the highest port,
    /// 65535, and 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("KV_VERSION_URL", "ftp://127.0.0.1/version.json")]
    [InlineData("KV_PACKAGES_URL", "packages/")]
    [InlineData("KV_PING_URL", "127.0.0.1:9")]
    [InlineData("KV_GAME_SERVER", "game.example")]
    [InlineData("KV_GAME_SERVER", "127.0.0.1:99999")]
    [InlineData("KV_GAME_SERVER", "::1:80")]
    [InlineData("KV_LUA_CALL_LIMIT_MS", "-1")]
    [InlineData("KV_LUA_CALL_LIMIT_MS", "2147483648")]
    [InlineData("KV_LUA_MEMORY_LIMIT_MB", "1.5")]
    public void A_value_of_the_wrong_form_is_refused_naming_the_variable(string variable, string value)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Read(new() { [variable] = value }));
        Assert.Contains(variable, e.Message);
        Assert.Contains(value, e.Message);
    }

    [Fact]
    public void A_plinko_force_that_is_no_number_is_logged_and_left_unset()
    {
        // The capture has to be in place before Read runs, because the warning is written during
        // that call.
        using var log = new LogCapture();
        Assert.Null(Read(new() { ["KV_PLINKO_START_FORCE"] = "strong" }).PlinkoStartForce);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("KV_PLINKO_START_FORCE is not an integer: strong"));
    }
}
