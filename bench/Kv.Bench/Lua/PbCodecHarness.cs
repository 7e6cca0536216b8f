using Google.Protobuf;
using Google.Protobuf.Reflection;
using Kv.Lua;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Kv.Bench.Lua;

/// <summary>pb encode and decode apart, against Google.Protobuf on the same message and against
/// cjson encoding and decoding the same Lua table (both walk a Lua table in C), and pb in a state
/// whose compiler is off (the native codec alone). The rounds of all cases are interleaved; each
/// figure is the median of its rounds.</summary>
public sealed class PbCodecHarness : IHarness
{
    public string Name => "pb";

    private static readonly int Rounds = Smoke.Pick(9, 1);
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
        var options = Message();
        var set = new FileDescriptorSet();
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        using var lua = CodecState(set, options, jitOff: false);
        // A state whose compiler is off (the runtime's guard turns it off where machine code finds
        // no room): the native codec does every message there.
        using var off = CodecState(set, options, jitOff: true);
        var wire = options.ToByteArray();
        var cases = new (string Name, Action<int> Run)[]
        {
            ("pb encode", Lua(lua, "pbenc")), ("pb decode", Lua(lua, "pbdec")), ("pb encode+decode", Lua(lua, "pbboth")),
            ("pb encode, JIT off", Lua(off, "pbenc")), ("pb decode, JIT off", Lua(off, "pbdec")),
            ("Google.Protobuf encode", n => { for (int i = 0; i < n; i++) wire = options.ToByteArray(); }),
            ("Google.Protobuf decode", n => { for (int i = 0; i < n; i++) FileOptions.Parser.ParseFrom(wire); }),
            ("Google.Protobuf encode+decode", n => { var m = options; for (int i = 0; i < n; i++) m = FileOptions.Parser.ParseFrom(m.ToByteArray()); }),
            ("cjson encode", Lua(lua, "jsenc")), ("cjson decode", Lua(lua, "jsdec")), ("cjson encode+decode", Lua(lua, "jsboth")),
        };
        var median = InterleavedRounds.Median(cases, Rounds, PerRound, Smoke.Pick(TimeSpan.FromMilliseconds(500), TimeSpan.Zero));
        foreach (var (name, _) in cases) output.WriteLine($"{name,-30} {median[name],7:F0} ns per message");
        string[] parts = ["encode", "decode", "encode+decode"];
        foreach (var part in parts)
        {
            double pb = median["pb " + part];
            output.WriteLine($"pb {part,-14} {pb / median["Google.Protobuf " + part]:F2}x Google.Protobuf, {pb / median["cjson " + part]:F2}x cjson");
            Goal goal = part switch { "encode+decode" => Goal.RatioAtMost(1.2), "decode" => Goal.RatioAtMost(1.3), _ => Goal.RatioAtMost(1.1) };
            Figures.Report($"pb {part}, against Google.Protobuf", pb, "ns", median["Google.Protobuf " + part], goal);
            Figures.Report($"pb {part}, against cjson on the same table", pb, "ns", median["cjson " + part], Goal.RatioAtMost(1));
        }
        foreach (var part in new[] { "encode", "decode" })
        {
            double pb = median[$"pb {part}, JIT off"];
            output.WriteLine($"pb {part,-14} JIT off {pb / median["Google.Protobuf " + part]:F2}x Google.Protobuf");
            Figures.Report($"pb {part} with the JIT off, against Google.Protobuf", pb, "ns", median["Google.Protobuf " + part], Goal.RatioAtMost(1.3));
        }
        output.WriteLine("goals: encode at most 1.10x Google.Protobuf, decode 1.30x, encode+decode 1.20x, each below 1.00x cjson; with the JIT off encode and decode at most 1.30x");
        // Off when the compiler found no room for machine code in this process (the state's guard).
        output.WriteLine($"LuaJIT compiler: {(lua.DoString("return (jit.status())") is true ? "on" : "off")}");
        if (off.DoString("return (jit.status())") is true) throw new InvalidOperationException("the JIT-off state compiles");
    }

    /// <summary>A state with pb loaded and the benchmark's functions; with the JIT turned off
    /// before any code runs when asked.</summary>
    private static LuaState CodecState(FileDescriptorSet set, FileOptions options, bool jitOff)
    {
        var lua = new LuaState();
        lua.OpenNativeModules();
        if (jitOff) lua.DoString("jit.off()");
        lua.SetGlobal("set", set.ToByteArray());
        lua.SetGlobal("data", options.ToByteArray());
        lua.DoString(Script);
        return lua;
    }

    private const string Script = """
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
        """;

    private static Action<int> Lua(LuaState lua, string name)
    {
        var fn = lua.GetFunction(name)!;
        return n => fn.Call((double)n);
    }
}
