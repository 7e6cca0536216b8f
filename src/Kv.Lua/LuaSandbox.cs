using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>What downloaded scripts may not do: run commands, load native libraries, end the
/// process, or touch files outside the folders of <see cref="FileAccess"/>.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The permission error number that a refused file function reports, as the C library would.</summary>
    private const int RefusedErrno = 13;

    /// <summary>lua_upvalueindex(3) of a guarded function: its rule number.</summary>
    private const int RuleUpvalue = LUA_GLOBALSINDEX - 3;

    /// <summary>The folders the scripts' file functions may use; none until the host names them.</summary>
    public LuaFileAccess FileAccess { get; set; } = LuaFileAccess.None;

    private enum RefusalForm
    {
        /// <summary>Raise the refusal as a Lua error (the library function raises its own failures).</summary>
        Raise,

        /// <summary>Return nil, the refusal and the error number (io.open, os.remove, os.rename).</summary>
        FailureWithErrno,

        /// <summary>Return nil and the refusal (loadfile).</summary>
        Failure,
    }

    private enum PathUse { Read, Write, ByOpenMode }

    /// <summary>A library function that takes paths or chunks: which arguments are paths, what it
    /// does with them and how it fails; where it takes a load mode, the argument that is made "t".</summary>
    private sealed record FileRule(string Table, string Field, PathUse Use, RefusalForm Form, params int[] PathArguments)
    {
        public string Name => Table.Length == 0 ? Field : Table + "." + Field;

        /// <summary>The load-mode argument forced to text chunks, 0 for none.</summary>
        public int TextModeArgument { get; init; }

        /// <summary>The function runs the file it reads, with no mode of its own to force.</summary>
        public bool RunsFile { get; init; }
    }

    private static readonly FileRule[] FileRules =
    [
        new("io", "open", PathUse.ByOpenMode, RefusalForm.FailureWithErrno, 1),
        new("io", "lines", PathUse.Read, RefusalForm.Raise, 1),
        new("io", "input", PathUse.Read, RefusalForm.Raise, 1),
        new("io", "output", PathUse.Write, RefusalForm.Raise, 1),
        new("os", "remove", PathUse.Write, RefusalForm.FailureWithErrno, 1),
        new("os", "rename", PathUse.Write, RefusalForm.FailureWithErrno, 1, 2),
        new("", "dofile", PathUse.Read, RefusalForm.Raise, 1) { RunsFile = true },
        // LuaJIT runs compiled chunks unverified, so a crafted one reaches past every rule here.
        new("", "loadfile", PathUse.Read, RefusalForm.Failure, 1) { TextModeArgument = 2 },
        new("", "load", PathUse.Read, RefusalForm.Failure) { TextModeArgument = 3 },
        new("", "loadstring", PathUse.Read, RefusalForm.Failure) { TextModeArgument = 3 },
    ];

    /// <summary>Applied once the standard libraries are open.</summary>
    private void CloseSandbox()
    {
        // debug.setupvalue rewrites a C closure's upvalues too: the native pointers and rule
        // numbers of the runtime's functions.
        foreach (var (table, field) in new[] { ("os", "execute"), ("io", "popen"), ("os", "exit"), ("package", "loadlib"), ("debug", "setupvalue") })
            SetField(table, field, null);
        CloseFileSearchers();
        for (int i = 0; i < FileRules.Length; i++)
            Guard(i);
        SetField("os", "tmpname", &TemporaryName);
    }

    /// <summary>Scripts come from the script source and the runtime's own modules from their entry
    /// points, so the searchers of package.path and package.cpath go. Only the development
    /// folders (KV_LUA_CPATH, unset by default) keep the C searchers, limited to those folders.</summary>
    private void CloseFileSearchers()
    {
        int top = lua_gettop(L);
        PushPath("package");
        if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException("package is missing");
        int package = lua_gettop(L);
        var development = NativeModules.DevelopmentFolders;
        PushString("path");
        PushString(string.Empty);
        lua_rawset(L, package);
        PushString("cpath");
        PushString(string.Join(';', development.Select(f => f.TrimEnd('/') + "/?.so")));
        lua_rawset(L, package);

        PushString("loaders");
        lua_rawget(L, package);
        if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException("package.loaders is missing");
        int loaders = lua_gettop(L);
        // LuaJIT's order: preload, Lua files, C libraries, C root libraries.
        int n = (int)lua_objlen(L, loaders);
        int keep = development.Count > 0 ? 2 : 0;
        for (int i = 0; i < keep; i++)
        {
            lua_rawgeti(L, loaders, 3 + i);
            lua_rawseti(L, loaders, 2 + i);
        }
        for (int i = n; i >= 2 + keep; i--)
        {
            lua_pushnil(L);
            lua_rawseti(L, loaders, i);
        }
        lua_settop(L, top);
    }

    /// <summary>Replaces a library function by its guarded form.</summary>
    private void Guard(int rule)
    {
        var (table, field) = (FileRules[rule].Table, FileRules[rule].Field);
        int top = lua_gettop(L);
        PushLibraryTable(table);
        PushString(field);
        lua_rawget(L, -2);
        if (kv_push_guarded(L, -1, &CheckFileCall, rule) != 0) throw new LuaException(FileRules[rule].Name + " is not a C function");
        PushString(field);
        lua_insert(L, -2);
        lua_rawset(L, top + 1);
        lua_settop(L, top);
    }

    /// <summary>Sets a library field to a managed function, or removes it (null).</summary>
    private void SetField(string table, string field, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        int top = lua_gettop(L);
        PushLibraryTable(table);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            PushString(field);
            if (fn is null) lua_pushnil(L);
            else LuaApi.PushFunction(L, fn);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
    }

    private void PushLibraryTable(string table)
    {
        if (table.Length == 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
        else PushPath(table);
    }

    // ---------------------------------------------------------------- checks

    /// <summary>The check of every guarded function; its rule number is the closure's third upvalue.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckFileCall(IntPtr L)
    {
        try
        {
            var rule = FileRules[(int)lua_tonumber(L, RuleUpvalue)];
            bool write = rule.Use switch
            {
                PathUse.Write => true,
                PathUse.ByOpenMode => lua_type(L, 2) == LUA_TSTRING && (LuaApi.CheckString(L, 2) ?? "").AsSpan().IndexOfAny("wa+") >= 0,
                _ => false,
            };
            foreach (var index in rule.PathArguments)
            {
                int n = CheckPath(L, index, rule.Name, write, rule.Form);
                if (n != 0)
                    return n;
            }
            if (rule.TextModeArgument > 0)
            {
                if (lua_gettop(L) < rule.TextModeArgument)
                    lua_settop(L, rule.TextModeArgument);
                LuaApi.PushString(L, "t");
                lua_replace(L, rule.TextModeArgument);
            }
            if (rule.RunsFile && lua_type(L, 1) == LUA_TSTRING && IsCompiledChunk(LuaApi.CheckString(L, 1)!))
                return LuaApi.Fail(L, new LuaException($"{rule.Name}: '{LuaApi.CheckString(L, 1)}' is a compiled chunk; scripts run only source text"));
            return 0;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    /// <summary>True when the file starts as compiled chunks do (the escape character); a file that
    /// cannot be read is left to the library function's own failure.</summary>
    private static bool IsCompiledChunk(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, System.IO.FileAccess.Read);
            return file.ReadByte() == 0x1B;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A path argument (a string or a number) is replaced by its resolved form when
    /// allowed (0: go on), else the refusal in the function's form. Any other argument (none for
    /// the standard streams, a file handle) is left to the library function.</summary>
    private static int CheckPath(IntPtr L, int index, string function, bool write, RefusalForm form)
    {
        int type = lua_type(L, index);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
            return 0;
        var path = LuaApi.CheckString(L, index) ?? string.Empty;
        var access = Get(L).FileAccess;
        var real = access.Check(path, write, out var refusal);
        if (real is not null)
        {
            LuaApi.PushString(L, real);
            lua_replace(L, index);
            return 0;
        }
        var message = function + ": " + refusal;
        if (form == RefusalForm.Raise)
            return LuaApi.Fail(L, new LuaException(message));
        lua_pushnil(L);
        LuaApi.PushString(L, message);
        if (form == RefusalForm.Failure)
            return 2;
        lua_pushnumber(L, RefusedErrno);
        return 3;
    }

    /// <summary>os.tmpname: a new empty file in the temporary folder (the C library's would be in /tmp,
    /// which scripts may not open).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TemporaryName(IntPtr L)
    {
        try
        {
            var access = Get(L).FileAccess;
            var folder = access.TemporaryFolder ?? throw new LuaException("os.tmpname: scripts have no temporary folder");
            while (true)
            {
                var candidate = Path.Join(folder, "lua_" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)));
                var real = access.Check(candidate, true, out var refusal) ?? throw new LuaException("os.tmpname: " + refusal);
                Directory.CreateDirectory(Path.GetDirectoryName(real)!);
                try
                {
                    using (new FileStream(real, FileMode.CreateNew, System.IO.FileAccess.Write)) { }
                    LuaApi.PushString(L, real);
                    return 1;
                }
                catch (IOException) when (File.Exists(real))
                {
                    // Taken by another file: draw again.
                }
            }
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}
