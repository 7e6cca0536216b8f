/*
 * Builds the C# source of one bridge class, which lets .NET code call a Lua function through a
 * delegate type. Write takes the parameters and return type from the delegate's Invoke method and
 * puts out two constructors, the methods Call and CallWithSelf, a do-nothing delegate and a Create
 * factory. The text for pushing an argument comes from ClassWriter.PushFor, so bridges and
 * wrappers send a type to Lua in the same way.
 */
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using static Kv.Lua.Generator.WrapperGenerator;

namespace Kv.Lua.Generator;

/// <summary>Writes a delegate bridge: each parameter pushed with the push of its type, the
/// result (if any) read with the unchecked conversion of its type.</summary>
internal static class BridgeWriter
{
    private const string Api = "global::Kv.Lua.LuaApi";

    public static string Write(INamedTypeSymbol bridge, INamedTypeSymbol delegateType)
    {
        var invoke = delegateType.DelegateInvokeMethod ?? throw new System.InvalidOperationException(delegateType + " is not a delegate type");
        var d = Fq(delegateType);
        var sb = new StringBuilder();
        Header(sb, bridge);
        // Parameters are renamed p0, p1 and so on, so a parameter name that is a C# keyword can't
        // break the text.
        var parameters = string.Join(", ", invoke.Parameters.Select((p, i) => $"{FqN(p.Type)} p{i}"));
        var ret = invoke.ReturnsVoid ? "void" : FqN(invoke.ReturnType);
        sb.AppendLine($"    public {bridge.Name}(global::Kv.Lua.LuaFunction? function) : base(function) {{ }}");
        sb.AppendLine($"    public {bridge.Name}(global::Kv.Lua.LuaFunction? function, global::Kv.Lua.LuaTable? self) : base(function, self) {{ }}");
        sb.AppendLine();
        foreach (var (name, withSelf) in new[] { ("Call", false), ("CallWithSelf", true) })
        {
            sb.AppendLine($"    public {ret} {name}({parameters})");
            sb.AppendLine("    {");
            sb.AppendLine($"        int top = Begin({(withSelf ? "true" : "false")});");
            sb.AppendLine("        try");
            sb.AppendLine("        {");
            // The push and convert texts refer to a variable named L, so the local must keep that
            // name.
            sb.AppendLine("            var L = this.L;");
            for (int i = 0; i < invoke.Parameters.Length; i++)
                sb.AppendLine("            " + Pusher(invoke.Parameters[i].Type, "p" + i));
            // Arguments must be on the stack in declaration order before this call; the result is
            // then read from index -1, and End runs only after that read.
            sb.AppendLine($"            Invoke(top, {(invoke.ReturnsVoid ? 0 : 1)});");
            if (!invoke.ReturnsVoid) sb.AppendLine($"            return {Api}.ConvertUnchecked<{Fq(invoke.ReturnType)}>(L, -1);");
            sb.AppendLine("        }");
            sb.AppendLine("        finally { End(top); }");
            sb.AppendLine("    }");
            sb.AppendLine();
        }
        var discard = string.Join(", ", invoke.Parameters.Select((_, i) => "_"));
        var nothingBody = invoke.ReturnsVoid ? "{ }" : "default!";
        sb.AppendLine($"    /// <summary>The one do-nothing delegate of the type, for nil.</summary>");
        sb.AppendLine($"    public static readonly {d} Nothing = ({discard}) => {nothingBody};");
        sb.AppendLine();
        sb.AppendLine($"    public static global::System.Delegate Create(global::Kv.Lua.LuaFunction? function, global::Kv.Lua.LuaTable? self, bool bound)");
        sb.AppendLine("    {");
        // Nil gives the shared Nothing delegate, so repeated nils yield the same instance.
        sb.AppendLine("        if (function is null) return Nothing;");
        sb.AppendLine($"        var bridge = bound ? new {bridge.Name}(function, self) : new {bridge.Name}(function);");
        sb.AppendLine($"        {d} result = bound ? bridge.CallWithSelf : bridge.Call;");
        sb.AppendLine("        bridge.Method = result.Method;");
        sb.AppendLine("        return result;");
        sb.AppendLine("    }");
        Footer(sb, bridge);
        return sb.ToString();
    }

    internal static string Pusher(ITypeSymbol t, string value) => ClassWriter.PushFor(t, value);
}
