/*
 * Clips a skeleton by swapping its atlas materials for private copies and feeding those copies the
 * clip regions of the panels above. OnEnable makes the copies and installs them in the skeleton's
 * override table; Update then picks the shader variant and writes the vectors each frame, so
 * moving or resized panels are followed. Disabling empties the table but keeps the copies, and
 * they are destroyed with the component or replaced on the next enable.
 */
using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Skeleton;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Gives a skeleton's materials the clipping of the panels above it: per clipping panel an
/// offset, a range and arguments, and the clip shader variant of their number (up to 2).</summary>
public sealed class SkeletonRendererPanelClip : Behaviour
{
    private const string NoSkeleton = "SkeletonRendererPanelClip needs a skeleton renderer on its object.";

    [TemplateField] public bool isClip = true;

    private SkeletonRenderer? skeleton;
    private readonly SkeletonMaterialCopies copies = new();
    private UIPanel? panel;

    /// <summary>The copies this component made (for tests).</summary>
    public IReadOnlyDictionary<Material, Material> MaterialCopies => copies.Copies;

    public bool ClipEnabled
    {
        get => isClip;
        set => SetClipEnabled(value);
    }

    public void SetClipEnabled(bool on)
    {
        if (on == isClip) return;
        isClip = on;
        if (on) ApplyClipMaterials();
        else RestoreClipMaterials();
    }

    protected override void OnEnable()
    {
        SkeletonClipShaders.EnsureDefined();
        skeleton = GetComponent<SkeletonRenderer>();
        if (skeleton is null) { AppLogger.Error(NoSkeleton); return; }
        // The copies are made even when clipping is off, so that SetClipEnabled(true) has
        // something to install later.
        copies.Make(skeleton);
        if (isClip) ApplyClipMaterials();
    }

    protected override void OnDisable() => RestoreClipMaterials();

    /// <summary>
    /// Takes this component's copies out of the override table before destroying them, so the
    /// skeleton is not left with dead materials.
    /// </summary>
    protected override void OnDestroy() => copies.DestroyAll(skeleton);

    public void ApplyClipMaterials()
    {
        if (!EngineObject.Alive(skeleton)) { AppLogger.Error(NoSkeleton); return; }
        skeleton.Initialize(overwrite: false);
        copies.Install(skeleton);
    }

    public void RestoreClipMaterials()
    {
        if (!EngineObject.Alive(skeleton)) { AppLogger.Error(NoSkeleton); return; }
        // Empties the whole table, including entries that others put there.
        skeleton.CustomMaterialOverride.Clear();
    }

    protected override void Update()
    {
        if (!isClip || !EngineObject.Alive(skeleton)) return;
        panel = UIPanel.Find(Transform);
        int clipping = 0;
        for (var p = panel; p is not null; p = p.parentPanel)
            if (p.hasClipping) clipping++;
        // The variants end at 2, so three clipping panels still use variant 2, which reads levels
        // 0 and 1 only.
        var shaderName = SkeletonClipShaders.NameOf(Math.Min(clipping, 2));
        foreach (var copy in copies.Copies.Values)
            if (copy.Shader.Name != shaderName) copy.Shader = Shader.Find(shaderName)!;
        // Levels count clipping panels only, from the nearest upwards, so the innermost ones fill
        // the slots the shader reads.
        int level = 0;
        for (var p = panel; p is not null; p = p.parentPanel)
        {
            if (!p.hasClipping) continue;
            float s = ScaleOf(p.root);
            var r = p.finalClipRegion;
            var position = p.Transform.Position;
            var softness = p.clipSoftness;
            // The region holds centre and full size; the halves are taken here because
            // SetClipParams expects half sizes.
            SetClipParams(level, new Vector2(-position.X, -position.Y), new Vector4(r.X * s, r.Y * s, r.Z * s * 0.5f, r.W * s * 0.5f),
                new Vector2(s * softness.X, s * softness.Y), AngleOf(p.Transform));
            level++;
        }
    }

    /// <summary>Panel units to the clip units: the screen's aspect against the root's design size.</summary>
    public static float ScaleOf(UIRoot? root) =>
        ScaleFor(Screen.Width, Screen.Height, root?.manualWidth ?? Screen.Width, root?.manualHeight ?? Screen.Height);

    public static float ScaleFor(float w, float h, float manualWidth, float manualHeight)
    {
        // A 1024 by 768 screen with a 1280 by 720 design gives a = 0.00208 and b = 0.00278; being
        // narrower than the design, it takes the smaller.
        float a = 2f * (w / h) / manualWidth;
        float b = 2f / manualHeight;
        return w / h < manualWidth / manualHeight ? MathF.Min(a, b) : MathF.Max(a, b);
    }

    /// <summary>The world rotation about z in degrees, within −180 to 180.</summary>
    private static float AngleOf(Transform t)
    {
        // The remainder keeps its sign, so −90 becomes 270 and then −90 again, while 350 becomes
        // −10.
        float z = t.EulerAngles.Z % 360f;
        if (z < 0) z += 360f;
        return z > 180f ? z - 360f : z;
    }

    public void SetClipParams(int level, Vector2 offset, Vector4 clip, Vector2 softness, float angle)
    {
        if (level >= 3) return;
        // Negated, so that the shader turns each point back into the panel's unrotated axes.
        float radians = -angle * MathF.PI / 180f;
        var offsetVector = new Vector4(offset.X, offset.Y, 0, 0);
        // With centre x 10 and half width 100 this gives −0.1 and 0.01, so x = 110 maps to 1, the
        // clip edge. A zero half size would divide by zero.
        var range = new Vector4(-clip.X / clip.Z, -clip.Y / clip.W, 1f / clip.Z, 1f / clip.W);
        // Half width 100 with softness 4 gives 25, a fade over the last 4 units. Without softness,
        // 1000 makes the edge almost hard.
        var args = new Vector4(softness.X > 0 ? clip.Z / softness.X : 1000f, softness.Y > 0 ? clip.W / softness.Y : 1000f, MathF.Sin(radians), MathF.Cos(radians));
        foreach (var copy in copies.Copies.Values)
        {
            copy.SetVector(SkeletonClipShaders.OffsetNames[level], offsetVector);
            copy.SetVector(SkeletonClipShaders.RangeNames[level], range);
            copy.SetVector(SkeletonClipShaders.ArgsNames[level], args);
        }
    }
}
