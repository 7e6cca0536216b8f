namespace Kv.Engine;

/// <summary>Base of everything a material or a draw command can sample.</summary>
public abstract class Texture : IDisposable
{
    private static int _nextId;

    protected Texture(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must not be negative.");
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Unique per texture for the process; backends key their GPU copies by it.</summary>
    public int Id { get; }

    public string Name { get; set; } = string.Empty;
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Grows whenever the contents change; a backend re-uploads when it differs from its copy.</summary>
    public int Version { get; protected set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised when a texture is destroyed so backends can free their copy.</summary>
    public static event Action<Texture>? Destroyed;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
        Destroyed?.Invoke(this);
    }

    public void Dispose() => Destroy();

    protected virtual void OnDestroy() { }

    public override string ToString() => $"{GetType().Name} \"{Name}\" {Width}x{Height}";
}
