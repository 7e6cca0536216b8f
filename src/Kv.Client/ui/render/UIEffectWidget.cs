using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Takes the material that effect renderers share as its own, so the panel gives it a draw
/// call at its depth, and copies each new queue of that draw call into the material at once.</summary>
public sealed class UIEffectWidget : UIWidget
{
    private Material? mMat;
    private Texture? mTex;
    private Shader? mShader;
    private bool destroyed;

    /// <summary>The shared effect material, set in the scene.</summary>
    [TemplateField] public Material? curMaterial;

    /// <summary>The queue the material had when the widget woke.</summary>
    public int oldRq;

    public override Material? material { get => mMat; set => mMat = value; }
    public override Texture? mainTexture { get => mTex; set => mTex = value; }
    public override Shader? shader { get => mShader; set => mShader = value; }

    protected override void OnAwake()
    {
        if (curMaterial is not null) TakeMaterial();
        onRenderQueueChanged = OnQueueChanged;
        base.OnAwake();
    }

    // A material set from a template arrives after wake-up.
    protected override void OnInitWidget()
    {
        base.OnInitWidget();
        if (curMaterial is not null && mMat is null) TakeMaterial();
    }

    private void TakeMaterial()
    {
        oldRq = curMaterial!.RenderQueue;
        mMat = curMaterial;
        mShader = curMaterial.Shader;
        mTex = curMaterial.MainTexture;
    }

    private void OnQueueChanged(int queue)
    {
        if (destroyed)
        {
            onRenderQueueChanged = null;
            return;
        }
        if (SceneObject.ActiveSelf && curMaterial is not null) curMaterial.RenderQueue = queue;
    }

    public override void OnFill(List<System.Numerics.Vector3> verts, List<System.Numerics.Vector2> uvs, List<Color> cols)
    {
        int offset = verts.Count;
        ZeroAreaQuad.Write(verts, uvs, cols);
        InvokePostFill(offset, verts, uvs, cols);
    }

    protected override void OnDestroy()
    {
        destroyed = true;
        onRenderQueueChanged = null;
        base.OnDestroy();
    }
}
