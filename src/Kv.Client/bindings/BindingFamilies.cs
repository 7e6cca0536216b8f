using Kv.Lua.Binding;

namespace Kv.Client.Bindings;

/// <summary>The reading rules of each family of wrappers; a wrapper names its family's rules:
/// <c>[LuaWrapper(typeof(KvFrameAnimPlayer), Rules = BindingFamilies.Effects)]</c>.</summary>
public static class BindingFamilies
{
    /// <summary>Effect, animation, UI-root, localization, network-detection and tween wrappers:
    /// booleans only, the count error names the expected count, integers truncate.</summary>
    public const LuaRules Effects = LuaRules.Strict;

    /// <summary>Changed toolkit classes, UITools and the first share of feature classes: nil reads
    /// as false, the count error names the count received, integers truncate.</summary>
    public const LuaRules Toolkit = LuaRules.Lenient;

    /// <summary>TCP, packets, settings, scene, singleton bases, ball games, slots, SDK toolkits:
    /// booleans only, the count error names the count received, saturating integers.</summary>
    public const LuaRules Features = LuaRules.Saturating;
}
