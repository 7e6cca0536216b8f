using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Core;

/// <summary>Owns the textures made from downloaded images: one per texture widget, destroyed when
/// the widget gets another one and when this component goes.</summary>
public sealed class DownloadedTextureOwner : Behaviour
{
    private readonly Dictionary<UITexture, Texture> textures = new();

    public int Count => textures.Count;

    public void AssignTexture(UITexture widget, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (textures.TryGetValue(widget, out var old) && EngineObject.Alive(old) && !ReferenceEquals(old, texture))
            Destroy(old);
        textures[widget] = texture;
        widget.mainTexture = texture;
    }

    protected override void OnDestroy()
    {
        foreach (var texture in textures.Values)
        {
            if (EngineObject.Alive(texture))
                Destroy(texture);
        }
        textures.Clear();
    }
}
