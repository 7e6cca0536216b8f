using System.Reflection;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Finds the label widgets below an object and sets their text. A label is a component
/// whose type is named "UILabel" and has a writable text property named "text", the toolkit's
/// label; the lookup is by name so the localization pass does not depend on one toolkit build.</summary>
internal static class LabelAccess
{
    private const string LabelTypeName = "UILabel";
    private const string TextProperty = "text";
    private static readonly Dictionary<Type, PropertyInfo?> textProperties = new();

    public static void CollectLabels(SceneObject root, List<Component> labels)
    {
        labels.Clear();
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (TextOf(component.GetType()) is not null)
                labels.Add(component);
        }
    }

    public static void SetText(Component label, string text) => TextOf(label.GetType())?.SetValue(label, text);

    public static string? GetText(Component label) => TextOf(label.GetType())?.GetValue(label) as string;

    private static PropertyInfo? TextOf(Type type)
    {
        if (textProperties.TryGetValue(type, out var property))
            return property;
        property = null;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.Name != LabelTypeName)
                continue;
            var candidate = type.GetProperty(TextProperty, BindingFlags.Public | BindingFlags.Instance);
            if (candidate is { CanWrite: true } && candidate.PropertyType == typeof(string))
                property = candidate;
            break;
        }
        textProperties[type] = property;
        return property;
    }

    /// <summary>The object's path from its top-most ancestor, parts joined with "/".</summary>
    public static string GetGameObjectPath(SceneObject target)
    {
        var parts = new List<string>();
        for (var t = target.Transform; t is not null; t = t.Parent)
            parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
