namespace Kv.Tweens;

/// <summary>How a rotation tween gets from its start to its end angles. The numbers are stored in data files.</summary>
public enum RotateMode
{
    /// <summary>The shortest turn to the end rotation (never beyond 360 degrees).</summary>
    Fast = 0,
    /// <summary>Euler angles interpolated as numbers, so 0 to 720 turns twice.</summary>
    FastBeyond360 = 1,
    /// <summary>The end angles are a turn added about the parent's (world) axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The end angles are a turn added about the object's own axes.</summary>
    LocalAxisAdd = 3,
}
