namespace Kv.Client.Minigames;

/// <summary>The Pinko board's sound sources; the ball and the hole node play them directly.</summary>
public sealed class PinkoBallAudioManager : BallBoardAudio<PinkoBallAudioManager>;
