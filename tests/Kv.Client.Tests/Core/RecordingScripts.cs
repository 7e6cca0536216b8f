/*
 * Supplies the main script used by the client tests and reads back what it recorded in the global
 * "log".
 */
namespace Kv.Client.Tests.Core;

/// <summary>A main script whose host-called functions append what they receive to the global list "log".</summary>
internal static class RecordingScripts
{
    /// <summary>
    /// Entries have the form kind:argument:argument, with nil written as "nil". The frame function
    /// also keeps frames, lastDt and lastUdt as globals for tests to evaluate.
    /// </summary>
    public const string Main = """
        log = {}
        local function put(text) log[#log + 1] = text end
        function Main() put("main") end
        function OnNetStart() put("netstart") end
        function OnUpdate(dt, udt) frames = (frames or 0) + 1; lastDt = dt; lastUdt = udt; put("frame") end
        function OnNetMessage(id, second, third) put("recv:" .. tostring(id) .. ":" .. tostring(second) .. ":" .. tostring(third)) end
        function OnNativeEvent(id, value) put("native:" .. tostring(id) .. ":" .. tostring(value)) end
        function OnHttpResponse(id, answer) put("http:" .. tostring(id) .. ":" .. tostring(answer)) end
        """;

    public static Dictionary<string, string> Tree(string? main = null) => new() { ["Assets/Lua/main.lua"] = main ?? Main };

    /// <summary>The recorded entries, then the list is emptied.</summary>
    public static string[] Take()
    {
        // Joins the entries in Lua to fetch them in one call, so an entry containing a line break
        // would come back as two. An empty log gives an empty array.
        var joined = (string?)ClientHarness.Eval("table.concat(log, '\\n')") ?? string.Empty;
        ClientHarness.Lua.DoString("log = {}", "test");
        return joined.Length == 0 ? [] : joined.Split('\n');
    }
}
