/*
 * Generates the C# text through which Lua reaches one .NET type. The constructor turns the
 * wrapper's attribute into filters, renames and rules; Write then picks the members and passes
 * them to WriteMethod or WriteVariable. Those two append function text to body and a matching line
 * to registrations, and Write joins both at the end: the lines inside Register, the functions
 * after it. Reader, Unchecked and PushFor supply the text that moves a value between the Lua stack
 * and C#. Neither buffer is cleared, so an instance serves one call of Write.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using static Kv.Lua.Generator.WrapperGenerator;

namespace Kv.Lua.Generator;

/// <summary>Writes one wrapper class: Register, then a Lua-callable function per method name
/// (forms chosen by argument count, then by type tests in declaration order), getters and
/// setters per variable, and the constructor function.</summary>
internal sealed class ClassWriter
{
    private const string Api = "global::Kv.Lua.LuaApi";
    /// <summary>
    /// Put before each generated Lua function, since Lua gets its address as a native function
    /// pointer. The attribute demands a static, non-generic method with blittable parameters, and
    /// C# code can't call such a method directly, only take its address.
    /// </summary>
    private const string Callable = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    private readonly INamedTypeSymbol wrapper;
    private readonly INamedTypeSymbol target;
    private readonly Compilation compilation;
    private readonly string luaName;
    private readonly int rules; // 0 strict, 1 lenient, 2 saturating
    private readonly ITypeSymbol? baseType;
    /// <summary>
    /// Null when the attribute gives no list, and then no member is left out for being unlisted; an
    /// empty list lets no member through Exposed.
    /// </summary>
    private readonly HashSet<string>? members;
    // With MembersInOrder: each member name's place in the Members list.
    private readonly Dictionary<string, int>? memberOrder;
    /// <summary>
    /// Parameter types by method name, one array per form asked for. A name with no entry here has
    /// all its forms accepted by FormWanted.
    /// </summary>
    private readonly Dictionary<string, List<string[]>> signatures = new();
    private readonly HashSet<string> exclude;
    private readonly HashSet<string> readOnly;
    private readonly ArgumentGuard? guard;
    /// <summary>
    /// From C# name to Lua name. The generated function names and the C# calls keep the C# name;
    /// the registered names and the method messages use the Lua one.
    /// </summary>
    private readonly Dictionary<string, string> rename = new();
    private readonly bool constructor;
    private readonly bool staticLibrary;
    private readonly StringBuilder body = new();
    private readonly List<string> registrations = new();

    public ClassWriter(INamedTypeSymbol wrapper, AttributeData attr, Compilation compilation)
    {
        this.wrapper = wrapper;
        this.compilation = compilation;
        target = (INamedTypeSymbol)attr.ConstructorArguments[0].Value!;
        luaName = Named(attr, "LuaName") as string ?? target.Name;
        rules = Named(attr, "Rules") is int r ? r : 0;
        // An explicit BaseType replaces the real base in the registration only; the search for
        // inherited members in Write follows target.BaseType.
        baseType = Named(attr, "BaseType") as ITypeSymbol ?? target.BaseType;
        if (Named(attr, "Members") is object[] m)
        {
            members = new HashSet<string>();
            if (Named(attr, "MembersInOrder") is true) memberOrder = new Dictionary<string, int>();
            foreach (var entry in m.OfType<string>())
            {
                // "Name(T1, T2)" exposes only that form of the method; a bare name exposes every form.
                int open = entry.IndexOf('(');
                var bare = open < 0 ? entry : entry.Substring(0, open).Trim();
                // The first mention of a name fixes its place: for B, A(int), A() the places are B
                // 0 and A 1.
                if (memberOrder is not null && !memberOrder.ContainsKey(bare)) memberOrder[bare] = memberOrder.Count;
                if (open < 0)
                {
                    members.Add(entry);
                    continue;
                }
                var name = bare;
                // Traced for "Move(int, string?)": the name is Move, the inside is "int, string?",
                // and the types become int and string. "Move()" gives an empty array, which asks
                // for the parameterless form and not for all forms.
                var inside = entry.Substring(open + 1).TrimEnd().TrimEnd(')');
                var types = inside.Trim().Length == 0 ? new string[0] : inside.Split(',').Select(NormalType).ToArray();
                members.Add(name);
                if (!signatures.TryGetValue(name, out var list)) signatures[name] = list = new List<string[]>();
                list.Add(types);
            }
        }
        exclude = Named(attr, "Exclude") is object[] x ? new HashSet<string>(x.OfType<string>()) : new HashSet<string>();
        readOnly = Named(attr, "ReadOnly") is object[] ro ? new HashSet<string>(ro.OfType<string>()) : new HashSet<string>();
        // Null when the assembly names no guard or the guard has no usable check; Guard then
        // writes nothing.
        guard = ArgumentGuard.Of(compilation);
        if (Named(attr, "Rename") is object[] rn)
            foreach (var entry in rn.OfType<string>())
            {
                // Splits at the first equals sign, so "Count=count" registers Count as count. An
                // entry with no member name before the sign, or with no sign, adds nothing.
                int eq = entry.IndexOf('=');
                if (eq > 0) rename[entry.Substring(0, eq)] = entry.Substring(eq + 1);
            }
        constructor = Named(attr, "Constructor") is true;
        staticLibrary = Named(attr, "StaticLibrary") is true;
    }

    private string LuaNameOf(string member) => rename.TryGetValue(member, out var n) ? n : member;

    /// <summary>
    /// Drops nullable marks and spaces so that the list's text and Roslyn's text compare equal.
    /// Both int? and int thus become int, and a form can be asked for with either.
    /// </summary>
    private static string NormalType(string text) => text.Replace("?", "").Replace(" ", "");

    private static string ParameterText(IParameterSymbol p) => NormalType(p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat));

    /// <summary>True when the method's form was asked for: by a signature of its name, or by its bare name.</summary>
    private bool FormWanted(IMethodSymbol m) =>
        !signatures.TryGetValue(m.Name, out var list) || list.Any(types => Matches(m, types));

    private static bool Matches(IMethodSymbol m, string[] types) =>
        m.Parameters.Length == types.Length && m.Parameters.Select(ParameterText).SequenceEqual(types);

    /// <summary>
    /// The gate for methods, fields, properties and nested delegates; constructors are filtered in
    /// Write by their own test. A name in both Members and Exclude stays hidden, because each
    /// condition must hold.
    /// </summary>
    private bool Exposed(ISymbol s) =>
        s.DeclaredAccessibility == Accessibility.Public && !s.IsImplicitlyDeclared && !exclude.Contains(s.Name)
        && (members is null || members.Contains(s.Name)) && !s.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute");

    private string T => Fq(target);

    public string Write()
    {
        var sb = new StringBuilder();
        Header(sb, wrapper);

        var declared = target.GetMembers();
        var names = new HashSet<string>(declared.Select(m => m.Name).Concat(target.GetTypeMembers().Select(t => t.Name)));
        // A member named in the list that a base class declares (a toolkit class split over a base)
        // is exposed as the nearest base declares it, after the type's own members.
        if (members is not null)
        {
            var inherited = new List<ISymbol>();
            foreach (var wanted in members.Where(n => !names.Contains(n)))
                for (var b = target.BaseType; b is not null; b = b.BaseType)
                {
                    // Taking every member of that name keeps the base's overloads together. The
                    // walk stops at the first base that has one, so overloads declared higher up
                    // are not joined to them.
                    var found = b.GetMembers(wanted).Where(m => m is IPropertySymbol or IFieldSymbol or IMethodSymbol).ToList();
                    if (found.Count == 0) continue;
                    inherited.AddRange(found);
                    names.Add(wanted);
                    break;
                }
            if (inherited.Count > 0) declared = declared.AddRange(inherited);
        }
        // Names in Rename, Exclude and ReadOnly are checked as well as Members. An inherited name
        // is known only after the search above has added it, so renaming a base member requires it
        // to be in Members.
        var unknown = (members ?? Enumerable.Empty<string>()).Concat(rename.Keys).Concat(exclude).Concat(readOnly).Where(n => !names.Contains(n)).ToList();
        foreach (var pair in signatures)
            foreach (var types in pair.Value)
                if (!declared.OfType<IMethodSymbol>().Any(m => m.Name == pair.Key && Matches(m, types)))
                    unknown.Add($"{pair.Key}({string.Join(", ", types)})");
        if (unknown.Count > 0)
            throw new InvalidOperationException($"{target.Name} declares no member {string.Join(", ", unknown)}");
        // A form that can't cross to Lua is dropped alone and the other overloads of its name
        // remain. Generic methods, ref, out and in parameters and by-ref returns have no form in
        // the generated calls.
        var methods = declared.OfType<IMethodSymbol>()
            .Where(m => m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod && Exposed(m) && FormWanted(m)
                && m.Parameters.All(p => p.RefKind == RefKind.None && Crossable(p.Type))
                && (m.ReturnsVoid || (!m.ReturnsByRef && !m.ReturnsByRefReadonly && Crossable(m.ReturnType))))
            .ToList();
        // Stable: the forms of one name keep their declaration order.
        if (memberOrder is not null) methods = methods.OrderBy(m => memberOrder[m.Name]).ToList();
        // One Lua function covers all the remaining overloads of a name. With an order set,
        // memberOrder holds each name reaching it, since Exposed accepts only listed names and the
        // two collections are filled from the same list.
        foreach (var group in methods.GroupBy(m => m.Name))
        {
            var fn = "Fn_" + group.Key;
            WriteMethod(fn, group.ToList(), $"invalid arguments to method: {luaName}.{LuaNameOf(group.Key)}", false);
            registrations.Add($"r.RegFunction({Lit(LuaNameOf(group.Key))}, &{fn});");
        }
        if (constructor && target.IsStatic) WriteStaticConstructor();
        else if (constructor)
        {
            var constructors = target.IsAbstract ? new List<IMethodSymbol>() : target.InstanceConstructors
                .Where(c => c.DeclaredAccessibility == Accessibility.Public
                    && !c.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute")
                    && c.Parameters.All(p => p.RefKind == RefKind.None && Crossable(p.Type)))
                .ToList();
            if (constructors.Count == 0)
                throw new InvalidOperationException($"Constructor = true needs a public constructor on {target.Name}");
            // A wrong count is the class's constructor message, never the count error: always dispatch.
            WriteMethod("Fn__New", constructors, NoConstructor, true);
            registrations.Add("r.RegFunction(\"New\", &Fn__New);");
        }
        // Equality goes through the engine's own function for types whose base chain reaches
        // EngineObject, the type itself included, unless the wrapper is marked as a static
        // library.
        if (!staticLibrary && InheritsFrom(target, "Kv.Engine.EngineObject"))
            registrations.Add($"r.RegFunction(\"__eq\", &{Api}.EngineEqualsFunction);");
        registrations.Add($"r.RegFunction(\"__tostring\", &{Api}.ToStringFunction);");

        var constants = new List<IFieldSymbol>();
        // Fields come before properties, and numeric constants are held back until after both, so
        // registration order differs from declaration order.
        foreach (var f in InOrder(declared.OfType<IFieldSymbol>().Where(f => Exposed(f) && !f.IsImplicitlyDeclared && Crossable(f.Type))))
        {
            if (f.IsConst)
            {
                // Numbers are constants; other constants are read-only variables like any field.
                if (IsNumeric(f.Type)) constants.Add(f);
                else WriteVariable(f.Name, f.Type, true, true, false);
                continue;
            }
            WriteVariable(f.Name, f.Type, f.IsStatic, true, !f.IsReadOnly && !readOnly.Contains(f.Name));
        }
        foreach (var p in InOrder(declared.OfType<IPropertySymbol>().Where(p => Exposed(p) && !p.IsIndexer && !p.ReturnsByRef && !p.ReturnsByRefReadonly && Crossable(p.Type))))
        {
            // Each accessor is judged on its own: a public property with a private setter gets a
            // getter alone. An init-only setter counts as absent since it can't be called after
            // construction.
            bool get = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
            bool set = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !readOnly.Contains(p.Name);
            WriteVariable(p.Name, p.Type, p.IsStatic, get, set);
        }
        // Constructor functions of the class's own delegate types, named after them.
        foreach (var nested in target.GetTypeMembers().Where(t => t.TypeKind == TypeKind.Delegate && Exposed(t) && !t.IsGenericType))
            registrations.Add($"r.RegDelegateConstructor({Lit(LuaNameOf(nested.Name))}, typeof({Fq(nested)}));");
        foreach (var c in constants)
            registrations.Add($"r.RegConstant({Lit(LuaNameOf(c.Name))}, (double){T}.{c.Name});");

        // The collected lines must stand between BeginClass and EndClass, and they use the local r
        // by name.
        sb.AppendLine("    public static void Register(global::Kv.Lua.LuaState state)");
        sb.AppendLine("    {");
        sb.AppendLine("        var r = state.Classes;");
        var baseText = baseType is null ? "null" : $"typeof({Fq(baseType)})";
        sb.AppendLine($"        r.BeginClass(typeof({T}), {baseText}, {Lit(luaName)});");
        foreach (var line in registrations) sb.AppendLine("        " + line);
        sb.AppendLine("        r.EndClass();");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.Append(body);
        Footer(sb, wrapper);
        return sb.ToString();
    }

    /// <summary>Fields and properties of a class spread over several files keep the Members order when asked
    /// (stable: those not listed keep their declaration order after the listed ones).</summary>
    private IEnumerable<T2> InOrder<T2>(IEnumerable<T2> symbols) where T2 : ISymbol =>
        memberOrder is null ? symbols : symbols.OrderBy(s => memberOrder.TryGetValue(s.Name, out int at) ? at : int.MaxValue);

    /// <summary>Types a Lua value can stand for: no pointers, no stack-only or open generic types.</summary>
    private static bool Crossable(ITypeSymbol t) =>
        t.TypeKind != TypeKind.Pointer && t.TypeKind != TypeKind.FunctionPointer && t.TypeKind != TypeKind.TypeParameter
        && !t.IsRefLikeType && !(t is INamedTypeSymbol { IsUnboundGenericType: true });

    private static bool InheritsFrom(ITypeSymbol t, string name)
    {
        for (var b = t; b is not null; b = b.BaseType)
            if (b.ToDisplayString() == name) return true;
        return false;
    }

    /// <summary>
    /// These types convert to double in the constant registration. A constant of another type, such
    /// as ulong, a string or an enum, is registered as a read-only variable.
    /// </summary>
    private static bool IsNumeric(ITypeSymbol t) => t.SpecialType is SpecialType.System_Int32 or SpecialType.System_Double
        or SpecialType.System_Single or SpecialType.System_Int16 or SpecialType.System_Int64 or SpecialType.System_Byte
        or SpecialType.System_UInt16 or SpecialType.System_UInt32;

    // ---------------------------------------------------------------- readers and pushers

    private string CountCheck(int n) => rules == 0 ? $"{Api}.CheckCount(L, {n});" : $"{Api}.CheckCountReceived(L, {n});";

    /// <summary>
    /// Gives the expression that reads and checks one argument whose type hasn't been tested. The
    /// order of cases matters: built-in types by SpecialType, then named types, then kinds. idx is
    /// a 1-based Lua stack position.
    /// </summary>
    private string Reader(ITypeSymbol t, string idx)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Double: return $"{Api}.CheckNumber(L, {idx})";
            case SpecialType.System_Single: return $"{Api}.CheckFloat(L, {idx})";
            // Only rule 2 picks the saturating reader for an int, and further down only rule 1
            // picks the boolean reader that takes nil.
            case SpecialType.System_Int32: return rules == 2 ? $"{Api}.CheckInt32Saturated(L, {idx})" : $"{Api}.CheckInt32(L, {idx})";
            case SpecialType.System_Int16: return $"{Api}.CheckInt16(L, {idx})";
            case SpecialType.System_UInt16: return $"{Api}.CheckUInt16(L, {idx})";
            case SpecialType.System_UInt32: return $"{Api}.CheckUInt32(L, {idx})";
            case SpecialType.System_Int64: return $"{Api}.CheckInt64(L, {idx})";
            case SpecialType.System_UInt64: return $"{Api}.CheckUInt64(L, {idx})";
            case SpecialType.System_Byte: return $"{Api}.CheckByte(L, {idx})";
            case SpecialType.System_Boolean: return rules == 1 ? $"{Api}.CheckBooleanOrNil(L, {idx})" : $"{Api}.CheckBoolean(L, {idx})";
            case SpecialType.System_String: return $"{Api}.CheckString(L, {idx})";
            case SpecialType.System_Object: return $"{Api}.ToObject(L, {idx})";
        }
        var name = t.ToDisplayString();
        // byte[] and int? must be matched before the general array and value-type cases below,
        // which would also accept them.
        switch (name)
        {
            case "System.Numerics.Vector2": return $"{Api}.CheckVector2(L, {idx})";
            case "System.Numerics.Vector3": return $"{Api}.CheckVector3(L, {idx})";
            case "System.Numerics.Vector4": return $"{Api}.CheckVector4(L, {idx})";
            case "System.Numerics.Quaternion": return $"{Api}.CheckQuaternion(L, {idx})";
            case "Kv.Engine.Color": return $"{Api}.CheckColor(L, {idx})";
            case "Kv.Engine.Rect": return $"{Api}.CheckRect(L, {idx})";
            case "Kv.Lua.LuaFunction": return $"{Api}.CheckFunction(L, {idx})";
            case "Kv.Lua.LuaTable": return $"{Api}.CheckTable(L, {idx})";
            case "byte[]": return $"{Api}.CheckBytes(L, {idx})";
            case "int?": return $"{Api}.CheckNullableInt32(L, {idx})";
        }
        if (t is IArrayTypeSymbol a) return $"{Api}.CheckArray<{Fq(a.ElementType)}>(L, {idx})";
        if (t.TypeKind == TypeKind.Enum) return $"{Api}.CheckEnum<{Fq(t)}>(L, {idx})";
        if (t.TypeKind == TypeKind.Delegate) return $"{Api}.CheckDelegate<{Fq(t)}>(L, {idx})";
        if (t.IsValueType) return $"{Api}.CheckStruct<{Fq(t)}>(L, {idx})";
        return $"{Api}.CheckObject<{Fq(t.WithNullableAnnotation(NullableAnnotation.NotAnnotated))}>(L, {idx})";
    }

    /// <summary>The conversion of a type-tested argument; numbers follow the family's integer rule.</summary>
    private string Unchecked(ITypeSymbol t, string idx)
    {
        // Under rule 2 a tested number is read with ToNumber and passed through SaturateInt32. For
        // short and ushort an unchecked cast follows, keeping the low 16 bits: a saturated result
        // of 70000 becomes 4464.
        if (rules == 2)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Int32: return $"{Api}.SaturateInt32({Api}.ToNumber(L, {idx}))";
                case SpecialType.System_Int16: return $"unchecked((short){Api}.SaturateInt32({Api}.ToNumber(L, {idx})))";
                case SpecialType.System_UInt16: return $"unchecked((ushort){Api}.SaturateInt32({Api}.ToNumber(L, {idx})))";
            }
        }
        // This path is only for positions that IsType has tested; other positions must go through
        // Reader.
        return $"{Api}.ConvertUnchecked<{Fq(t)}>(L, {idx})";
    }

    private string Pusher(ITypeSymbol t, string value) => PushFor(t, value);

    /// <summary>
    /// Gives a whole statement, semicolon included, while Reader gives an expression. BridgeWriter
    /// uses it too, so it is static and must not depend on the rules of one wrapper.
    /// </summary>
    internal static string PushFor(ITypeSymbol t, string value)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{Api}.PushBoolean(L, {value});";
            case SpecialType.System_Double:
            case SpecialType.System_Single:
            case SpecialType.System_Int32:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_UInt32:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_Char: return $"{Api}.PushNumber(L, {value});";
            case SpecialType.System_Int64: return $"{Api}.PushInt64(L, {value});";
            // The 64 bits are kept and read as signed, so ulong 18446744073709551615 is pushed as
            // -1.
            case SpecialType.System_UInt64: return $"{Api}.PushInt64(L, unchecked((long){value}));";
            case SpecialType.System_String: return $"{Api}.PushString(L, {value});";
            case SpecialType.System_Object: return $"{Api}.PushAny(L, {value});";
        }
        switch (t.ToDisplayString())
        {
            case "System.Numerics.Vector2": return $"{Api}.PushVector2(L, {value});";
            case "System.Numerics.Vector3": return $"{Api}.PushVector3(L, {value});";
            case "System.Numerics.Vector4": return $"{Api}.PushVector4(L, {value});";
            case "System.Numerics.Quaternion": return $"{Api}.PushQuaternion(L, {value});";
            case "Kv.Engine.Color": return $"{Api}.PushColor(L, {value});";
            case "Kv.Engine.Rect": return $"{Api}.PushRect(L, {value});";
        }
        if (t is IArrayTypeSymbol) return $"{Api}.PushArray(L, {value});";
        if (t.TypeKind == TypeKind.Enum) return $"{Api}.PushEnum(L, (global::System.Enum){value});";
        if (t.TypeKind == TypeKind.Delegate) return $"{Api}.PushDelegate(L, {value});";
        return $"{Api}.PushObject(L, {value});";
    }

    // ---------------------------------------------------------------- constructors

    private string NoConstructor => $"invalid arguments to constructor of {luaName}";

    /// <summary>A static class has no instances of its own: its constructor function makes an
    /// empty stand-in that Lua sees as an object of the class (no member reads its state).</summary>
    private void WriteStaticConstructor()
    {
        body.AppendLine("    /// <summary>What the constructor function of the static class gives the scripts.</summary>");
        body.AppendLine("    public sealed class Instance { }");
        body.AppendLine();
        body.AppendLine($"    {Callable}");
        body.AppendLine("    private static int Fn__New(global::System.IntPtr L)");
        body.AppendLine("    {");
        body.AppendLine("        try");
        body.AppendLine("        {");
        // Any argument at all is an error, with the same message a normal constructor gives when
        // no form fits.
        body.AppendLine($"            if ({Api}.ArgCount(L) != 0) throw {Api}.ErrorWithTraceback(L, {Lit(NoConstructor)});");
        body.AppendLine($"            {Api}.PushObject(L, new Instance());");
        body.AppendLine("            return 1;");
        body.AppendLine("        }");
        body.AppendLine($"        catch (global::System.Exception e) {{ return {Api}.Fail(L, e); }}");
        body.AppendLine("    }");
        body.AppendLine();
        registrations.Add("r.RegInstanceType(typeof(Instance));");
        registrations.Add("r.RegFunction(\"New\", &Fn__New);");
    }

    // ---------------------------------------------------------------- methods

    private sealed class Form
    {
        public IMethodSymbol Method = null!;
        public int Given;   // parameters passed (trailing optional ones may be left out)
        public int Count;   // Lua arguments, self included
        public bool Params; // last parameter is params T[]: any count >= Count - 1
    }

    /// <summary>An instance method takes its object at Lua position 1; static methods and constructors do not.</summary>
    private static bool HasSelf(IMethodSymbol m) => !m.IsStatic && m.MethodKind != MethodKind.Constructor;

    private void WriteMethod(string fn, List<IMethodSymbol> overloads, string noForm, bool alwaysDispatch)
    {
        // Each overload is spread into one form per argument count it accepts. An instance method
        // M(int a, int b = 2) has one required and at most two parameters, so it gives forms with
        // counts 2 and 3, self included.
        var forms = new List<Form>();
        foreach (var m in overloads)
        {
            int self = HasSelf(m) ? 1 : 0;
            int required = m.Parameters.Count(p => !p.IsOptional && !p.IsParams);
            bool hasParams = m.Parameters.Length > 0 && m.Parameters[m.Parameters.Length - 1].IsParams;
            // Plain forms stop before the params parameter. For a static F(string s, params int[]
            // n) there is a plain form with count 1 and a variadic one that takes any count from
            // 1; the plain one is tried first, so a call with one argument leaves the empty array
            // to C#.
            int max = hasParams ? m.Parameters.Length - 1 : m.Parameters.Length;
            for (int k = required; k <= max; k++) forms.Add(new Form { Method = m, Given = k, Count = k + self });
            if (hasParams) forms.Add(new Form { Method = m, Given = m.Parameters.Length, Count = m.Parameters.Length - 1 + self, Params = true });
        }
        var plain = forms.Where(f => !f.Params).ToList();
        var variadic = forms.Where(f => f.Params).ToList();

        body.AppendLine($"    {Callable}");
        body.AppendLine($"    private static int {fn}(global::System.IntPtr L)");
        body.AppendLine("    {");
        body.AppendLine("        try");
        body.AppendLine("        {");
        // With a single fixed form the count check deals with a wrong number of arguments itself
        // and no dispatch is written. Constructors force dispatch to keep their own message.
        if (forms.Count == 1 && variadic.Count == 0 && !alwaysDispatch)
        {
            body.AppendLine("            " + CountCheck(forms[0].Count));
            WriteCall(forms[0], -1, "            ");
        }
        else
        {
            body.AppendLine($"            int count = {Api}.ArgCount(L);");
            // Fixed counts are tested in rising order and before the variadic forms, so an exact
            // match wins. Each block that accepts a call ends in a return; a count whose type
            // tests fail falls through to the variadic forms and then to the throw.
            foreach (var byCount in plain.GroupBy(f => f.Count).OrderBy(g => g.Key))
            {
                var list = byCount.ToList();
                body.AppendLine($"            if (count == {byCount.Key})");
                body.AppendLine("            {");
                // A lone form for a count needs no type tests: a wrong type is left to its checked
                // readers.
                if (list.Count == 1) WriteCall(list[0], -1, "                ");
                else
                {
                    // For static F(int, string) and F(int, bool) the result is 1: the second
                    // argument is tested with IsType, while the first is the same in both and is
                    // read with the normal check.
                    int differ = FirstDifference(list);
                    foreach (var form in list)
                    {
                        body.AppendLine($"                if ({TypeTest(form, differ)})");
                        body.AppendLine("                {");
                        WriteCall(form, differ, "                    ");
                        body.AppendLine("                }");
                    }
                }
                body.AppendLine("            }");
            }
            foreach (var form in variadic)
            {
                body.AppendLine($"            if (count >= {form.Count})");
                body.AppendLine("            {");
                WriteCall(form, -1, "                ");
                body.AppendLine("            }");
            }
            body.AppendLine($"            throw {Api}.ErrorWithTraceback(L, {Lit(noForm)});");
        }
        body.AppendLine("        }");
        // A call on a missing object (nil or destroyed) names the member it was meant for.
        if (overloads.All(HasSelf))
            body.AppendLine($"        catch (global::System.Exception e) {{ return {Api}.FailOnSelf(L, e, {Lit(luaName + "." + LuaNameOf(overloads[0].Name))}); }}");
        else
            body.AppendLine($"        catch (global::System.Exception e) {{ return {Api}.Fail(L, e); }}");
        body.AppendLine("    }");
        body.AppendLine();
    }

    /// <summary>The types at the Lua positions of a form: the instance first for an instance method.</summary>
    private List<ITypeSymbol> PositionTypes(Form form)
    {
        // The list index is the Lua position minus one. Left-out optional parameters are absent,
        // because the loop stops at Given.
        var types = new List<ITypeSymbol>();
        if (HasSelf(form.Method)) types.Add(target);
        for (int i = 0; i < form.Given; i++) types.Add(form.Method.Parameters[i].Type);
        return types;
    }

    /// <summary>First Lua position (0-based) at which forms of one count differ in type; only
    /// the arguments from there on are type-tested.</summary>
    private int FirstDifference(List<Form> forms)
    {
        // Takes the first form as the yardstick and compares the others with it at each position.
        // Nullable annotations don't count as a difference with the default comparer.
        var types = forms.Select(PositionTypes).ToList();
        int n = types.Min(t => t.Count);
        for (int i = 0; i < n; i++)
        {
            var t = types[0][i];
            if (types.Any(f => !SymbolEqualityComparer.Default.Equals(f[i], t))) return i;
        }
        // No difference found: the position after the last, so nothing is left to test and the
        // first form is taken.
        return n;
    }

    private string TypeTest(Form form, int from)
    {
        var types = PositionTypes(form);
        var tests = new List<string>();
        // from is 0-based and Lua positions start at 1, hence i + 1 in the text; a negative from
        // tests every position.
        for (int i = Math.Max(from, 0); i < types.Count; i++)
            tests.Add($"{Api}.IsType(L, {i + 1}, typeof({Fq(types[i])}))");
        return tests.Count == 0 ? "true" : string.Join(" && ", tests);
    }

    private void WriteCall(Form form, int testedFrom, string indent)
    {
        // testedFrom is the 0-based position from which IsType has already approved the arguments;
        // -1 means none were tested. It picks between Unchecked and Reader for each position.
        var m = form.Method;
        int self = HasSelf(m) ? 1 : 0;
        string receiver;
        if (self == 0) receiver = T;
        else
        {
            body.AppendLine($"{indent}var self = {(testedFrom == 0 ? Unchecked(target, "1") : Reader(target, "1"))};");
            Guard(target, "self", indent);
            receiver = "self!";
        }
        var args = new List<string>();
        // With a self, parameter 0 is at 0-based position 1 and Lua position 2; that is why the
        // tests use i + self and the readers i + 1 + self.
        for (int i = 0; i < form.Given; i++)
        {
            var p = m.Parameters[i];
            string value;
            // Only the variadic form reaches a params parameter, since plain forms stop short of
            // it. Its elements begin at this parameter's own Lua position.
            if (p.IsParams && form.Params)
                value = p.Type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_String }
                    ? $"{Api}.CheckParamsStrings(L, {i + 1 + self})"
                    : $"{Api}.CheckArray<{Fq(((IArrayTypeSymbol)p.Type).ElementType)}>(L, {i + 1 + self})";
            else value = testedFrom >= 0 && i + self >= testedFrom ? Unchecked(p.Type, (i + 1 + self).ToString()) : Reader(p.Type, (i + 1 + self).ToString());
            // The values are read into locals in parameter order, each guarded right after its
            // read, so the target is not called when a read or check throws.
            body.AppendLine($"{indent}var a{i} = {value};");
            Guard(p.Type, $"a{i}", indent);
            args.Add($"a{i}");
        }
        if (m.MethodKind == MethodKind.Constructor)
        {
            // The number returned by a Lua function is its count of results: 1 for an object or
            // value, 0 for void.
            body.AppendLine($"{indent}{Api}.PushObject(L, new {T}({string.Join(", ", args)}));");
            body.AppendLine($"{indent}return 1;");
            return;
        }
        var call = $"{receiver}.{m.Name}({string.Join(", ", args)})";
        if (m.ReturnsVoid)
        {
            body.AppendLine($"{indent}{call};");
            body.AppendLine($"{indent}return 0;");
        }
        else
        {
            body.AppendLine($"{indent}var result = {call};");
            body.AppendLine($"{indent}{Pusher(m.ReturnType, "result")}");
            body.AppendLine($"{indent}return 1;");
        }
    }

    /// <summary>The assembly's argument checks for a value just read, when its kind has any.</summary>
    private void Guard(ITypeSymbol type, string value, string indent)
    {
        if (guard is null) return;
        // Each check is a void call with the value as its only argument, so it can refuse one only
        // by throwing.
        foreach (var check in guard.ChecksFor(type))
            body.AppendLine($"{indent}{check}({value});");
    }

    // ---------------------------------------------------------------- variables

    private void WriteVariable(string name, ITypeSymbol type, bool isStatic, bool get, bool set)
    {
        // An instance of a value type reaches a wrapper boxed: a setter would change a copy and report
        // success, so such members are read-only to the scripts.
        if (!isStatic && target.IsValueType) set = false;
        var missing = Lit($"attempt to access field or property '{name}' of a nil object");
        string? getter = null, setter = null;
        if (get)
        {
            getter = "Get_" + name;
            body.AppendLine($"    {Callable}");
            body.AppendLine($"    private static int {getter}(global::System.IntPtr L)");
            body.AppendLine("    {");
            if (isStatic)
            {
                body.AppendLine("        try");
                body.AppendLine("        {");
                body.AppendLine($"            {Pusher(type, $"{T}.{name}")}");
                body.AppendLine("            return 1;");
                body.AppendLine("        }");
                body.AppendLine($"        catch (global::System.Exception e) {{ return {Api}.Fail(L, e); }}");
            }
            else
            {
                // The object is read before the try so that the catch can hand it to
                // FailOnInstance together with the nil message.
                body.AppendLine($"        object? o = {Api}.ToObject(L, 1);");
                body.AppendLine("        try");
                body.AppendLine("        {");
                // A missing object is not tested for: a null reference throws at the access and a
                // null boxed value at the unboxing, both inside the try.
                body.AppendLine($"            var self = ({T})o!;");
                body.AppendLine($"            {Pusher(type, $"self.{name}")}");
                body.AppendLine("            return 1;");
                body.AppendLine("        }");
                body.AppendLine($"        catch (global::System.Exception e) {{ return {Api}.FailOnInstance(L, e, o, {missing}); }}");
            }
            body.AppendLine("    }");
            body.AppendLine();
        }
        if (set)
        {
            setter = "Set_" + name;
            body.AppendLine($"    {Callable}");
            body.AppendLine($"    private static int {setter}(global::System.IntPtr L)");
            body.AppendLine("    {");
            if (isStatic)
            {
                body.AppendLine("        try");
                body.AppendLine("        {");
                body.AppendLine($"            var value = {Reader(type, "2")};");
                Guard(type, "value", "            ");
                body.AppendLine($"            {T}.{name} = value;");
                body.AppendLine("            return 0;");
                body.AppendLine("        }");
                body.AppendLine($"        catch (global::System.Exception e) {{ return {Api}.Fail(L, e); }}");
            }
            else
            {
                body.AppendLine($"        object? o = {Api}.ToObject(L, 1);");
                body.AppendLine("        try");
                body.AppendLine("        {");
                // Tested before the value is read, so a nil object is reported as such even when
                // the value is also wrong.
                body.AppendLine($"            if (o is null) throw new global::System.NullReferenceException();");
                body.AppendLine($"            var value = {Reader(type, "2")};");
                Guard(type, "value", "            ");
                body.AppendLine($"            var self = ({T})o;");
                body.AppendLine($"            self.{name} = value;");
                body.AppendLine("            return 0;");
                body.AppendLine("        }");
                body.AppendLine($"        catch (global::System.Exception e) {{ return {Api}.FailOnInstance(L, e, o, {missing}); }}");
            }
            body.AppendLine("    }");
            body.AppendLine();
        }
        // An accessor that was not written is registered as null, and the name may have been
        // renamed while the function names keep the C# one.
        registrations.Add($"r.RegVar({Lit(LuaNameOf(name))}, {(getter is null ? "null" : "&" + getter)}, {(setter is null ? "null" : "&" + setter)});");
    }
}
