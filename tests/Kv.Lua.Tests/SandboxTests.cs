/*
 * Runs Lua chunks against a small folder tree and checks what they may reach. Each test gets its
 * own tree, in which data may be read and written, content only read, and outside is named to no
 * state, plus links in data that lead out. The constructor builds the tree, gives the folders to
 * the state through LuaFileAccess and hands their paths to scripts as the globals DATA, CONTENT
 * and OUTSIDE. Tests then compare the text a script returns, and often the files on disk
 * afterwards. Two tests open states of their own, because they need a different setup from the
 * start.
 */
namespace Kv.Lua.Tests;

/// <summary>What a downloaded script cannot do, tried from scripts on a real state: native
/// libraries, ending the process, and files outside the folders its host names.</summary>
public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// The test of development folders copies a real C module from here, so it needs that module
    /// installed on the machine.
    /// </summary>
    private const string DebianModules = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    /// <summary>
    /// Refusals quote the resolved path where it differs from the one given. Resolving the root
    /// first keeps the expected messages right even when the temporary folder itself lies behind a
    /// link.
    /// </summary>
    private readonly string root = LuaFileAccess.Resolve(Path.Combine(Path.GetTempPath(), "kv-sandbox-" + Guid.NewGuid().ToString("N")))!;
    private readonly string data;
    private readonly string content;
    private readonly string outside;
    private readonly LuaState lua = new();

    public SandboxTests()
    {
        data = Path.Combine(root, "data");
        content = Path.Combine(root, "content");
        outside = Path.Combine(root, "outside");
        foreach (var folder in new[] { data, content, outside, Path.Combine(data, "tmp") })
            Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(content, "file.txt"), "packaged\nsecond");
        File.WriteAllText(Path.Combine(content, "chunk.lua"), "return 'from content'");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(outside, "chunk.lua"), "return 'from outside'");
        File.WriteAllText(Path.Combine(data, "mine.txt"), "mine");
        // A folder link: a path that begins in data and passes through escape ends in outside.
        Directory.CreateSymbolicLink(Path.Combine(data, "escape"), outside);
        File.CreateSymbolicLink(Path.Combine(data, "secret-link"), Path.Combine(outside, "secret.txt"));
        // The target does not exist. Opening this link for writing would create the file in
        // outside, so a check that looks only at existing files would miss it.
        File.CreateSymbolicLink(Path.Combine(data, "dangling"), Path.Combine(outside, "created-through-link.txt"));
        // Points to itself, so following it never ends; resolving has to give up at some point and
        // say so.
        File.CreateSymbolicLink(Path.Combine(data, "loop"), Path.Combine(data, "loop"));
        lua.OpenNativeModules();
        // The order matters: folders to read and write, folders to read only, then the folder for
        // os.tmpname, which lies inside data.
        lua.FileAccess = new LuaFileAccess([data], [content], Path.Combine(data, "tmp"));
        lua.SetGlobal("DATA", data);
        lua.SetGlobal("CONTENT", content);
        lua.SetGlobal("OUTSIDE", outside);
    }

    /// <summary>
    /// The state goes first, so that files a script left open are closed before the tree is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        lua.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Gives a fixed text when a chunk returns nil, a number or anything else that is not a string,
    /// so a comparison fails with a readable difference. Chunks that return a number or nil must
    /// therefore wrap it in tostring.
    /// </summary>
    private string Run(string code) => lua.DoString(code) as string ?? "(no text)";

    [Fact]
    public void Process_and_native_library_functions_are_gone()
    {
        // debug.setupvalue belongs in this list because the checked file functions keep what they
        // call in upvalues, which it could replace.
        Assert.Equal("nil nil nil nil nil", Run(
            "return tostring(os.exit) .. ' ' .. tostring(package.loadlib) .. ' ' .. tostring(os.execute) .. ' ' .. tostring(io.popen) .. ' ' .. tostring(debug.setupvalue)"));
        // Debian's folder holds these; no searcher reaches them, and ffi was never opened.
        foreach (var module in new[] { "mime.core", "socket.unix", "ffi" })
        {
            // Looks at the message too, so that a module which was found but failed to load would
            // not pass as missing.
            var e = Assert.Throws<LuaException>(() => lua.DoString($"require '{module}'"));
            Assert.Contains($"module '{module}' not found", e.Message);
        }
        // Joined, the two are empty only when each of them is.
        Assert.Equal("", Run("return package.cpath .. package.path"));
        // Nor is a Lua file on disk a module any more.
        File.WriteAllText(Path.Combine(outside, "loose.lua"), "return 1");
        // The script sets package.path itself, to show that the setting no longer leads to a file
        // even though loose.lua exists there.
        Assert.Throws<LuaException>(() => lua.DoString($"package.path = OUTSIDE .. '/?.lua'; return require 'loose'"));
        // The runtime's own modules still load.
        Assert.Equal("table table table", Run("return type(require 'lpeg') .. ' ' .. type(require 'cjson.safe') .. ' ' .. type(require 'socket.core')"));
    }

    /// <summary>
    /// The folder gets a copy of one module from the system's folder. That module must load and its
    /// neighbour socket.unix must not, which shows that the search covers the named folder and not
    /// the place the copy came from.
    /// </summary>
    [Fact]
    public void Development_folder_opens_the_c_searchers_to_that_folder_only()
    {
        var folder = Path.Combine(root, "modules");
        Directory.CreateDirectory(Path.Combine(folder, "mime"));
        // A dot in a module name becomes a folder, so mime.core has to lie at mime/core.so.
        File.Copy(Path.Combine(DebianModules, "mime", "core.so"), Path.Combine(folder, "mime", "core.so"));
        // This setting is static and applies to the whole process. It is set before the new state
        // is made, since the state from the constructor was already opened without it, and it is
        // put back in the finally block so that later states do not inherit it.
        NativeModules.DevelopmentFolders = [folder];
        try
        {
            using var dev = new LuaState();
            dev.OpenNativeModules();
            Assert.Equal("table", dev.DoString("return type(require 'mime.core')"));
            Assert.Contains("module 'socket.unix' not found", Assert.Throws<LuaException>(() => dev.DoString("require 'socket.unix'")).Message);
            // Even with development folders, scripts do not get the function that loads a library
            // by path.
            Assert.Equal("nil", dev.DoString("return tostring(package.loadlib)"));
        }
        finally
        {
            NativeModules.DevelopmentFolders = [];
        }
    }

    /// <summary>
    /// Functions that report failure by returning nil and a message are called directly; dofile,
    /// io.lines, io.input and io.output raise, so they go through pcall. In both forms select(2,
    /// ...) picks the message. A path that leads elsewhere is named twice, as given and as
    /// resolved: DATA/escape/secret.txt is judged as the file in outside. The modes 'a' and 'r+'
    /// count as writing, so content refuses them although it may be read.
    /// </summary>
    [Theory]
    // io.open refuses as it fails: nil, the message naming the path, the permission error number.
    [InlineData("return select(2, io.open(OUTSIDE .. '/secret.txt'))", "io.open: '{outside}/secret.txt' is outside the folders scripts may read")]
    [InlineData("return tostring(select(3, io.open(OUTSIDE .. '/secret.txt')))", "13")]
    [InlineData("return select(2, io.open(CONTENT .. '/file.txt', 'a'))", "io.open: '{content}/file.txt' is read-only for scripts")]
    [InlineData("return select(2, io.open(CONTENT .. '/file.txt', 'r+'))", "io.open: '{content}/file.txt' is read-only for scripts")]
    [InlineData("return select(2, io.open(DATA .. '/../outside/secret.txt'))", "io.open: '{data}/../outside/secret.txt' (that is '{outside}/secret.txt') is outside the folders scripts may read")]
    [InlineData("return select(2, io.open(DATA .. '/escape/secret.txt'))", "io.open: '{data}/escape/secret.txt' (that is '{outside}/secret.txt') is outside the folders scripts may read")]
    [InlineData("return select(2, io.open(DATA .. '/secret-link'))", "io.open: '{data}/secret-link' (that is '{outside}/secret.txt') is outside the folders scripts may read")]
    [InlineData("return select(2, io.open(DATA .. '/dangling', 'w'))", "io.open: '{data}/dangling' (that is '{outside}/created-through-link.txt') is outside the folders scripts may write")]
    [InlineData("return select(2, io.open(DATA .. '/loop'))", "io.open: '{data}/loop' goes through too many symbolic links")]
    [InlineData("return select(2, io.open(DATA .. '/mine.txt\\0'))", "io.open: '{data}/mine.txt\\0' is not a file path")]
    [InlineData("return select(2, io.open(DATA, 'w'))", "io.open: '{data}' is outside the folders scripts may write")]
    [InlineData("return select(2, os.remove(CONTENT .. '/file.txt'))", "os.remove: '{content}/file.txt' is read-only for scripts")]
    [InlineData("return select(2, os.remove(OUTSIDE .. '/secret.txt'))", "os.remove: '{outside}/secret.txt' is outside the folders scripts may write")]
    [InlineData("return select(2, os.rename(DATA .. '/mine.txt', OUTSIDE .. '/taken.txt'))", "os.rename: '{outside}/taken.txt' is outside the folders scripts may write")]
    [InlineData("return select(2, os.rename(CONTENT .. '/file.txt', DATA .. '/taken.txt'))", "os.rename: '{content}/file.txt' is read-only for scripts")]
    [InlineData("return select(2, loadfile(OUTSIDE .. '/chunk.lua'))", "loadfile: '{outside}/chunk.lua' is outside the folders scripts may read")]
    [InlineData("return select(2, pcall(dofile, OUTSIDE .. '/chunk.lua'))", "dofile: '{outside}/chunk.lua' is outside the folders scripts may read")]
    [InlineData("return select(2, pcall(io.lines, OUTSIDE .. '/secret.txt'))", "io.lines: '{outside}/secret.txt' is outside the folders scripts may read")]
    [InlineData("return select(2, pcall(io.input, OUTSIDE .. '/secret.txt'))", "io.input: '{outside}/secret.txt' is outside the folders scripts may read")]
    [InlineData("return select(2, pcall(io.output, CONTENT .. '/file.txt'))", "io.output: '{content}/file.txt' is read-only for scripts")]
    public void File_functions_refuse_what_leads_outside_with_the_path(string code, string expected)
    {
        var text = Run(code);
        // The script's path holds a real zero byte, while the expected text spells it as a
        // backslash and a 0, so the byte is rewritten before comparing.
        Assert.Equal(Expand(expected), text.Replace("\0", "\\0", StringComparison.Ordinal));
        // Nothing outside was read, made, moved or removed.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        Assert.Equal("packaged\nsecond", File.ReadAllText(Path.Combine(content, "file.txt")));
        // A file made through the dangling link, or taken.txt from the rename, would appear in
        // this list. Sorting makes the result independent of the order in which the file system
        // lists names.
        Assert.Equal(["chunk.lua", "secret.txt"], Directory.GetFiles(outside).Select(Path.GetFileName).Order());
        // A refused os.rename must leave its source in place.
        Assert.True(File.Exists(Path.Combine(data, "mine.txt")));
    }

    /// <summary>
    /// The expected path is resolved from the process's current folder, which must lie outside data
    /// for this refusal to happen.
    /// </summary>
    [Fact]
    public void A_relative_path_is_judged_from_the_current_folder() =>
        Assert.Equal($"io.open: 'notes.txt' (that is '{LuaFileAccess.Resolve(Path.Combine(Environment.CurrentDirectory, "notes.txt"))}') is outside the folders scripts may write",
            Run("return select(2, io.open('notes.txt', 'w'))"));

    [Fact]
    public void Data_folder_is_read_and_written_and_content_is_read()
    {
        // The path DATA/escape/../data/moved.txt must be opened, and only following the link first
        // gets there: escape leads to outside, its parent is the root, and from there
        // data/moved.txt exists. Dropping "escape/.." as text would give data/data/moved.txt,
        // which does not. The length 7 is 'one', a newline and 'two'.
        var result = Run("""
            local f = assert(io.open(DATA .. '/saved.txt', 'w'))
            assert(io.type(f) == 'file')
            f:write('one\ntwo')
            f:close()
            local out = {}
            for line in io.lines(DATA .. '/saved.txt') do out[#out + 1] = line end
            assert(os.rename(DATA .. '/saved.txt', DATA .. '/moved.txt'))
            local g = assert(io.open(DATA .. '/escape/../data/moved.txt'))
            out[#out + 1] = g:read('*a'):len()
            g:close()
            assert(os.remove(DATA .. '/moved.txt'))
            out[#out + 1] = tostring(io.open(DATA .. '/moved.txt'))
            io.input(CONTENT .. '/file.txt')
            out[#out + 1] = io.read('*l')
            io.input():close()
            io.output(DATA .. '/written.txt')
            io.write('by io.write')
            io.output():close()
            io.output(io.stdout)
            out[#out + 1] = dofile(CONTENT .. '/chunk.lua')
            out[#out + 1] = loadfile(CONTENT .. '/chunk.lua')()
            local name = os.tmpname()
            local t = assert(io.open(name, 'w'))
            t:write('temp')
            t:close()
            out[#out + 1] = name
            return table.concat(out, '|')
            """);
        // The last part is the temporary name, which differs on each run, so it is split off and
        // checked by its folder and content.
        var parts = result.Split('|');
        Assert.Equal(["one", "two", "7", "nil", "packaged", "from content", "from content"], parts[..^1]);
        Assert.Equal("by io.write", File.ReadAllText(Path.Combine(data, "written.txt")));
        var temporary = parts[^1];
        // os.tmpname must hand out names inside the folder given to LuaFileAccess, where the
        // script is then able to write.
        Assert.Equal(Path.Combine(data, "tmp"), Path.GetDirectoryName(temporary));
        Assert.Equal("temp", File.ReadAllText(temporary));
    }

    /// <summary>
    /// Searches twice. The first script gathers functions seen by a call hook and the first four
    /// upvalues of each guard, calls them with the path of the secret and counts the file handles
    /// it gets. The second walks from the globals and the registry through table keys and values,
    /// metatables, environments and upvalues, and looks for C functions with the same address as
    /// one a guard calls. The guards themselves are exempt.
    /// </summary>
    [Fact]
    public void No_script_gets_hold_of_the_unchecked_library_functions()
    {
        // A call hook sees every function called, the library's own ones included where they
        // are called from Lua; each one seen is then tried on the secret.
        var result = Run("""
            local seen = {}
            debug.sethook(function() seen[#seen + 1] = debug.getinfo(2, 'f').func end, 'c')
            local f = io.open(DATA .. '/mine.txt'); f:close()
            for _ in io.lines(DATA .. '/mine.txt') do end
            loadfile(CONTENT .. '/chunk.lua'); dofile(CONTENT .. '/chunk.lua')
            os.remove(DATA .. '/absent'); os.rename(DATA .. '/absent', DATA .. '/absent2')
            debug.sethook()
            local up = {}
            for _, fn in ipairs({ io.open, io.lines, io.input, io.output, os.remove, os.rename, dofile, loadfile }) do
                for i = 1, 4 do
                    local _, v = debug.getupvalue(fn, i)
                    if type(v) == 'function' then up[#up + 1] = v end
                end
            end
            local opened = 0
            for _, list in ipairs({ seen, up }) do
                for _, fn in ipairs(list) do
                    local ok, h = pcall(fn, OUTSIDE .. '/secret.txt')
                    if ok and io.type(h) == 'file' then opened = opened + 1 end
                end
            end
            return #seen .. ' ' .. opened
            """);
        var parts = result.Split(' ');
        // With nothing seen by the hook, a count of zero opened files would prove nothing.
        Assert.True(int.Parse(parts[0]) > 0, result);
        Assert.Equal("0", parts[1]);

        // Nor is an unchecked one left anywhere a script can reach from the globals or the registry:
        // every C function found is compared by address with those the guards call.
        var reach = Run("""
            local funcinfo = require('jit.util').funcinfo
            local guarded, unchecked = {}, {}
            for _, fn in ipairs({ io.open, io.lines, io.input, io.output, os.remove, os.rename, dofile, loadfile, load, loadstring }) do
                local _, target = debug.getupvalue(fn, 2)
                unchecked[tonumber(tostring(target):match('0x%x+'))] = true
                guarded[fn] = true
            end
            -- A plain library function, looked for the same way, shows that the search finds what it seeks.
            local probe, probed = funcinfo(os.time).addr, false
            local seen, queue, found, functions = {}, { _G, debug.getregistry() }, {}, 0
            local function visit(v)
                local t = type(v)
                if (t == 'table' or t == 'function' or t == 'userdata' or t == 'thread') and not seen[v] then
                    seen[v] = true
                    queue[#queue + 1] = v
                end
            end
            while #queue > 0 do
                local v = table.remove(queue)
                local t = type(v)
                if t == 'table' then
                    for k, x in next, v do visit(k); visit(x) end
                end
                if t == 'table' or t == 'userdata' then visit(debug.getmetatable(v)) end
                if t == 'userdata' or t == 'function' then visit(debug.getfenv(v)) end
                if t == 'function' then
                    functions = functions + 1
                    local info = funcinfo(v)
                    if info.addr == probe then probed = true end
                    if info.addr and not guarded[v] and unchecked[info.addr] then found[#found + 1] = tostring(v) end
                    for i = 1, 255 do
                        local name, x = debug.getupvalue(v, i)
                        if name == nil then break end
                        visit(x)
                    end
                end
            end
            return functions .. ' ' .. #found .. ' ' .. tostring(probed)
            """).Split(' ');
        // Guards against a walk that stops early: few functions visited would also give zero
        // finds.
        Assert.True(int.Parse(reach[0]) > 100, string.Join(' ', reach));
        // Zero matches, and true for os.time, which is looked up by its address in the same way
        // and so shows that the comparison by address works.
        Assert.Equal(["0", "true"], reach[1..]);
    }

    [Fact]
    public void Compiled_chunks_do_not_load_from_scripts_and_source_text_does()
    {
        // Source text must still load, from a function that returns pieces until it gives nil and
        // from a string. The dumped function is then tried through load, loadstring, loadfile and
        // dofile; passing 'b' or 'bt' as the mode must not let it in.
        var result = Run("""
            local dumped = string.dump(function() return 'ran' end)
            local f = assert(io.open(DATA .. '/dumped.out', 'wb')); f:write(dumped); f:close()
            local out = {}
            local pieces = { 'return ', '"from pieces"' }
            out[#out + 1] = load(function() return table.remove(pieces, 1) end)()
            out[#out + 1] = loadstring('return 2 + 3', 'sum', 't')()
            out[#out + 1] = tostring(load(dumped)) .. ' ' .. select(2, load(dumped))
            out[#out + 1] = tostring(loadstring(dumped, 'dumped', 'b'))
            out[#out + 1] = tostring(loadfile(DATA .. '/dumped.out', 'bt'))
            out[#out + 1] = select(2, pcall(dofile, DATA .. '/dumped.out'))
            return table.concat(out, '|')
            """);
        // load, loadstring and loadfile answer with nil, while dofile raises and names the file.
        // The 5 is the result of 2 + 3 from the source string.
        Assert.Equal($"from pieces|5|nil attempt to load chunk with wrong mode|nil|nil|dofile: '{data}/dumped.out' is a compiled chunk; scripts run only source text", result);
    }

    /// <summary>
    /// This state never has FileAccess set, so refusing is what it does by default, even for the
    /// file that the fixture's own state may read.
    /// </summary>
    [Fact]
    public void A_state_whose_host_names_no_folders_opens_no_file()
    {
        using var bare = new LuaState();
        // The path is written into the chunk because this state has no CONTENT global.
        Assert.Equal($"io.open: '{content}/file.txt' is outside the folders scripts may read",
            bare.DoString($"return select(2, io.open('{content}/file.txt'))"));
        // os.tmpname raises here, having no folder to make a name in, whereas io.open returns its
        // refusal.
        Assert.Contains("scripts have no temporary folder", Assert.Throws<LuaException>(() => bare.DoString("os.tmpname()")).Message);
    }

    /// <summary>
    /// Attribute arguments must be constants, but the folders have new names in each run, so the
    /// cases write names in braces and this puts the real paths in.
    /// </summary>
    private string Expand(string text) => text
        .Replace("{data}", data, StringComparison.Ordinal)
        .Replace("{content}", content, StringComparison.Ordinal)
        .Replace("{outside}", outside, StringComparison.Ordinal);
}
