namespace Kv.Client.Minigames;

/// <summary>Collision group a body component joins.</summary>
public enum CollisionGroupType
{
    Empty = 0,
    PinkoBallGroup = 1,
}
