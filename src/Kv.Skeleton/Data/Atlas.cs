using System.Text.Json;
using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>A named rectangle of an atlas page, with its texture coordinates (0, 0 bottom-left).</summary>
public sealed class AtlasRegion
{
    public required string Name { get; init; }
    public required Atlas Atlas { get; init; }
    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public float U0 { get; init; }
    public float V0 { get; init; }
    public float U1 { get; init; }
    public float V1 { get; init; }
}

/// <summary>
/// One texture page with named regions and the material that draws it. JSON: {"image": "page.png",
/// "shader": optional name, "regions": {"name": {"x", "y", "width", "height"}}}, pixel rectangles
/// measured from the image's top-left corner. Disposing it destroys what it made itself (its default
/// material, a page it decoded); a page or material handed to it stays its giver's.
/// </summary>
public sealed class Atlas : IDisposable
{
    public const string DefaultShader = "Skeleton/Transparent";

    private readonly Dictionary<string, AtlasRegion> regions = new(StringComparer.Ordinal);
    private readonly bool ownsMaterial;
    private readonly bool ownsTexture;
    private bool disposed;

    public Atlas(string name, Texture2D texture, Material? material = null)
    {
        Name = name ?? string.Empty;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        ownsMaterial = material is null;
        Material = material ?? new Material(Shader.Find(DefaultShader)) { Name = Name, MainTexture = texture };
        if (Material.MainTexture is null) Material.MainTexture = texture;
    }

    public string Name { get; }
    public Texture2D Texture { get; }

    /// <summary>The page's shared material; skeletons swap in copies through their override table.</summary>
    public Material Material { get; }

    /// <summary>Every material of the atlas (one per page).</summary>
    public IReadOnlyList<Material> Materials => [Material];

    public IReadOnlyCollection<AtlasRegion> Regions => regions.Values;

    public AtlasRegion? FindRegion(string name) => regions.TryGetValue(name, out var region) ? region : null;

    /// <summary>Adds a region by its pixel rectangle from the top-left corner.</summary>
    public AtlasRegion AddRegion(string name, int x, int y, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > Texture.Width || y + height > Texture.Height)
            throw new InvalidDataException($"atlas region '{name}' ({x}, {y}, {width} x {height}) lies outside the {Texture.Width} x {Texture.Height} page");
        float w = Texture.Width, h = Texture.Height;
        var region = new AtlasRegion
        {
            Name = name, Atlas = this, X = x, Y = y, Width = width, Height = height,
            U0 = x / w, U1 = (x + width) / w,
            // The texture's row 0 is the bottom, the rectangle's y counts from the top.
            V0 = 1f - (y + height) / h, V1 = 1f - y / h,
        };
        regions[name] = region;
        return region;
    }

    /// <summary>Reads an atlas file; the page image is looked up beside it.</summary>
    public static Atlas Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var json = File.ReadAllText(path);
        return Parse(json, Path.GetFileNameWithoutExtension(path), image =>
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
            var full = Path.GetFullPath(Path.Combine(folder, image));
            // Atlas files name a page beside them, never somewhere else on the disk.
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidDataException($"atlas page '{image}' lies outside the atlas folder");
            return File.ReadAllBytes(full);
        });
    }

    /// <summary>Parses atlas JSON; readImage returns the encoded bytes of the named page image, which the
    /// atlas decodes into a page of its own.</summary>
    public static Atlas Parse(string json, string name, Func<string, byte[]> readImage)
    {
        ArgumentNullException.ThrowIfNull(readImage);
        return Parse(json, name, image =>
        {
            var texture = Texture2D.FromImage(ImageCodec.Decode(readImage(image)));
            texture.Name = image;
            return texture;
        }, ownsPage: true);
    }

    /// <summary>Parses atlas JSON over a page that loadPage hands out for the named image and keeps
    /// (a shared, loaded texture).</summary>
    public static Atlas ParseOverPage(string json, string name, Func<string, Texture2D> loadPage)
    {
        ArgumentNullException.ThrowIfNull(loadPage);
        return Parse(json, name, loadPage, ownsPage: false);
    }

    private static Atlas Parse(string json, string name, Func<string, Texture2D> loadPage, bool ownsPage)
    {
        Texture2D? texture = null;
        Atlas? atlas = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var image = root.GetProperty("image").GetString();
            if (string.IsNullOrEmpty(image)) throw new InvalidDataException("atlas has no page image");
            texture = loadPage(image);
            Material? material = null;
            if (root.TryGetProperty("shader", out var shader) && shader.GetString() is { Length: > 0 } shaderName)
                material = new Material(Shader.Find(shaderName)) { Name = name, MainTexture = texture };
            atlas = new Atlas(name, texture, material, ownsMaterial: true, ownsPage);
            if (root.TryGetProperty("regions", out var regions))
                foreach (var r in regions.EnumerateObject())
                    atlas.AddRegion(r.Name, r.Value.GetProperty("x").GetInt32(), r.Value.GetProperty("y").GetInt32(),
                        r.Value.GetProperty("width").GetInt32(), r.Value.GetProperty("height").GetInt32());
            return atlas;
        }
        catch (Exception e)
        {
            // A half-read atlas leaves nothing of its own behind.
            if (atlas is not null) atlas.Dispose();
            else if (ownsPage) EngineObject.Destroy(texture);
            if (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
                throw new InvalidDataException($"atlas '{name}' is malformed: {e.Message}", e);
            throw;
        }
    }

    private Atlas(string name, Texture2D texture, Material? material, bool ownsMaterial, bool ownsTexture) : this(name, texture, material)
    {
        this.ownsMaterial = ownsMaterial;
        this.ownsTexture = ownsTexture;
    }

    /// <summary>Destroys the material and the page the atlas made (a second call does nothing).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ownsMaterial) EngineObject.Destroy(Material);
        if (ownsTexture) EngineObject.Destroy(Texture);
    }
}
