using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>The device's graphics and processor texts.</summary>
public sealed class SystemInfoUtil
{
    public static string GetGraphicsDeviceVersion() => App.Device.GraphicsDeviceVersion.Length > 0 ? App.Device.GraphicsDeviceVersion : App.Device.GraphicsDeviceName;

    public static string GetProcessorType() => App.Device.ProcessorType;

    public static string graphicsDeviceVersion => GetGraphicsDeviceVersion();

    public static string processorType => GetProcessorType();
}

/// <summary>An audio clip's length in seconds.</summary>
public sealed class AudioClipUtil
{
    public static float GetLength(AudioClip clip) => clip.Length;
}

/// <summary>JPG encoding of a texture.</summary>
public sealed class ImageUtil
{
    public const int DefaultQuality = 75;

    public static byte[] EncodeToJPG(Texture2D texture, int quality = DefaultQuality) => texture.EncodeToJpeg(Math.Clamp(quality, 1, 100));
}

/// <summary>The playback speed of one clip of an animation component.</summary>
public sealed class AnimationSpeedUtil
{
    public static void SetAnimationSpeed(Animation? animation, string animName, float speed)
    {
        if (EngineObject.Alive(animation) && animation.GetState(animName) is { } state)
            state.Speed = speed;
    }
}

/// <summary>Playing and stopping clips; not bound to the scripts.</summary>
public sealed class AnimationUtil
{
    public static void Play(Animation animation, string animName) => animation.Play(animName);

    public static void Stop(Animation animation) => animation.Stop();

    public static void Stop(Animation animation, string animName) => animation.Stop(animName);

    public static Transform GetTransform(Animation animation) => animation.Transform;
}

/// <summary>Loads a named scene in place of the current one.</summary>
public sealed class SceneLoader
{
    public static void LoadScene(string sceneName) => Scenes.Load(sceneName);
}
