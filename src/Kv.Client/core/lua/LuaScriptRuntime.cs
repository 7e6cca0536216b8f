using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kv.Lua;

namespace Kv.Client.Core;

/// <summary>Connects a Lua state to <see cref="LuaFileLoader"/>: search folders become patterns,
/// <c>require</c> reads modules through the loader (dots become folder separators) and script files
/// run from the packages.</summary>
public static unsafe class LuaScriptRuntime
{
    private const string LoaderTable = "KvScriptLoader";

    // Tried right after the preload table, before the file-system searchers.
    private const string InstallChunk = """
        local read, err = KvScriptLoader.read, KvScriptLoader.error
        table.insert(package.loaders, 2, function(name)
            local source = read(name)
            if source == nil then
                return err(name)
            end
            local chunk, message = loadstring(source, "@" .. name)
            if chunk == nil then
                error(message, 2)
            end
            return chunk
        end)
        """;

    /// <summary>Installs the package loader in the state (once per state).</summary>
    public static void Start(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var classes = state.Classes;
        classes.BeginModule(null);
        classes.BeginModule(LoaderTable);
        classes.RegFunction("read", &Read);
        classes.RegFunction("error", &Error);
        classes.EndModule();
        classes.EndModule();
        state.DoString(InstallChunk, "KvScriptLoader");
        state.Disposing += LuaFileLoader.Dispose;
    }

    /// <summary>Adds a search folder: its pattern goes to the end of the loader's list.</summary>
    public static bool AddSearchPath(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var pattern = folder.TrimEnd('/') + "/" + LuaFileLoader.Placeholder + LuaFileLoader.Extension;
        return LuaFileLoader.Instance.AddSearchPath(pattern, false);
    }

    /// <summary>Runs a script read through the loader; a missing script or a Lua error throws.</summary>
    public static void DoFile(LuaState state, string name)
    {
        var bytes = LuaFileLoader.Instance.ReadFile(name)
            ?? throw new LuaException("cannot open Lua script " + name + (LuaFileLoader.Instance.FindFileError(name) ?? string.Empty));
        state.DoBuffer(bytes, name);
    }

    private static string ScriptName(string module) => module.Replace('.', '/');

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr L)
    {
        try
        {
            var name = LuaApi.ToStringOrNull(L, 1) ?? string.Empty;
            var bytes = LuaFileLoader.Instance.ReadFile(ScriptName(name));
            if (bytes is null)
                LuaApi.PushNil(L);
            else
                LuaApi.PushBytes(L, bytes);
            return 1;
        }
        catch (Exception e)
        {
            return LuaApi.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Error(IntPtr L)
    {
        try
        {
            var name = LuaApi.ToStringOrNull(L, 1) ?? string.Empty;
            LuaApi.PushString(L, LuaFileLoader.Instance.FindFileError(ScriptName(name)) ?? string.Empty);
            return 1;
        }
        catch (Exception e)
        {
            return LuaApi.Fail(L, e);
        }
    }
}
