using System.Collections;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>A pool of empty textures by key with use counts; textures nobody uses are destroyed at
/// the next periodic clean-up, not at release, so a quick release and re-use keeps the texture.</summary>
public sealed class KvInvisibleWidgetTexManager : SingletonComponent<KvInvisibleWidgetTexManager>
{
    private Dictionary<int, Texture2D> textures = new();
    private Dictionary<int, int> useCounts = new();
    private readonly List<int> keySnapshot = new();

    /// <summary>Seconds of real time between clean-ups.</summary>
    [TemplateField] public int cleanInterval = 300;

    public override void Initialize()
    {
        textures = new Dictionary<int, Texture2D>();
        useCounts = new Dictionary<int, int>();
    }

    protected override void Start() => StartTask(CleanLoop());

    public Texture2D GetTexture(int key)
    {
        if (textures.TryGetValue(key, out var known) && EngineObject.Alive(known))
        {
            useCounts[key] = useCounts.GetValueOrDefault(key) + 1;
            return known;
        }
        var texture = new Texture2D(0, 0) { Name = "InvisibleWidgetTex" + key };
        textures[key] = texture;
        useCounts[key] = 1;
        return texture;
    }

    public void ReleaseTexture(int key)
    {
        if (useCounts.TryGetValue(key, out int count)) useCounts[key] = count - 1;
    }

    /// <summary>Destroys every texture whose count is 0 or less and forgets its key.</summary>
    public void ClearUnusedTextures()
    {
        keySnapshot.Clear();
        keySnapshot.AddRange(useCounts.Keys);
        foreach (int key in keySnapshot)
        {
            if (useCounts[key] > 0) continue;
            if (textures.Remove(key, out var texture)) EngineObject.DestroyNow(texture);
            useCounts.Remove(key);
        }
    }

    /// <summary>The use count of a key (0 for an unknown one).</summary>
    public int UseCount(int key) => useCounts.GetValueOrDefault(key);

    public bool Holds(int key) => textures.ContainsKey(key);

    private IEnumerator CleanLoop()
    {
        while (true)
        {
            yield return Wait.RealSeconds(cleanInterval);
            ClearUnusedTextures();
        }
    }
}
