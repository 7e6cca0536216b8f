namespace Kv.Client.Core;

/// <summary>The engine's key and axis state as the input module polls it, by the names the scripts
/// pass. Until the engine's input lands the sources answer "not released" and 0.</summary>
internal static class InputPoll
{
    internal static Func<string, bool> KeyReleasedSource = static _ => false;
    internal static Func<string, float> AxisSource = static _ => 0f;

    public static bool KeyReleased(string name) => KeyReleasedSource(name);

    public static float Axis(string name) => AxisSource(name);
}
