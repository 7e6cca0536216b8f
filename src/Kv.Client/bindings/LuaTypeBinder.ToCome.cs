namespace Kv.Client.Bindings;

public static partial class LuaTypeBinder
{
    /// <summary>Wrappers the order names whose classes or wrappers are not built yet: Bind passes
    /// over these and no other. Whoever declares one of them takes its name off this list.</summary>
    public static readonly IReadOnlySet<string> WrappersToCome = new HashSet<string>(StringComparer.Ordinal)
    {
        "ToolkitProgressBarWrap", "ToolkitMathWrap", "ToolkitToolsWrap", "ToolkitToggleWrap",
        "ToolkitSpringPanelWrap", "ToolkitCameraWrap", "ToolkitRotationTweenWrap", "ToolkitPositionTweenWrap",
        "ToolkitAlphaTweenWrap", "ToolkitScaleTweenWrap", "ToolkitGridWrap", "ToolkitButtonWrap", "UIPanelWrap", "ToolkitCenterOnChildWrap",
        "ToolkitTextureWrap", "ToolkitButtonOffsetWrap", "ToolkitTypewriterEffectWrap", "ToolkitWrapContentWrap",
        "ToolkitToggledObjectsWrap", "ToolkitRootWrap",
        "ToolkitWidgetContainerWrap", "ToolkitRectWrap", "ToolkitTweenerWrap", "ToolkitBasicSpriteWrap",
        "ToolkitButtonColorWrap",
        "LuaInjectionStationWrap",
        "InjectTypeWrap", "ToolkitTextAlignmentWrap",
        "ToolkitCameraTouchWrap", "ScreenOrientationWrap", "ScreenWrap", "CameraWrap", "AudioSourceWrap",
        "RuntimePlatformWrap", "BoxCollider2DWrap", "ScriptBehaviourWrap", "TextureWrap", "Texture2DWrap",
        "ParticleSystemWrap", "RectWrap", "AudioBehaviourWrap", "Collider2DWrap", "ScriptableAssetWrap",
        "EmissionModuleWrap", "MinMaxCurveWrap", "ToolkitGridArrangementWrap", "UITableDirectionWrap", "ToolkitRectAnchorUpdateWrap",
        "ToolkitRectAnchorPointWrap",
    };

    /// <summary>Delegate constructor functions (module path and name) whose delegate types are not
    /// built yet; whoever builds such a type lists it with the delegate factory, at its place, and
    /// takes it off this list.</summary>
    public static readonly IReadOnlySet<string> DelegatesToCome = new HashSet<string>(StringComparer.Ordinal)
    {
        "ToolkitCamera.KeyStateFunc", "ToolkitCamera.AxisFunc", "ToolkitCamera.GetAnyKeyFunc",
        "ToolkitCamera.GetMouseDelegate", "ToolkitCamera.GetTouchDelegate", "ToolkitCamera.RemoveTouchDelegate",
        "ToolkitCamera.OnCustomInput", "ToolkitCamera.OnSchemeChange", "ToolkitCamera.MoveDelegate",
        "ToolkitCamera.GetTouchCountCallback", "ToolkitCamera.GetTouchCallback",
        "Engine.Events.UIEventAction",
        "ToolkitWrapContent.OnInitializeItem",
    };
}
