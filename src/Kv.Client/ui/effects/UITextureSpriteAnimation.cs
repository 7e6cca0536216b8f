using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>A flip-book of textures shown on the object's texture widget, at most one frame per update.</summary>
public sealed class UITextureSpriteAnimation : Behaviour
{
    [TemplateField] public float fps = 30f;
    [TemplateField] public bool loop = true;
    [TemplateField] public int frameCount;
    [TemplateField] public List<Texture> txs = new();
    [TemplateField] public UITexture? texture;

    private int index;
    private float frameTime;
    private float accumulator;

    /// <summary>The index of the next frame to show.</summary>
    public int FrameIndex => index;

    protected override void Start()
    {
        texture ??= GetComponent<UITexture>();
        if (texture is null) return;
        if (frameCount < 1) frameCount = txs.Count;
        frameTime = 1f / fps;
        accumulator = 1f / fps;
    }

    protected override void Update()
    {
        if (texture is null || txs.Count == 0) return;
        if (frameCount > 0 && index >= frameCount)
        {
            if (!loop) return;
            index = 0;
        }
        accumulator += FrameClock.DeltaTime;
        if (accumulator < frameTime) return;
        accumulator -= frameTime;
        // A frame count beyond the textures wraps round them.
        texture.mainTexture = txs[index % txs.Count];
        index++;
    }
}
