using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kv.Lua.Generator;

/// <summary>Writes the XxxWrap classes declared with [LuaWrapper] / [LuaEnumWrapper].</summary>
[Generator]
public sealed class WrapperGenerator : IIncrementalGenerator
{
    private const string WrapperAttribute = "Kv.Lua.Binding.LuaWrapperAttribute";
    private const string EnumAttribute = "Kv.Lua.Binding.LuaEnumWrapperAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        RegisterBridges(context);
        RegisterCatalog(context);
        var wrappers = context.SyntaxProvider.ForAttributeWithMetadataName(WrapperAttribute,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => (INamedTypeSymbol)ctx.TargetSymbol);
        context.RegisterSourceOutput(wrappers.Combine(context.CompilationProvider), static (spc, pair) =>
        {
            var (wrapper, compilation) = pair;
            var attr = wrapper.GetAttributes().First(a => a.AttributeClass?.ToDisplayString() == WrapperAttribute);
            try
            {
                var source = new ClassWriter(wrapper, attr, compilation).Write();
                spc.AddSource(wrapper.Name + ".g.cs", source);
            }
            catch (Exception e)
            {
                spc.ReportDiagnostic(Diagnostic.Create(Failure, wrapper.Locations.FirstOrDefault(), wrapper.Name, e.Message));
            }
        });

        var enums = context.SyntaxProvider.ForAttributeWithMetadataName(EnumAttribute,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => (INamedTypeSymbol)ctx.TargetSymbol);
        context.RegisterSourceOutput(enums, static (spc, wrapper) =>
        {
            var attr = wrapper.GetAttributes().First(a => a.AttributeClass?.ToDisplayString() == EnumAttribute);
            var target = (INamedTypeSymbol)attr.ConstructorArguments[0].Value!;
            var luaName = Named(attr, "LuaName") as string ?? target.Name;
            var sb = new StringBuilder();
            Header(sb, wrapper);
            sb.AppendLine("    public static void Register(global::Kv.Lua.LuaState state)");
            sb.AppendLine("    {");
            sb.AppendLine($"        state.Classes.BeginEnum(typeof({Fq(target)}), {Lit(luaName)});");
            sb.AppendLine("        state.Classes.RegEnumValues();");
            sb.AppendLine("        state.Classes.EndEnum();");
            sb.AppendLine("    }");
            Footer(sb, wrapper);
            spc.AddSource(wrapper.Name + ".g.cs", sb.ToString());
        });
    }

    private static void RegisterBridges(IncrementalGeneratorInitializationContext context)
    {
        var bridges = context.SyntaxProvider.ForAttributeWithMetadataName(BridgeAttribute,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => (INamedTypeSymbol)ctx.TargetSymbol);
        context.RegisterSourceOutput(bridges, static (spc, bridge) =>
        {
            var attr = bridge.GetAttributes().First(a => a.AttributeClass?.ToDisplayString() == BridgeAttribute);
            try
            {
                var type = (INamedTypeSymbol)attr.ConstructorArguments[0].Value!;
                spc.AddSource(bridge.Name + ".g.cs", BridgeWriter.Write(bridge, type));
            }
            catch (Exception e)
            {
                spc.ReportDiagnostic(Diagnostic.Create(Failure, bridge.Locations.FirstOrDefault(), bridge.Name, e.Message));
            }
        });
    }

    /// <summary>One catalog per assembly: every wrapper's Register by wrapper class name, so a
    /// binder can walk its fixed order and register the wrappers that exist.</summary>
    private static void RegisterCatalog(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.ForAttributeWithMetadataName(WrapperAttribute,
                static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
                static (ctx, _) => ((INamedTypeSymbol)ctx.TargetSymbol).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + "|" + ctx.TargetSymbol.Name)
            .Collect();
        var enums = context.SyntaxProvider.ForAttributeWithMetadataName(EnumAttribute,
                static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
                static (ctx, _) => ((INamedTypeSymbol)ctx.TargetSymbol).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + "|" + ctx.TargetSymbol.Name)
            .Collect();
        context.RegisterSourceOutput(classes.Combine(enums).Combine(context.CompilationProvider), static (spc, pair) =>
        {
            var ((a, b), compilation) = pair;
            var all = a.Concat(b).Distinct().OrderBy(x => x, StringComparer.Ordinal).ToList();
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/>");
            sb.AppendLine("#nullable enable");
            var ns = "Kv.Lua.Generated." + (compilation.AssemblyName ?? "Assembly").Replace(".", "");
            sb.AppendLine($"namespace {ns};");
            sb.AppendLine();
            sb.AppendLine("/// <summary>Every wrapper of this assembly, by wrapper class name.</summary>");
            sb.AppendLine("public static class LuaWrapperCatalog");
            sb.AppendLine("{");
            sb.AppendLine("    public static readonly global::System.Collections.Generic.Dictionary<string, global::System.Action<global::Kv.Lua.LuaState>> Wrappers = new()");
            sb.AppendLine("    {");
            foreach (var entry in all)
            {
                var parts = entry.Split('|');
                sb.AppendLine($"        [{Lit(parts[1])}] = {parts[0]}.Register,");
            }
            sb.AppendLine("    };");
            sb.AppendLine("}");
            spc.AddSource("LuaWrapperCatalog.g.cs", sb.ToString());
        });
    }

    private const string BridgeAttribute = "Kv.Lua.Binding.LuaBridgeAttribute";

    private static readonly DiagnosticDescriptor Failure = new("KVLUA001", "Wrapper not generated",
        "The wrapper {0} could not be generated: {1}", "Kv.Lua", DiagnosticSeverity.Error, true);

    internal static object? Named(AttributeData a, string name)
    {
        foreach (var kv in a.NamedArguments)
            if (kv.Key == name)
                return kv.Value.Kind == TypedConstantKind.Array ? kv.Value.Values.Select(v => v.Value).ToArray() : kv.Value.Value;
        return null;
    }

    internal static string Fq(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    private static readonly SymbolDisplayFormat WithNullable = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>Fully qualified with nullable annotations (signatures that must match a delegate).</summary>
    internal static string FqN(ITypeSymbol t) => t.ToDisplayString(WithNullable);

    internal static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

    internal static void Header(StringBuilder sb, INamedTypeSymbol wrapper)
    {
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable enable");
        sb.AppendLine("#pragma warning disable CS0162, CS0168, CS0219, CS8600, CS8601, CS8602, CS8603, CS8604, CS8618, CS8625, CS8622");
        if (!wrapper.ContainingNamespace.IsGlobalNamespace)
            sb.AppendLine($"namespace {wrapper.ContainingNamespace.ToDisplayString()};");
        sb.AppendLine();
        sb.AppendLine($"unsafe partial class {wrapper.Name}");
        sb.AppendLine("{");
    }

    internal static void Footer(StringBuilder sb, INamedTypeSymbol wrapper) => sb.AppendLine("}");
}
