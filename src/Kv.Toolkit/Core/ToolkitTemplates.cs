/*
 * Keeps one fixed table of component types and passes each to TemplateTypes under its simple class
 * name; Types exposes the same array that RegisterTypes walks.
 */
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Registers the toolkit's components for object templates, under their class names.</summary>
public static class ToolkitTemplates
{
    /// <summary>
    /// RegisterTypes covers just what is listed here, so a new component needs an entry before
    /// templates can name it through this class.
    /// </summary>
    private static readonly Type[] types =
    [
        typeof(UIRoot), typeof(UICamera), typeof(UIPanel), typeof(UIWidget), typeof(UISprite), typeof(UITexture), typeof(UILabel),
        typeof(UIBoxCollider), typeof(UIEventListener), typeof(UIButtonColor), typeof(UIButton), typeof(UIToggle), typeof(UIInput),
        typeof(UIProgressBar), typeof(UISlider), typeof(UIScrollBar), typeof(UIScrollView), typeof(UIDragScrollView),
        typeof(UICenterOnChild), typeof(SpringPanel), typeof(SpringPosition), typeof(UIGrid), typeof(UITable), typeof(UIDragDropItem),
        typeof(TweenPosition), typeof(TweenScale), typeof(TweenRotation), typeof(TweenAlpha), typeof(TweenColor), typeof(TweenFill),
        typeof(TweenWidth), typeof(TweenHeight), typeof(UIButtonOffset), typeof(UITypewriterEffect), typeof(UIWrapContent),
        typeof(UIToggledObjects),
    ];

    /// <summary>Every toolkit component type templates may name.</summary>
    public static IReadOnlyList<Type> Types => types;

    /// <summary>Registers them (idempotent).</summary>
    public static void RegisterTypes()
    {
        // Name leaves out the namespace, so renaming a class also changes the key that templates
        // must use.
        foreach (var t in types) TemplateTypes.Register(t.Name, t);
    }
}
