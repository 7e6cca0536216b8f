namespace Kv.Engine;

/// <summary>A texture the renderer draws into (a camera's target, a blit destination).</summary>
public sealed class RenderTarget : Texture
{
    private static readonly List<RenderTarget> Pool = new();

    public RenderTarget(int width, int height, int depthBits = 0) : base(Math.Max(1, width), Math.Max(1, height))
    {
        DepthBits = depthBits;
        Name = "RenderTarget";
        Interlocked.Increment(ref _live);
    }

    /// <summary>Render targets made and not yet destroyed, pooled ones included (leak checks).</summary>
    public static int LiveCount => _live;
    private static int _live;

    protected override void OnRelease() => Interlocked.Decrement(ref _live);

    /// <summary>Temporary targets waiting in the pool.</summary>
    public static int PoolCount => Pool.Count;

    /// <summary>0, 16 or 24.</summary>
    public int DepthBits { get; }

    public bool IsTemporary { get; private set; }

    /// <summary>Bumped by the backend whenever it draws into this target.</summary>
    public void MarkDrawn() => Version++;

    /// <summary>A target from the shared pool (a released one of the same size when there is one).</summary>
    public static RenderTarget GetTemporary(int width, int height, int depthBits = 0)
    {
        for (int i = Pool.Count - 1; i >= 0; i--)
        {
            var candidate = Pool[i];
            if (candidate.Width == Math.Max(1, width) && candidate.Height == Math.Max(1, height) && candidate.DepthBits == depthBits && candidate.IsAlive)
            {
                Pool.RemoveAt(i);
                return candidate;
            }
        }
        return new RenderTarget(width, height, depthBits) { IsTemporary = true, Name = "TemporaryTarget" };
    }

    /// <summary>Gives a temporary target back to the pool; releasing none or a non-pooled target does nothing.</summary>
    public static void ReleaseTemporary(RenderTarget? target)
    {
        if (target is null || !target.IsTemporary || !target.IsAlive || Pool.Contains(target)) return;
        Pool.Add(target);
    }

    /// <summary>Destroys every pooled target (the host calls it between scenes or at shutdown).</summary>
    public static void ClearPool()
    {
        foreach (var target in Pool) DestroyNow(target);
        Pool.Clear();
    }

    internal static int PooledCount => Pool.Count;
}
