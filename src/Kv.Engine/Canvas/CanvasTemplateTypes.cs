namespace Kv.Engine;

/// <summary>Registers the canvas UI's component types for object templates under their class names.</summary>
public static class CanvasTemplateTypes
{
    private static readonly Type[] types =
        [typeof(RectTransform), typeof(Canvas), typeof(CanvasGroup), typeof(CanvasImage), typeof(Button), typeof(LayoutGroup)];

    public static IReadOnlyList<Type> Types => types;

    /// <summary>Registers them (idempotent).</summary>
    public static void RegisterTypes()
    {
        foreach (var t in types) TemplateTypes.Register(t.Name, t);
    }
}
