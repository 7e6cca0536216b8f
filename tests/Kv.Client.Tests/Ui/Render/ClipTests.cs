/*
 * Checks that the clipping components hand the right rectangle to materials drawn inside the UI,
 * in world units. Each test builds a panel or widget, hangs renderers or particle systems under
 * it, adds the component, steps frames so that it runs, and then reads shader names and properties
 * back. Two layouts of the rectangle occur: mesh clips take it by axis (min x, max x, min y, max
 * y), particle clips by corner (min x, min y, max x, max y).
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui.Render;

public sealed class ClipTests : RenderTest
{
    // Panel position, clip region (centre x, centre y, width, height), softness, clipping, and an outer
    // clipping panel's offset (nested when not null); the expected rectangle by axis in UI units (world
    // units are those times the root's scale).
    public static TheoryData<Vector3, Vector4, Vector2, UIDrawCall.Clipping, Vector3?, Vector4, float> Panels => new()
    {
        { Vector3.Zero, new(0, 0, 2, 1), Vector2.Zero, UIDrawCall.Clipping.SoftClip, null, new(-1, 1, -0.5f, 0.5f), 1f },
        { new(100, 50, 0), new(0, 0, 200, 100), new(10, 10), UIDrawCall.Clipping.SoftClip, null, new(0, 200, 0, 100), 1f },
        { new(-300, 0, 0), new(20, -10, 100, 40), new(4, 0), UIDrawCall.Clipping.TextureMask, null, new(-330, -230, -30, 10), 1f },
        { Vector3.Zero, new(0, 0, 300, 300), Vector2.Zero, UIDrawCall.Clipping.None, null, new(-640, 640, -360, 360), 0f },
        { new(50, 0, 0), new(0, 0, 100, 100), new(5, 5), UIDrawCall.Clipping.SoftClip, new Vector3(200, 100, 0), new(200, 300, 50, 150), 1f },
    };

    /// <summary>
    /// An edge is position plus region centre, plus or minus half the size. The third row gives
    /// -300 + 20 ± 50, so x from -330 to -230, and -10 ± 20, so y from -30 to 10. In the nested row
    /// the outer offset is added first: 200 + 50 ± 50 gives 200 to 300. Without clipping the whole
    /// 1280 x 720 area is expected and the switch is 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Panels))]
    public void ClipModifiersAndParticleClippersGetThePanelsRectangle(Vector3 position, Vector4 region, Vector2 softness,
        UIDrawCall.Clipping clipping, Vector3? outerOffset, Vector4 byAxis, float clipSwitch)
    {
        var parent = RootObject;
        if (outerOffset is { } offset)
        {
            var outer = AddPanel(RootObject, 1, "outer");
            outer.clipping = UIDrawCall.Clipping.SoftClip;
            // This region reaches 500 units to each side of the outer panel, so it contains the
            // inner rectangle and does not cut it.
            outer.baseClipRegion = new Vector4(0, 0, 1000, 1000);
            outer.Transform.LocalPosition = offset;
            parent = outer.SceneObject;
        }
        var panel = AddPanel(parent, 2);
        panel.Transform.LocalPosition = position;
        panel.clipping = clipping;
        panel.baseClipRegion = region;
        panel.clipSoftness = softness;

        var meshGo = ToolkitHelpers.AddChild(panel.SceneObject, "mesh");
        var mesh = meshGo.AddComponent<MeshRenderer>();
        mesh.Mesh = Square();
        mesh.SharedMaterial = new Material(ClipShaders.UnlitRectClip);
        meshGo.AddComponent<KvModifyRenderClip>();

        var fxMaterial = new Material(ClipShaders.AdditiveArea);
        AddParticles(panel.SceneObject, fxMaterial, "fx");
        // On a panel that clips by texture mask this component logs an error, so it is added for
        // soft clipping only.
        if (clipping == UIDrawCall.Clipping.SoftClip) panel.SceneObject.AddComponent<KvParticleSystemClipperPanel>();
        Frames(2);

        float scale = RootObject.Transform.LocalScale.X;
        // The table is in UI units while the materials hold world units; the softness is a length
        // and scales the same way.
        byAxis *= scale;
        softness *= scale;
        var material = mesh.Material!;
        var rect = material.GetVector(ClipShaders.ClipRectProperty);
        AssertClose(byAxis, rect);
        Assert.Equal(clipSwitch, material.GetFloat(ClipShaders.ClipSwitchProperty));
        if (clipping != UIDrawCall.Clipping.SoftClip) return;
        // The panel clipper: by corner, and the soft edge in world units (the root is unscaled at the origin).
        var fx = panel.SceneObject.GetComponentInChildren<ParticleSystemRenderer>()!.Material!;
        // The same rectangle with its middle two values swapped, from by-axis to by-corner order:
        // (0, 200, 0, 100) becomes (0, 0, 200, 100).
        AssertClose(new Vector4(byAxis.X, byAxis.Z, byAxis.Y, byAxis.W), fx.GetVector(ClipShaders.ClipAreaProperty));
        AssertClose(new Vector4(softness.X, softness.Y, 0, 0), fx.GetVector(ClipShaders.ClipSoftnessProperty));
        // The clipper has replaced the plain shader the material was created with by its clipping
        // counterpart.
        Assert.Equal(ClipShaders.AdditiveAreaClip, fx.Shader.Name);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Compares by distance, because scaling to world units leaves rounding errors that exact
    /// equality would trip over.
    /// </summary>
    private static void AssertClose(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }

    private float Scale => RootObject.Transform.LocalScale.X;

    [Fact]
    public void TheWidgetClipperSwapsShadersByNameAndWritesTheAreaByCorner()
    {
        var holder = ToolkitHelpers.AddChild(RootPanel.SceneObject, "holder");
        holder.Transform.LocalPosition = new Vector3(10, 20, 0);
        var widget = holder.AddComponent<UIWidget>();
        widget.SetDimensions(200, 100);
        // Four cases of the swap: a shader that already clips is kept, a known one gets its own
        // counterpart, an unknown one falls back to the additive clip shader, and the last is on
        // an inactive object.
        var kept = AddParticles(holder, new Material(ClipShaders.DisturbanceAddMaskAreaClip), "kept");
        var mask = AddParticles(holder, new Material(ClipShaders.DisturbanceAddMask), "mask");
        var other = AddParticles(holder, new Material("Some/Unknown"), "other");
        var intensity = AddParticles(holder, new Material(ClipShaders.Intensity), "intensity");
        // Switched off before the clipper is added, to show that its search also reaches inactive
        // children.
        intensity.SceneObject.SetActive(false);
        holder.AddComponent<KvParticleSystemClipper>();
        Frame();
        string ShaderOf(ParticleSystem ps) => ps.GetComponent<ParticleSystemRenderer>()!.Material!.Shader.Name;
        Assert.Equal(ClipShaders.DisturbanceAddMaskAreaClip, ShaderOf(kept));
        Assert.Equal(ClipShaders.DisturbanceAddMaskAreaClip, ShaderOf(mask));
        Assert.Equal(ClipShaders.AdditiveAreaClip, ShaderOf(other));
        Assert.Equal(ClipShaders.IntensityAreaClip, ShaderOf(intensity));
        // The widget is 200 x 100 around (10, 20): x runs from 10 - 100 to 10 + 100, y from 20 -
        // 50 to 20 + 50.
        AssertClose(new Vector4(-90, -30, 110, 70) * Scale, other.GetComponent<ParticleSystemRenderer>()!.Material!.GetVector(ClipShaders.ClipAreaProperty));

        // The six-shader clipper over every material, with systems added and removed by scripts.
        var second = ToolkitHelpers.AddChild(RootPanel.SceneObject, "second");
        second.AddComponent<UIWidget>().SetDimensions(50, 50);
        var clipper = second.AddComponent<KvParticleSystemClipper1>();
        Frame();
        // Not a child of the clipper's object, so it can only come under the clipper through
        // AddParticles.
        var extra = new SceneObject("extra");
        var alpha = AddParticles(extra, new Material(ClipShaders.AlphaBlended), "alpha");
        // Two materials on one renderer: each has to get its own counterpart, in the same order,
        // not just the first.
        alpha.GetComponent<ParticleSystemRenderer>()!.SharedMaterials = [new Material(ClipShaders.Additive), new Material(ClipShaders.DissolveDisturbance)];
        clipper.AddParticles(extra);
        var names = alpha.GetComponent<ParticleSystemRenderer>()!.Materials.Select(m => m.Shader.Name).ToArray();
        Assert.Equal([ClipShaders.AdditiveClip, ClipShaders.DissolveDisturbanceClip], names);
        clipper.RemoveParticles(extra);
        Assert.Empty(clipper.ParticleRenderers);
    }

    [Fact]
    public void TheOwnRectangleClipShiftsBySkeletonCentreAndCropsSprites()
    {
        var holder = ToolkitHelpers.AddChild(RootPanel.SceneObject, "holder");
        var widget = holder.AddComponent<UIWidget>();
        widget.SetDimensions(100, 60);
        var mesh = holder.AddComponent<MeshRenderer>();
        mesh.Mesh = Square();
        mesh.SharedMaterial = new Material(ClipShaders.UnlitRectClip);
        // A value set by someone else beforehand. The clip has to add its rectangle to the
        // existing block; writing a fresh block would lose this one.
        var keep = new MaterialPropertyBlock();
        keep.SetFloat("_Other", 2f);
        mesh.SetPropertyBlock(keep);
        var spine = holder.AddComponent<KvModifyRenderClipR>();
        spine.centerX = 10;
        Frames(2);
        var block = new MaterialPropertyBlock();
        mesh.GetPropertyBlock(block);
        // Width 100 gives x from -50 to 50, and centerX moves that by 10 to -40 and 60. Height 60
        // gives y from -30 to 30.
        AssertClose(new Vector4(-40, 60, -30, 30) * Scale, block.GetVector(ClipShaders.ClipRectProperty));
        Assert.Equal(2f, block.GetFloat("_Other"));

        // A sprite mode without a sprite, and the shader mode, report once however many frames pass.
        spine.m_clipType = KvModifyRenderClipR.ClipType.SpriteShader;
        Frames(5);
        spine.m_clipType = KvModifyRenderClipR.ClipType.ModifyShader;
        Frames(5);
        // One error for each of the two modes, though each ran for five frames; an error per frame
        // would give ten.
        Assert.Equal(2, Errors.Count);

        var spriteGo = ToolkitHelpers.AddChild(RootPanel.SceneObject, "sprite");
        var sprite = spriteGo.AddComponent<UITexture>();
        sprite.mainTexture = MakeTexture("pic", size: 100);
        sprite.SetDimensions(100, 100);
        var crop = spriteGo.AddComponent<KvModifyRenderClipR>();
        crop.m_clipType = KvModifyRenderClipR.ClipType.SpriteShader;
        crop.reduceSize = new Vector2(20, 0);
        crop.centerX = 10;
        Frame();
        // In sprite mode the component writes no rectangle here but passes its crop to the
        // sprite's own fields and changes the sprite's type.
        Assert.Equal(UIBasicSprite.Type.ModifyClip, sprite.type);
        Assert.Equal(new Vector2(20, 0), sprite.reduceSize);
        Assert.Equal(new Vector2(10, 0), sprite.center);
    }

    [Fact]
    public void ThePanelClipperNeedsASoftClippingPanel()
    {
        var plain = ToolkitHelpers.AddChild(RootObject, "plain");
        plain.AddComponent<KvParticleSystemClipperPanel>();
        var masked = AddPanel(RootObject, 3, "masked");
        masked.clipping = UIDrawCall.Clipping.TextureMask;
        masked.SceneObject.AddComponent<KvParticleSystemClipperPanel>();
        Frames(3);
        Assert.Contains(Errors, e => e.Contains("panel"));
        Assert.Contains(Errors, e => e.Contains("soft-clipping"));
        // One error per component after three frames, so neither repeats its report. The first
        // object has no panel component of its own, the second has one with the wrong clipping.
        Assert.Equal(2, Errors.Count);
    }

    [Fact]
    public void TheByPanelModifierSkipsRenderersWithoutAnAnchorOrWithTheirOwnModifier()
    {
        var panel = AddPanel(RootObject, 1);
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 400, 200);
        // The anchor is a UIInvisibleWidget on the renderer's own object; the modifier takes only
        // renderers that have one and no KvModifyRenderClip.
        MeshRenderer Add(string name, bool anchor, bool own)
        {
            var go = ToolkitHelpers.AddChild(panel.SceneObject, name);
            if (anchor) go.AddComponent<UIInvisibleWidget>();
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Square();
            r.SharedMaterial = new Material(ClipShaders.UnlitRectClip);
            // The last check relies on Spine mode leaving the material's rectangle unset;
            // otherwise it could not tell which component had written it.
            if (own) go.AddComponent<KvModifyRenderClip>().m_clipType = KvModifyRenderClip.ClipType.Spine;
            return r;
        }
        var taken = Add("taken", true, false);
        var noAnchor = Add("noAnchor", false, false);
        var ownModifier = Add("own", true, true);
        panel.SceneObject.AddComponent<KvModifyRenderClipByPanel>();
        Frame();
        AssertClose(new Vector4(-200, 200, -100, 100) * Scale, taken.Material!.GetVector(ClipShaders.ClipRectProperty));
        // The property is missing altogether, which shows that the renderer was skipped and not
        // given an empty rectangle.
        Assert.False(noAnchor.Material!.HasProperty(ClipShaders.ClipRectProperty));
        Assert.False(ownModifier.Material!.HasProperty(ClipShaders.ClipRectProperty));
    }
}
