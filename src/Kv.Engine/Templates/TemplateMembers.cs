using System.Reflection;

namespace Kv.Engine;

/// <summary>The fields of a type that templates read and copies carry: public writable fields and
/// fields marked <see cref="TemplateFieldAttribute"/>, base classes included, engine bases excluded.</summary>
internal static class TemplateMembers
{
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var fields)) return fields;
            fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component)
                 && t != typeof(EngineObject) && t != typeof(ValueType); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(TemplateIgnoreAttribute))) continue;
                    if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(TemplateFieldAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    fields.TryAdd(f.Name, f);
                }
            }
            cache[type] = fields;
            return fields;
        }
    }
}
