using System.Diagnostics.CodeAnalysis;

namespace Kv.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and converts
/// to false, so every presence test treats it as none.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    internal bool destroyed;
    internal bool destroyQueued;
    internal bool tearingDown;

    protected EngineObject()
    {
        // Textures and other assets may be made off the main thread.
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique per object for the life of the process.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    /// <summary>The liveness test: false for null and for destroyed objects.</summary>
    public static bool Alive([NotNullWhen(true)] EngineObject? value) => value is not null && !value.destroyed;

    /// <summary>Destroys the object at the end of the current frame (the next frame's end when
    /// called between frames). Calling it again changes nothing.</summary>
    public static void Destroy(EngineObject? value)
    {
        if (value is null || value.destroyed || value.destroyQueued) return;
        if (value is Transform)
        {
            EngineLog.Error("a transform cannot be destroyed on its own; destroy its scene object instead");
            return;
        }
        value.destroyQueued = true;
        World.QueueDestroy(value);
    }

    /// <summary>Destroys the object once this many scaled seconds have passed.</summary>
    public static void Destroy(EngineObject? value, float delaySeconds)
    {
        if (value is null || value.destroyed) return;
        if (delaySeconds <= 0f) Destroy(value);
        else World.QueueTimedDestroy(value, FrameClock.Time + delaySeconds);
    }

    /// <summary>Destroys the object at once: its destroy hooks run inside this call.</summary>
    public static void DestroyNow(EngineObject? value)
    {
        if (value is null || value.destroyed) return;
        if (value is Transform)
        {
            EngineLog.Error("a transform cannot be destroyed on its own; destroy its scene object instead");
            return;
        }
        World.DestroyImmediately(value);
    }

    /// <summary>Moves the object's root into the scene that survives scene loads.</summary>
    public static void KeepAcrossSceneLoads(EngineObject? value)
    {
        var owner = value switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (!Alive(owner)) return;
        Scenes.MoveToPersistent(owner.Transform.Root.SceneObject);
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.destroyed;
        bool bNone = b is null || b.destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? value) => Alive(value);

    /// <summary>Reference identity (a destroyed object also equals null), so objects stay usable as
    /// dictionary keys after destruction.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && destroyed);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => destroyed ? "(destroyed)" : $"{Name} ({GetType().Name})";

    /// <summary>Called once when the object is destroyed; the subclass runs its hooks here.</summary>
    internal abstract void DestroyCore();
}
