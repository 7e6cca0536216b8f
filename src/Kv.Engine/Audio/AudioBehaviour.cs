namespace Kv.Engine;

/// <summary>The base of the components that make sound; scripts see the audio source through it.</summary>
public abstract class AudioBehaviour : Behaviour
{
}
