namespace Kv.Client.Minigames;

/// <summary>The Plinko board's sound sources.</summary>
public sealed class PlinkoBallAudioManager : BallBoardAudio<PlinkoBallAudioManager>;
