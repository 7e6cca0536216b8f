using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Keeps the object on a followed transform, optionally offset in that transform's parent space.</summary>
public sealed class KvTestFollow : Behaviour
{
    private Transform? followed;

    /// <summary>The followed transform; setting it goes through <see cref="SetTarget"/>.</summary>
    public Transform? Target
    {
        get => followed;
        set => SetTarget(value);
    }

    public Vector3 Offset { get; set; }

    public void SetTarget(Transform? target)
    {
        followed = target;
        if (target is not null) Transform.Position = target.Position;
    }

    protected override void Update()
    {
        if (!EngineObject.Alive(followed)) return;
        if (Offset.LengthSquared() < 1e-10f)
        {
            Transform.Position = followed.Position;
            return;
        }
        var local = followed.LocalPosition + Offset;
        // Without a parent the followed transform's local space is the world.
        Transform.Position = followed.Parent is { } parent ? parent.TransformPoint(local) : local;
    }
}
