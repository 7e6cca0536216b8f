using System.Diagnostics;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kv.Lua;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Kv.Bench.Lua;

/// <summary>pb encode and decode apart, against Google.Protobuf on the same message and against
/// cjson encoding and decoding the same Lua table (both walk a Lua table in C). The rounds of all
/// nine figures are interleaved so that a slower stretch of the machine hits them alike; each
/// figure is the best of its rounds.</summary>
public sealed class PbCodecHarness : IHarness
{
    public string Name => "pb";

    private static readonly int Rounds = Smoke.Pick(7, 1);
    private static readonly int PerRound = Smoke.Pick(100_000, 1_000);

    /// <summary>A message of 20 fields that ships with Google.Protobuf: 18 scalars and strings, an
    /// enum and a repeated nested message.</summary>
    public static FileOptions Message()
    {
        var options = new FileOptions
        {
            JavaPackage = "com.kv.client", JavaOuterClassname = "KvProto", OptimizeFor = FileOptions.Types.OptimizeMode.Speed,
            JavaMultipleFiles = true, GoPackage = "kv/client", CcGenericServices = false, JavaGenericServices = true,
            PyGenericServices = false, Deprecated = false, JavaStringCheckUtf8 = true,
            CcEnableArenas = true, ObjcClassPrefix = "KV", CsharpNamespace = "Kv.Client.Proto", SwiftPrefix = "Kv",
            PhpClassPrefix = "Kv", PhpNamespace = "Kv\\Client", PhpMetadataNamespace = "Kv\\Meta", RubyPackage = "Kv::Client",
        };
        options.UninterpretedOption.Add(new UninterpretedOption { IdentifierValue = "x", PositiveIntValue = 12345, DoubleValue = 1.5 });
        return options;
    }

    public void Run(TextWriter output)
    {
        using var lua = new LuaState();
        lua.OpenNativeModules();
        var options = Message();
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        lua.SetGlobal("set", set.ToByteArray());
        lua.SetGlobal("data", options.ToByteArray());
        lua.DoString("""
            local pb, cjson = require 'pb', require 'cjson'
            pb.load(set)
            local T = 'google.protobuf.FileOptions'
            local msg = pb.decode(T, data)
            local bytes, json = pb.encode(T, msg), cjson.encode(msg)
            assert(pb.encode(T, cjson.decode(json)) == bytes, 'cjson does not carry the same table')
            function pbenc(n) local encode, m, s = pb.encode, msg for i = 1, n do s = encode(T, m) end return #s end
            -- Compiled, a loop that decodes the same string over and over has its string reads
            -- hoisted out: pb decodes four messages of the same size and fields in turn.
            local variants = {}
            for k = 1, 4 do
                local v = pb.decode(T, bytes)
                v.java_package, v.go_package = v.java_package:sub(1, -2) .. k, v.go_package:sub(1, -2) .. k
                variants[k] = pb.encode(T, v)
                assert(#variants[k] == #bytes)
            end
            function pbdec(n) local decode, m, v = pb.decode, nil, variants for i = 1, n do m = decode(T, v[i % 4 + 1]) end return m and 1 end
            function pbboth(n) local encode, decode, m = pb.encode, pb.decode, msg for i = 1, n do m = decode(T, encode(T, m)) end return m and 1 end
            function jsenc(n) local encode, m, s = cjson.encode, msg for i = 1, n do s = encode(m) end return #s end
            function jsdec(n) local decode, m = cjson.decode for i = 1, n do m = decode(json) end return m and 1 end
            function jsboth(n) local encode, decode, m = cjson.encode, cjson.decode, msg for i = 1, n do m = decode(encode(m)) end return m and 1 end
            """);
        var wire = options.ToByteArray();
        var cases = new (string Name, Action<int> Run)[]
        {
            ("pb encode", Lua(lua, "pbenc")), ("pb decode", Lua(lua, "pbdec")), ("pb encode+decode", Lua(lua, "pbboth")),
            ("Google.Protobuf encode", n => { for (int i = 0; i < n; i++) wire = options.ToByteArray(); }),
            ("Google.Protobuf decode", n => { for (int i = 0; i < n; i++) FileOptions.Parser.ParseFrom(wire); }),
            ("Google.Protobuf encode+decode", n => { var m = options; for (int i = 0; i < n; i++) m = FileOptions.Parser.ParseFrom(m.ToByteArray()); }),
            ("cjson encode", Lua(lua, "jsenc")), ("cjson decode", Lua(lua, "jsdec")), ("cjson encode+decode", Lua(lua, "jsboth")),
        };
        var best = Measure(cases);
        foreach (var (name, _) in cases) output.WriteLine($"{name,-30} {best[name],7:F0} ns per message");
        string[] parts = ["encode", "decode", "encode+decode"];
        foreach (var part in parts)
        {
            double pb = best["pb " + part];
            output.WriteLine($"pb {part,-14} {pb / best["Google.Protobuf " + part]:F2}x Google.Protobuf, {pb / best["cjson " + part]:F2}x cjson");
            Goal? goal = part switch { "encode+decode" => Goal.RatioAtMost(1.2), "decode" => Goal.RatioAtMost(1.3), _ => null };
            Figures.Report($"pb {part}, against Google.Protobuf", pb, "ns", best["Google.Protobuf " + part], goal);
            Figures.Report($"pb {part}, against cjson on the same table", pb, "ns", best["cjson " + part], Goal.RatioAtMost(1));
        }
        output.WriteLine("goals: encode+decode at most 1.20x Google.Protobuf, decode at most 1.30x, each below 1.00x cjson");
        // Off when the compiler found no room for machine code in this process (the state's guard).
        output.WriteLine($"LuaJIT compiler: {(lua.DoString("return (jit.status())") is true ? "on" : "off")}");
    }

    private static Action<int> Lua(LuaState lua, string name)
    {
        var fn = lua.GetFunction(name)!;
        return n => fn.Call((double)n);
    }

    /// <summary>Nanoseconds per message of each case: half a second of warm-up each, then
    /// interleaved rounds, best of them.</summary>
    private static Dictionary<string, double> Measure((string Name, Action<int> Run)[] cases)
    {
        foreach (var (_, run) in cases)
        {
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < Smoke.Pick(500, 0)) run(PerRound / 10);
        }
        var best = cases.ToDictionary(c => c.Name, _ => double.MaxValue);
        for (int r = 0; r < Rounds; r++)
            foreach (var (name, run) in cases)
            {
                var sw = Stopwatch.StartNew();
                run(PerRound);
                best[name] = Math.Min(best[name], sw.Elapsed.TotalNanoseconds / PerRound);
            }
        return best;
    }
}
