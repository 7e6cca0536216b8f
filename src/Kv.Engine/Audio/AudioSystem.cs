namespace Kv.Engine;

/// <summary>Advances playing sources and microphone captures once per frame (the input-poll phase).</summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> Playing = new();

    /// <summary>The sound device; silence unless a backend provides one.</summary>
    public static IAudioOutput Output { get; set; } = new SilentAudioOutput();

    public static void Update(float unscaledSeconds)
    {
        Microphone.Advance(unscaledSeconds);
        for (int i = Playing.Count - 1; i >= 0; i--)
        {
            var source = Playing[i];
            if (EngineObject.Alive(source)) source.Advance(unscaledSeconds);
            if (!EngineObject.Alive(source) || !source.IsPlaying) Playing.RemoveAt(i);
        }
    }

    public static void Reset()
    {
        Playing.Clear();
        Output = new SilentAudioOutput();
        Microphone.Reset();
    }

    internal static void Track(AudioSource source)
    {
        if (!Playing.Contains(source)) Playing.Add(source);
    }
}
