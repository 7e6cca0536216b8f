using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>
/// Base of the anchors that draw nothing but make their panel open a draw call at their depth:
/// a texture no other widget uses and a quad of zero area, written once and never refilled.
/// </summary>
public abstract class InvisibleAnchorWidget : UIWidget
{
    private static readonly Vector3[] Positions = [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)];
    private static readonly Vector2[] Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];

    /// <summary>An empty texture: a distinct texture breaks the batch without anything to sample.</summary>
    protected static Texture2D MakeEmptyTexture(string name) => new(0, 0) { Name = name };

    /// <summary>Writes the fixed quad unless the anchor shares another's draw call.</summary>
    protected override void OnAwake()
    {
        base.OnAwake();
        mChanged = false;
        fillGeometry = false;
        if (!WritesGeometry) return;
        geometry.Clear();
        for (int i = 0; i < Positions.Length; i++)
        {
            geometry.verts.Add(Positions[i]);
            geometry.uvs.Add(Uvs[i]);
            geometry.cols.Add(Color.White);
        }
        geometry.ApplyTransform(Matrix4x4.Identity);
    }

    protected abstract bool WritesGeometry { get; }
}

/// <summary>The anchor of the render-queue modifiers; under a <see cref="UIInvisibleWidgetRoot"/> it
/// has no geometry and the root's draw call serves it.</summary>
public class UIInvisibleWidget : InvisibleAnchorWidget
{
    private static Texture2D? shared;

    /// <summary>One texture for the whole class, so adjacent anchors share a draw call.</summary>
    public override Texture? mainTexture
    {
        get => shared;
        set { }
    }

    public override Material? material { get => null; set { } }

    public override Shader? shader { get => null; set { } }

    protected override void OnAwake()
    {
        if (!EngineObject.Alive(shared)) shared = MakeEmptyTexture(nameof(UIInvisibleWidget));
        base.OnAwake();
    }

    protected override bool WritesGeometry => SceneObject.GetComponentInParent<UIInvisibleWidgetRoot>(true) is null;
}

/// <summary>An anchor with an empty texture of its own, made at wake-up and destroyed with it.</summary>
public abstract class OwnTextureAnchorWidget : InvisibleAnchorWidget
{
    private Texture2D? own;

    public override Texture? mainTexture
    {
        get => own;
        set { }
    }

    protected override void OnAwake()
    {
        own = MakeEmptyTexture(GetType().Name);
        base.OnAwake();
    }

    protected override bool WritesGeometry => true;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EngineObject.Destroy(own);
    }
}

/// <summary>One anchor for a group: its draw call serves every <see cref="UIInvisibleWidget"/> below
/// it, and it takes the smallest of their depths at start.</summary>
public class UIInvisibleWidgetRoot : OwnTextureAnchorWidget
{
    protected override void OnStart()
    {
        base.OnStart();
        var anchors = SceneObject.GetComponentsInChildren<UIInvisibleWidget>();
        var depths = new int[anchors.Length];
        for (int i = 0; i < anchors.Length; i++) depths[i] = anchors[i].depth;
        depth = DepthOf(depths);
    }

    /// <summary>The smallest depth, except that a running value of 0 or less gives way to the next
    /// anchor's depth; -1 without anchors.</summary>
    public static int DepthOf(IReadOnlyList<int> anchorDepths)
    {
        int d = -1;
        foreach (int a in anchorDepths)
            if (!(d < a && d > 0)) d = a;
        return d;
    }
}

/// <summary>A stand-alone anchor with a texture of its own that always draws, its material set in the scene.</summary>
public class UIInvisibleWidgetOri : OwnTextureAnchorWidget
{
    /// <summary>Set in the scene.</summary>
    [TemplateField] public Material? mMaterial;

    public override Material? material
    {
        get => mMaterial;
        set { }
    }
}
