using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using static Kv.Lua.Generator.WrapperGenerator;

namespace Kv.Lua.Generator;

/// <summary>The argument checks an assembly names with [assembly: LuaArgumentGuard(typeof(G))]:
/// the public static one-parameter methods of G marked [LuaArgumentCheck]. A value read by a
/// wrapper gets the checks whose parameter type is nearest to its own type (the type itself, else
/// its closest base); checks that share that parameter type all apply, in declaration order.</summary>
internal sealed class ArgumentGuard
{
    private const string GuardAttribute = "Kv.Lua.Binding.LuaArgumentGuardAttribute";
    private const string CheckAttribute = "Kv.Lua.Binding.LuaArgumentCheckAttribute";

    private readonly List<(ITypeSymbol Parameter, string Call)> checks;
    private readonly Dictionary<ITypeSymbol, List<string>> cache = new(SymbolEqualityComparer.Default);

    private ArgumentGuard(List<(ITypeSymbol, string)> checks) => this.checks = checks;

    public static ArgumentGuard? Of(Compilation compilation)
    {
        var attr = compilation.Assembly.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == GuardAttribute);
        if (attr?.ConstructorArguments.FirstOrDefault().Value is not INamedTypeSymbol type) return null;
        var list = type.GetMembers().OfType<IMethodSymbol>()
            .Where(m => m.IsStatic && m.ReturnsVoid && m.Parameters.Length == 1 && !m.IsGenericMethod
                && m.DeclaredAccessibility == Accessibility.Public
                && m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == CheckAttribute))
            .Select(m => (m.Parameters[0].Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated), $"{Fq(type)}.{m.Name}"))
            .ToList();
        return list.Count == 0 ? null : new ArgumentGuard(list);
    }

    /// <summary>The calls (without argument list) that apply to a value of the type.</summary>
    public IReadOnlyList<string> ChecksFor(ITypeSymbol type)
    {
        if (cache.TryGetValue(type, out var found)) return found;
        found = new List<string>();
        for (ITypeSymbol? t = type; t is not null && found.Count == 0; t = t.BaseType)
        {
            if (t.SpecialType == SpecialType.System_Object) break;
            foreach (var (parameter, call) in checks)
                if (SymbolEqualityComparer.Default.Equals(parameter, t)) found.Add(call);
        }
        cache[type] = found;
        return found;
    }
}
