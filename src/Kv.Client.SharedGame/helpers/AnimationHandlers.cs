using System.Numerics;

namespace Kv.Client.SharedGame;

public delegate void MovingHandler(float time, Vector3 position, Quaternion rotation);

/// <summary>Asked on every pass while time remains; true stops the move.</summary>
public delegate bool StopMovingHandler();
