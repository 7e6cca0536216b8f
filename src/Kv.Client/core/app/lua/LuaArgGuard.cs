using Kv.Engine;

namespace Kv.Client.Core.Application;

/// <summary>Argument checks the generated wrappers call after reading an argument: a missing (none
/// or destroyed) object, an invalid scene, an empty or oversized text leaves a warning in the
/// engine's warning output; the call always goes on. Widget and component kinds whose classes live
/// in other layers are taken as the engine object they are.</summary>
public static class LuaArgGuard
{
    public const int MaxStringLength = 4096;

    public static void CheckSceneObject(SceneObject? value) => WarnIfMissing(value, "Lua passed a missing scene object");

    public static void CheckComponent(Component? value) => WarnIfMissing(value, "Lua passed a missing component");

    public static void CheckScene(Scene? value)
    {
        if (value is null || !value.IsLoaded)
            EngineLog.Warning("Lua passed a scene that is not valid");
    }

    public static void CheckCamera(Camera? value) => WarnIfMissing(value, "Lua passed a missing camera");

    /// <summary>A camera eye is a value and cannot be missing.</summary>
    public static void CheckCameraEye<TEye>(TEye value) where TEye : struct, Enum
    {
    }

    public static void CheckTexture2D(Texture2D? value) => WarnIfMissing(value, "Lua passed a missing 2D texture");

    public static void CheckTexture(Texture? value) => WarnIfMissing(value, "Lua passed a missing texture");

    public static void CheckBehaviour(Behaviour? value) => WarnIfMissing(value, "Lua passed a missing behaviour");

    public static void CheckButton(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing button");

    public static void CheckTransform(Transform? value) => WarnIfMissing(value, "Lua passed a missing transform");

    public static void CheckRectTransform(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing rectangle transform");

    public static void CheckAudioSource(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing audio source");

    public static void CheckAnimator(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing animator");

    public static void CheckParticleSystem(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing particle system");

    public static void CheckMaterial(Material? value) => WarnIfMissing(value, "Lua passed a missing material");

    public static void CheckSpriteAsset(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing sprite asset");

    public static void CheckCollider(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing collider");

    public static void CheckLabel(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing label");

    public static void CheckSprite(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing sprite");

    public static void CheckUITexture(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing texture widget");

    public static void CheckInput(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing input field");

    public static void CheckToggle(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing toggle");

    public static void CheckSlider(EngineObject? value) => WarnIfMissing(value, "Lua passed a missing slider");

    public static void CheckNotEmpty(string? value)
    {
        if (string.IsNullOrEmpty(value))
            EngineLog.Warning("Lua passed an empty text");
    }

    /// <summary>Warns for a text longer than 4096 UTF-16 code units; exactly 4096 passes.</summary>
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
