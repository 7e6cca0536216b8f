namespace Kv.Client.Bindings;

public static partial class LuaTypeBinder
{
    /// <summary>Wrappers the order names whose classes or wrappers are not built yet: Bind passes
    /// over these and no other. Whoever declares one of them takes its name off this list.</summary>
    public static readonly IReadOnlySet<string> WrappersToCome = new HashSet<string>(StringComparer.Ordinal)
    {
        "ToolkitButtonOffsetWrap", "ToolkitTypewriterEffectWrap", "ToolkitWrapContentWrap", "ToolkitToggledObjectsWrap",
        "LuaInjectionStationWrap", "InjectTypeWrap", "BoxCollider2DWrap", "ScriptBehaviourWrap", "Collider2DWrap",
        "ScriptableAssetWrap",
    };

    /// <summary>Delegate constructor functions (module path and name) whose delegate types are not
    /// built yet; whoever builds such a type lists it with the delegate factory, at its place, and
    /// takes it off this list.</summary>
    public static readonly IReadOnlySet<string> DelegatesToCome = new HashSet<string>(StringComparer.Ordinal)
    {
        "ToolkitWrapContent.OnInitializeItem",
    };
}
