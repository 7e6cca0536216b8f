/*
 * Keeps a named list of sprites beside the material whose main texture they are cut from. Lookups
 * go through a name index that mirrors the list and is rebuilt when the two differ in count.
 * Material, pixel size and AddSprite changes raise changed, which users of the atlas listen to;
 * Dispose raises disposed once, leaving release of the texture to its handlers. FromJson builds a
 * whole atlas from a description and a texture already loaded.
 */
using System.Text.Json;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A texture holding many sprites, with the material that draws them. Read from JSON:
/// {"pixelSize": 1, "sprites": [{"name", "x", "y", "width", "height", "border": [l, b, r, t],
/// "padding": [l, b, r, t]}]} with the texture given separately.
/// </summary>
public sealed class UIAtlas : IUIAtlas, IDisposable
{
    /// <summary>
    /// Index over sprites by exact, case-sensitive name; the list is the source and this is rebuilt
    /// from it.
    /// </summary>
    private readonly Dictionary<string, UISpriteData> byName = new(StringComparer.Ordinal);
    private List<UISpriteData> sprites = new();
    private Material? material;
    private float mPixelSize = 1f;

    public UIAtlas() { }

    public UIAtlas(Texture texture, Shader? shader = null)
    {
        material = new Material(shader ?? Shader.Default) { MainTexture = texture, Name = texture.Name };
    }

    public string name { get; set; } = "Atlas";

    /// <summary>Raised when sprites or the material change, so sprites using it refill.</summary>
    public event Action? changed;

    public Material? spriteMaterial
    {
        get => material;
        set
        {
            // There is no equality check, so assigning the same material again still raises
            // changed.
            material = value;
            MarkAsChanged();
        }
    }

    public Texture? texture => material?.MainTexture;

    /// <summary>
    /// Decided by the shader's name alone, in any letter case; without a material the comparison
    /// with true gives false.
    /// </summary>
    public bool premultipliedAlpha => material?.Shader.Name.Contains("Premultiplied", StringComparison.OrdinalIgnoreCase) == true;

    public List<UISpriteData> spriteList
    {
        get => sprites;
        set
        {
            sprites = value ?? new List<UISpriteData>();
            Reindex();
        }
    }

    public float pixelSize
    {
        get => mPixelSize;
        set
        {
            // Clamping comes before the comparison, so setting 10 and then 5 stores 4 and raises
            // changed at most once.
            float v = Math.Clamp(value, 0.25f, 4f);
            if (mPixelSize == v) return;
            mPixelSize = v;
            MarkAsChanged();
        }
    }

    public UISpriteData? GetSprite(string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        // Callers can add to or remove from the list that spriteList hands out; a differing count
        // reveals that and rebuilds the index.
        if (byName.Count != sprites.Count) Reindex();
        return byName.GetValueOrDefault(spriteName);
    }

    public List<string> GetListOfSprites() => sprites.Select(s => s.name).ToList();

    public void AddSprite(UISpriteData sprite)
    {
        // Adding to both keeps the counts equal for a new name, so the next lookup needs no
        // rebuild.
        sprites.Add(sprite);
        byName[sprite.name] = sprite;
        MarkAsChanged();
    }

    public void MarkAsChanged() => changed?.Invoke();

    /// <summary>Raised once when the atlas's owner lets it go, so what was loaded for it (its texture) can be given back.</summary>
    public event Action? disposed;

    public void Dispose()
    {
        // The event is cleared before the handlers run, so a second or nested Dispose finds none
        // and does nothing.
        var handlers = disposed;
        disposed = null;
        handlers?.Invoke();
    }

    private void Reindex()
    {
        byName.Clear();
        // TryAdd keeps the first of several sprites sharing a name.
        foreach (var s in sprites) byName.TryAdd(s.name, s);
    }

    /// <summary>Reads the sprite list from its JSON description.</summary>
    public static UIAtlas FromJson(string json, Texture texture, Shader? shader = null)
    {
        var atlas = new UIAtlas(texture, shader);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.TryGetProperty("pixelSize", out var ps)) atlas.mPixelSize = ps.GetSingle();
        if (root.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String) atlas.name = nm.GetString()!;
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("atlas: a \"sprites\" array is required");
        foreach (var e in list.EnumerateArray())
        {
            // Name, position and size are required: GetProperty throws when one is absent.
            var sd = new UISpriteData
            {
                name = e.GetProperty("name").GetString() ?? throw new FormatException("atlas: sprite without a name"),
                x = e.GetProperty("x").GetInt32(),
                y = e.GetProperty("y").GetInt32(),
                width = e.GetProperty("width").GetInt32(),
                height = e.GetProperty("height").GetInt32(),
            };
            if (sd.width < 0 || sd.height < 0) throw new FormatException($"atlas: sprite {sd.name} has a negative size");
            if (e.TryGetProperty("border", out var b))
            {
                var v = b.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                // An array without exactly four numbers is ignored, leaving the border as it was.
                if (v.Length == 4) sd.SetBorder(v[0], v[1], v[2], v[3]);
            }
            if (e.TryGetProperty("padding", out var p))
            {
                var v = p.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                if (v.Length == 4) sd.SetPadding(v[0], v[1], v[2], v[3]);
            }
            // Goes straight to the list; the single Reindex after the loop fills the index.
            atlas.sprites.Add(sd);
        }
        atlas.Reindex();
        return atlas;
    }
}
