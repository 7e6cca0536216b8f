using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kv.Lua;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Kv.Bench.Lua;

/// <summary>pb against Google.Protobuf's codec.
/// Each figure is the best of five timed runs after half a second of warm-up.</summary>
public sealed unsafe class LuaCallHarness : IHarness
{
    public string Name => "lua";

    /// <summary>Nanoseconds per operation of run(n), best of five.</summary>
    private static double Best(Action<int> run, int n)
    {
        n = Smoke.Pick(n, Math.Max(1, n / 100));
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < Smoke.Pick(500, 0)) run(n / 10);
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            run(n);
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
        }
        return best;
    }

    public void Run(TextWriter output)
    {
        using var lua = new LuaState();
        lua.OpenNativeModules();
        // The calls across the boundary are measured against a peer in lua-calls.

        // A message of 20 fields that ships with Google.Protobuf: 18 scalars and strings, an enum
        // and a repeated nested message.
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
            function pbenc(n) local encode, m, s = pb.encode, msg for i = 1, n do s = encode('google.protobuf.FileOptions', m) end return s end
            function pbdec(n) local decode, s, m = pb.decode, pb.encode('google.protobuf.FileOptions', msg) for i = 1, n do m = decode('google.protobuf.FileOptions', s) end return m end
            """);
        using var pbrun = lua.GetFunction("pbrun")!;
        using var pbenc = lua.GetFunction("pbenc")!;
        using var pbdec = lua.GetFunction("pbdec")!;
        double enc = Best(n => pbenc.Call((double)n), 100_000);
        double dec = Best(n => pbdec.Call((double)n), 100_000);
        double both = Best(n => pbrun.Call((double)n), 100_000);

        var bytes = options.ToByteArray();
        double gpEnc = Best(n => { for (int i = 0; i < n; i++) bytes = options.ToByteArray(); }, 100_000);
        double gpDec = Best(n => { for (int i = 0; i < n; i++) FileOptions.Parser.ParseFrom(bytes); }, 100_000);
        double gpBoth = Best(n => { for (int i = 0; i < n; i++) bytes = FileOptions.Parser.ParseFrom(bytes).ToByteArray(); }, 100_000);
        output.WriteLine($"pb encode {enc:F0} ns, decode {dec:F0} ns, encode+decode {both:F0} ns per 20-field message");
        output.WriteLine($"Google.Protobuf encode {gpEnc:F0} ns, decode {gpDec:F0} ns, encode+decode {gpBoth:F0} ns; ratio {both / gpBoth:F2}x");
        Figures.Report("pb encode+decode, 20-field message, against Google.Protobuf", both, "ns", gpBoth, Goal.RatioAtMost(1.2));
        Figures.Report("pb decode, against Google.Protobuf", dec, "ns", gpDec, Goal.RatioAtMost(1.3));
        Figures.Report("pb encode, against Google.Protobuf", enc, "ns", gpEnc);
    }
}
