using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>Where scripts come from: the client's script loader implements it.</summary>
public interface ILuaScriptSource
{
    /// <summary>Adds a search pattern (a search directory with the placeholder and extension).</summary>
    bool AddSearchPath(string pattern, bool front);

    /// <summary>The bytes of a script by name ("a/b" or "a/b.lua"), or null when no pattern resolves
    /// it; path is where the script was found, the name its messages and tracebacks show.</summary>
    byte[]? ReadFile(string name, out string? path);

    /// <summary>The text that lists every path tried for a missing script.</summary>
    string? FindFileError(string name);

    /// <summary>Called when the Lua state is disposed.</summary>
    void Dispose();
}

/// <summary>The searcher through which <c>require</c> and file runs reach the script source.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The placeholder and extension that <see cref="AddSearchPath"/> appends to a directory.</summary>
    public const string SearchPlaceholder = "?";
    public const string ScriptExtension = ".lua";

    private ILuaScriptSource? scriptSource;

    /// <summary>Installs the script source and a searcher in package.loaders right after the
    /// preload searcher, so <c>require 'a.b'</c> reads "a/b" through it.</summary>
    public void SetScriptSource(ILuaScriptSource source)
    {
        scriptSource = source;
        Disposing += source.Dispose;
        int top = lua_gettop(L);
        PushPath("package.loaders");
        if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException("package.loaders is missing");
        int loaders = lua_gettop(L);
        int n = (int)lua_objlen(L, loaders);
        for (int i = n; i >= 2; i--)
        {
            lua_rawgeti(L, loaders, i);
            lua_rawseti(L, loaders, i + 1);
        }
        LuaApi.PushFunction(L, &Searcher);
        lua_rawseti(L, loaders, 2);
        lua_settop(L, top);
    }

    /// <summary>Turns a search directory into a pattern (dir/?.lua) and appends it to the source's list.</summary>
    public bool AddSearchPath(string directory)
    {
        var source = scriptSource ?? throw new LuaException("no script source is set");
        var pattern = directory.TrimEnd('/') + "/" + SearchPlaceholder + ScriptExtension;
        return source.AddSearchPath(pattern, false);
    }

    /// <summary>Runs a script read through the script source; a missing one fails with the source's error text.</summary>
    public object? DoFile(string name)
    {
        var source = scriptSource ?? throw new LuaException("no script source is set");
        var bytes = source.ReadFile(name, out var path)
            ?? throw new LuaException($"cannot open {name}{source.FindFileError(name)}");
        return DoBuffer(bytes, path ?? name);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(IntPtr L)
    {
        try
        {
            var state = Get(L);
            var name = LuaApi.CheckString(L, 1) ?? "";
            var file = name.Replace('.', '/');
            var source = state.scriptSource;
            string? path = null;
            var bytes = source?.ReadFile(file, out path);
            if (bytes is null)
            {
                LuaApi.PushString(L, $"\n\tno script '{file}' through the script loader{source?.FindFileError(file)}");
                return 1;
            }
            // The chunk is named by where it was found; require keeps the module name for package.loaded.
            var chunk = Encoding.UTF8.GetBytes("@" + (path ?? file) + "\0");
            int status;
            fixed (byte* p = bytes)
            fixed (byte* c = chunk)
                status = luaL_loadbuffer(L, p, (nuint)bytes.Length, c);
            return status == 0 ? 1 : -1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}
