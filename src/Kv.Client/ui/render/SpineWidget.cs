/*
 * Lets a skeleton take part in a panel's draw order as if it were an ordinary widget. OnInitWidget
 * copies the atlas materials, reports the first copy as the widget's material and installs the
 * copies as overrides. The widget's own quad shows nothing; it only earns a draw call, whose queue
 * OnSkeletonDraw passes on just before the skeleton draws. UseTempMaterials switches between the
 * copies and the atlas materials themselves.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Skeleton;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>A skeleton inside a panel as a widget: it reports the skeleton's material so the panel
/// gives it a draw call at its depth, and copies that draw call's queue into the skeleton's materials
/// whenever the skeleton is about to be drawn. Its alpha is the skeleton's.</summary>
public sealed class SpineWidget : UIWidget
{
    private const string NoSkeleton = "SpineWidget needs a skeleton renderer on its object.";

    private Material? mMat;
    private Texture? mTex;
    private Shader? mShader;
    private SkeletonRenderer? skeleton;
    private readonly SkeletonMaterialCopies copies = new();
    private Material? currentMaterial;
    /// <summary>
    /// Kept from the first set of copies, as the material to report when the copies are taken out
    /// of use.
    /// </summary>
    private Material? firstSource;
    private bool isTempMat = true;
    private Action<SkeletonRenderer>? beforeDraw;

    public override Material? material { get => mMat; set => mMat = value; }
    public override Texture? mainTexture { get => mTex; set => mTex = value; }
    public override Shader? shader { get => mShader; set => mShader = value; }

    /// <summary>The copies this widget made (for tests).</summary>
    public IReadOnlyDictionary<Material, Material> MaterialCopies => copies.Copies;

    public bool UseTempMaterials
    {
        get => isTempMat;
        set
        {
            if (value == isTempMat) return;
            isTempMat = value;
            if (value) ApplyTempMaterials();
            else RestoreMaterials();
        }
    }

    public override float alpha
    {
        get => mColor.A;
        set
        {
            if (mColor.A == value) return;
            mColor.A = value;
            Invalidate(true);
            // The skeleton does not draw through the widget's vertices, so the new alpha has to be
            // handed to it as well.
            if (EngineObject.Alive(skeleton)) skeleton.Alpha = value;
        }
    }

    protected override void OnInitWidget()
    {
        base.OnInitWidget();
        isTempMat = true;
        skeleton = GetComponent<SkeletonRenderer>();
        if (skeleton is null)
        {
            AppLogger.Error(NoSkeleton);
            return;
        }
        // The delegate is stored so that a second init does not subscribe twice and OnDestroy can
        // remove the same one.
        if (beforeDraw is null) skeleton.BeforeDraw += beforeDraw = OnSkeletonDraw;
        if (skeleton.SkeletonData is not null)
        {
            copies.Make(skeleton);
            // Only the first pair is wanted: a widget reports one material, however many atlas
            // pages the skeleton has.
            foreach (var (source, copy) in copies.Copies)
            {
                currentMaterial ??= copy;
                firstSource ??= source;
                break;
            }
        }
        Report(currentMaterial);
        ApplyTempMaterials();
    }

    public void ApplyTempMaterials()
    {
        if (!EngineObject.Alive(skeleton)) { AppLogger.Error(NoSkeleton); return; }
        currentMaterial = null;
        skeleton.Initialize(overwrite: false);
        copies.Install(skeleton);
        foreach (var copy in copies.Copies.Values) { currentMaterial = copy; break; }
        Report(currentMaterial);
    }

    public void RestoreMaterials()
    {
        if (!EngineObject.Alive(skeleton)) { AppLogger.Error(NoSkeleton); return; }
        // Clears every override, not only this widget's; the copies stay alive for a later
        // ApplyTempMaterials.
        skeleton.CustomMaterialOverride.Clear();
        Report(firstSource);
    }

    private void Report(Material? m)
    {
        mMat = m;
        // With no material, the shader and texture last reported are kept.
        if (m is null) return;
        mShader = m.Shader;
        mTex = m.MainTexture;
    }

    private void OnSkeletonDraw(SkeletonRenderer drawn)
    {
        // Before the panel has made a draw call there is no queue to copy, so the materials keep
        // theirs.
        if (drawCall is not { } dc) return;
        int queue = dc.renderQueue;
        if (isTempMat)
        {
            foreach (var replacement in drawn.CustomMaterialOverride.Values) replacement.RenderQueue = queue;
        }
        else
        {
            // This writes to the atlas materials themselves, so anything else drawing with them
            // gets the same queue.
            foreach (var source in drawn.AtlasMaterials) source.RenderQueue = queue;
        }
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        // The lists may already hold vertices, so the count before writing marks where this
        // widget's quad begins.
        int offset = verts.Count;
        ZeroAreaQuad.Write(verts, uvs, cols);
        InvokePostFill(offset, verts, uvs, cols);
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Alive(skeleton) && beforeDraw is not null) skeleton.BeforeDraw -= beforeDraw;
        // Must come after the handler is removed and while the copies are still listed, since the
        // list tells which overrides to take out.
        copies.DestroyAll(skeleton);
        base.OnDestroy();
    }
}
