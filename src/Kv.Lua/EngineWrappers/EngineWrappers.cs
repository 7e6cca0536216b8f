using Kv.Engine;
using Kv.Lua.Binding;

namespace Kv.Lua.EngineWrappers;

// Wrappers of the engine types that scripts reach. The engine's members are many; these are
// the ones scripts use. Later engine types get their wrappers here as they appear.

[LuaWrapper(typeof(EngineObject), LuaName = "EngineObject", BaseType = typeof(object),
    Members = ["Name", "InstanceId", "IsAlive", "Destroy", "DestroyNow", "KeepAcrossSceneLoads"])]
public static partial class EngineObjectWrap { }

[LuaWrapper(typeof(Component), LuaName = "Component",
    Members = ["SceneObject", "Transform", "Name"])]
public static partial class ComponentWrap { }

[LuaWrapper(typeof(Behaviour), LuaName = "Behaviour",
    Members = ["Enabled", "IsActiveAndEnabled", "StopAllTasks"])]
public static partial class BehaviourWrap { }

[LuaWrapper(typeof(SceneObject), LuaName = "SceneObject",
    Members = ["Name", "Transform", "ActiveSelf", "ActiveInHierarchy", "Layer", "SetActive", "Find"])]
public static partial class SceneObjectWrap { }

[LuaWrapper(typeof(Transform), LuaName = "Transform",
    Members = ["Parent", "ChildCount", "GetChild", "SetParent", "SiblingIndex", "SetAsFirstSibling", "SetAsLastSibling",
               "Find", "IsChildOf", "LocalPosition", "LocalRotation", "LocalScale", "LocalEulerAngles", "EulerAngles",
               "Position", "Rotation", "LossyScale", "Forward", "Up", "Right", "TransformPoint", "InverseTransformPoint",
               "TransformDirection", "InverseTransformDirection", "LookAt"])]
public static partial class TransformWrap { }

// The two animation classes are registered on first require (the binder's preload entries).

[LuaWrapper(typeof(Animation), LuaName = "Animation",
    Members = ["PlayAutomatically", "WrapMode", "UseUnscaledTime", "ClipCount", "GetState", "IsPlaying", "IsPlayingState",
               "Play", "Stop", "Sample", "SampleState"])]
public static partial class AnimationWrap { }

[LuaWrapper(typeof(AnimationState), LuaName = "AnimationState",
    Members = ["Name", "Enabled", "Weight", "Speed", "Time", "Length", "NormalizedTime", "WrapMode"])]
public static partial class AnimationStateWrap { }

// Engine enumerations and the particle system with its curve: every public member each declares.

[LuaEnumWrapper(typeof(ScreenOrientation), LuaName = "ScreenOrientation")]
public static partial class ScreenOrientationWrap { }

[LuaEnumWrapper(typeof(RuntimePlatform), LuaName = "RuntimePlatform")]
public static partial class RuntimePlatformWrap { }

[LuaWrapper(typeof(ParticleSystem), LuaName = "ParticleSystem")]
public static partial class ParticleSystemWrap { }

[LuaWrapper(typeof(ParticleSystem.EmissionModule), LuaName = "EmissionModule", BaseType = typeof(object))]
public static partial class EmissionModuleWrap { }

[LuaWrapper(typeof(AudioBehaviour), LuaName = "AudioBehaviour")]
public static partial class AudioBehaviourWrap { }

[LuaWrapper(typeof(MinMaxCurve), LuaName = "MinMaxCurve", BaseType = typeof(object), Constructor = true)]
public static partial class MinMaxCurveWrap { }

// Rectangles reach scripts as value tables, so only the functions that take them whole are exposed:
// a setter would change a boxed copy.
[LuaWrapper(typeof(Rect), LuaName = "Rect", BaseType = typeof(object),
    Members = ["MinMax", "Contains", "Overlaps", "Intersect", "Zero"])]
public static partial class RectWrap { }

// The screen's size and shape; the host alone changes them.
[LuaWrapper(typeof(Screen), LuaName = "Screen", BaseType = typeof(object),
    Members = ["Width", "Height", "Dpi", "RefreshRate", "SafeArea", "Orientation"], ReadOnly = ["Dpi", "RefreshRate"])]
public static partial class ScreenWrap { }

[LuaWrapper(typeof(Camera), LuaName = "Camera",
    Members = ["Depth", "FieldOfView", "Orthographic", "OrthographicSize", "NearClipPlane", "FarClipPlane", "Viewport",
               "CullingMask", "BackgroundColor", "TargetTexture", "IsMain", "Aspect", "ResetAspect", "PixelRect", "PixelWidth",
               "PixelHeight", "Main", "Draws", "WorldToViewportPoint", "ViewportToWorldPoint", "ViewportToScreenPoint",
               "ScreenToViewportPoint", "WorldToScreenPoint", "ScreenToWorldPoint"])]
public static partial class CameraWrap { }

[LuaWrapper(typeof(AudioSource), LuaName = "AudioSource",
    Members = ["Clip", "Loop", "PlayOnStart", "Mute", "Volume", "SpatialBlend", "IsPlaying", "Time", "Play", "PlayOneShot", "Stop"])]
public static partial class AudioSourceWrap { }

[LuaWrapper(typeof(Texture), LuaName = "Texture",
    Members = ["Width", "Height", "AnisoLevel"])]
public static partial class TextureWrap { }

// Pictures made or changed by scripts: pixels in, applied for drawing, encoded out.
[LuaWrapper(typeof(Texture2D), LuaName = "Texture2D", Constructor = true,
    Members = ["HasMipmaps", "IsReadable", "GetPixel", "SetPixel", "Apply", "Reinitialize", "Copy", "EncodeToPng"])]
public static partial class Texture2DWrap { }
