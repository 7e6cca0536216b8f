using Kv.Engine;
using Kv.Lua.Binding;
using Kv.Toolkit;

namespace Kv.Client.Core;

/// <summary>Argument checks the generated wrappers call after reading an argument: a missing (none
/// or destroyed) object, an invalid scene, an empty or oversized text leaves a warning in the
/// engine's warning output; the call always goes on. The wrappers apply the marked checks by the
/// argument's type (<c>bindings/ArgumentGuard.cs</c> names this class to the generator).</summary>
public static class LuaArgGuard
{
    public const int MaxStringLength = 4096;

    [LuaArgumentCheck]
    public static void CheckSceneObject(SceneObject? value) => WarnIfMissing(value, "Lua passed a missing scene object");

    [LuaArgumentCheck]
    public static void CheckComponent(Component? value) => WarnIfMissing(value, "Lua passed a missing component");

    [LuaArgumentCheck]
    public static void CheckScene(Scene? value)
    {
        if (value is null || !value.IsLoaded)
            EngineLog.Warning("Lua passed a scene that is not valid");
    }

    [LuaArgumentCheck]
    public static void CheckCamera(Camera? value) => WarnIfMissing(value, "Lua passed a missing camera");

    /// <summary>A camera eye is a value and cannot be missing. The engine has no eye type yet, so no
    /// wrapper argument reaches this check.</summary>
    public static void CheckCameraEye<TEye>(TEye value) where TEye : struct, Enum
    {
    }

    [LuaArgumentCheck]
    public static void CheckTexture2D(Texture2D? value) => WarnIfMissing(value, "Lua passed a missing 2D texture");

    [LuaArgumentCheck]
    public static void CheckTexture(Texture? value) => WarnIfMissing(value, "Lua passed a missing texture");

    [LuaArgumentCheck]
    public static void CheckBehaviour(Behaviour? value) => WarnIfMissing(value, "Lua passed a missing behaviour");

    [LuaArgumentCheck]
    public static void CheckButton(UIButton? value) => WarnIfMissing(value, "Lua passed a missing button");

    [LuaArgumentCheck]
    public static void CheckTransform(Transform? value) => WarnIfMissing(value, "Lua passed a missing transform");

    /// <summary>Placeholder: the engine has no rectangle transform yet, so this takes any engine
    /// object and no wrapper applies it.</summary>
    public static void CheckRectTransform(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing rectangle transform");

    [LuaArgumentCheck]
    public static void CheckAudioSource(AudioSource? value) => WarnIfMissing(value, "Lua passed a missing audio source");

    /// <summary>Placeholder: the engine has no animator yet, so this takes any engine object and no
    /// wrapper applies it.</summary>
    public static void CheckAnimator(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing animator");

    [LuaArgumentCheck]
    public static void CheckParticleSystem(ParticleSystem? value) => WarnIfMissing(value, "Lua passed a missing particle system");

    [LuaArgumentCheck]
    public static void CheckMaterial(Material? value) => WarnIfMissing(value, "Lua passed a missing material");

    /// <summary>Placeholder: the engine has no sprite asset yet, so this takes any engine object and
    /// no wrapper applies it.</summary>
    public static void CheckSpriteAsset(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing sprite asset");

    [LuaArgumentCheck]
    public static void CheckCollider(Collider? value) => WarnIfMissing(value, "Lua passed a missing collider");

    [LuaArgumentCheck]
    public static void CheckLabel(UILabel? value) => WarnIfMissing(value, "Lua passed a missing label");

    [LuaArgumentCheck]
    public static void CheckSprite(UISprite? value) => WarnIfMissing(value, "Lua passed a missing sprite");

    [LuaArgumentCheck]
    public static void CheckUITexture(UITexture? value) => WarnIfMissing(value, "Lua passed a missing texture widget");

    [LuaArgumentCheck]
    public static void CheckInput(UIInput? value) => WarnIfMissing(value, "Lua passed a missing input field");

    [LuaArgumentCheck]
    public static void CheckToggle(UIToggle? value) => WarnIfMissing(value, "Lua passed a missing toggle");

    [LuaArgumentCheck]
    public static void CheckSlider(UISlider? value) => WarnIfMissing(value, "Lua passed a missing slider");

    [LuaArgumentCheck]
    public static void CheckNotEmpty(string? value)
    {
        if (string.IsNullOrEmpty(value))
            EngineLog.Warning("Lua passed an empty text");
    }

    /// <summary>Warns for a text longer than 4096 UTF-16 code units; exactly 4096 passes.</summary>
    [LuaArgumentCheck]
    public static void CheckStringLength(string? value)
    {
        if (!string.IsNullOrEmpty(value) && value.Length > MaxStringLength)
            EngineLog.Warning("Lua passed a text longer than 4096 characters");
    }

    private static void WarnIfMissing(EngineObject? value, string warning)
    {
        if (!EngineObject.Alive(value))
            EngineLog.Warning(warning);
    }
}
