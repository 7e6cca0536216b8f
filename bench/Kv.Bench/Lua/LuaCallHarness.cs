using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kv.Lua;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Kv.Bench.Lua;

/// <summary>Calls across the Lua boundary each way, and pb against Google.Protobuf's codec.</summary>
public sealed unsafe class LuaCallHarness : IHarness
{
    public string Name => "lua";

    /// <summary>A static C# function with two numbers, in the form the generator writes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        try
        {
            LuaApi.CheckCount(L, 2);
            var a = LuaApi.CheckNumber(L, 1);
            var b = LuaApi.CheckNumber(L, 2);
            LuaApi.PushNumber(L, a + b);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    public void Run(TextWriter output)
    {
        using var lua = new LuaState();
        lua.OpenNativeModules();
        lua.Classes.BeginModule(null);
        lua.Classes.RegFunction("csadd", &Add);
        lua.Classes.EndModule();

        const int n = 5_000_000;
        lua.DoString("function run(n) local f, s = csadd, 0 for i = 1, n do s = f(s, 1) end return s end");
        lua.DoString("function empty(n) local s = 0 for i = 1, n do s = s + 1 end return s end");
        using var run = lua.GetFunction("run")!;
        using var empty = lua.GetFunction("empty")!;
        run.Call(100_000.0);
        var sw = Stopwatch.StartNew();
        run.Call((double)n);
        double luaToCs = sw.Elapsed.TotalNanoseconds / n;
        sw.Restart();
        empty.Call((double)n);
        double loop = sw.Elapsed.TotalNanoseconds / n;
        output.WriteLine($"Lua -> C# static function, two numbers: {luaToCs:F1} ns/call (empty Lua loop {loop:F1} ns)");

        lua.DoString("function add(a, b) return a + b end");
        using var add = lua.GetFunction("add")!;
        double acc = 0;
        for (int i = 0; i < 100_000; i++) acc = add.Invoke(acc, 1);
        sw.Restart();
        for (int i = 0; i < n; i++) acc = add.Invoke(acc, 1);
        output.WriteLine($"C# -> Lua function, two numbers: {sw.Elapsed.TotalNanoseconds / n:F1} ns/call");

        // A 20-field message that ships with Google.Protobuf.
        var options = new FileOptions
        {
            JavaPackage = "com.kv.client", JavaOuterClassname = "KvProto", OptimizeFor = FileOptions.Types.OptimizeMode.Speed,
            JavaMultipleFiles = true, GoPackage = "kv/client", CcGenericServices = false, JavaGenericServices = true,
            PyGenericServices = false, Deprecated = false, JavaStringCheckUtf8 = true,
            CcEnableArenas = true, ObjcClassPrefix = "KV", CsharpNamespace = "Kv.Client.Proto", SwiftPrefix = "Kv",
            PhpClassPrefix = "Kv", PhpNamespace = "Kv\\Client", PhpMetadataNamespace = "Kv\\Meta", RubyPackage = "Kv::Client",
        };
        options.UninterpretedOption.Add(new UninterpretedOption { IdentifierValue = "x", PositiveIntValue = 12345, DoubleValue = 1.5 });
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        lua.SetGlobal("set", set.ToByteArray());
        lua.SetGlobal("data", options.ToByteArray());
        lua.DoString("""
            pb = require 'pb'
            pb.load(set)
            msg = pb.decode('google.protobuf.FileOptions', data)
            function pbrun(n)
              local encode, decode, m = pb.encode, pb.decode, msg
              for i = 1, n do m = decode('google.protobuf.FileOptions', encode('google.protobuf.FileOptions', m)) end
              return m
            end
            """);
        using var pbrun = lua.GetFunction("pbrun")!;
        const int m = 200_000;
        pbrun.Call(20_000.0);
        sw.Restart();
        pbrun.Call((double)m);
        double pbNs = sw.Elapsed.TotalNanoseconds / m;

        var bytes = options.ToByteArray();
        for (int i = 0; i < 20_000; i++) bytes = FileOptions.Parser.ParseFrom(bytes).ToByteArray();
        sw.Restart();
        for (int i = 0; i < m; i++) bytes = FileOptions.Parser.ParseFrom(bytes).ToByteArray();
        double gpNs = sw.Elapsed.TotalNanoseconds / m;
        output.WriteLine($"pb encode+decode, 20-field message: {pbNs:F0} ns/message; Google.Protobuf: {gpNs:F0} ns/message; ratio {pbNs / gpNs:F2}x");
    }
}
