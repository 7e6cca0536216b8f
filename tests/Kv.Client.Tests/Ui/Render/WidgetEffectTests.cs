/*
 * Checks components that carry a panel's state over to materials: a widget that writes its draw
 * call's queue into a shared material, a widget that draws a skeleton through material copies, and
 * a component that clips a skeleton by the panels above it. Each test builds panels, steps frames
 * and compares the material's queue or shader values with those of the draw call or panel. Shared
 * materials are changed in place, while copies belong to the component and are destroyed with it.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Skeleton;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui.Render;

public sealed class WidgetEffectTests : RenderTest
{
    [Fact]
    public void AnEffectWidgetCopiesItsDrawCallsQueueIntoTheSharedMaterial()
    {
        var panel = AddPanel(RootObject, 1);
        panel.renderQueue = UIPanel.RenderQueue.StartAt;
        panel.startingRenderQueue = 3003;
        AddQuad(panel.SceneObject, MakeTexture("below"), 1);
        var shared = new Material("Particles/Additive") { Name = "fx", MainTexture = MakeTexture("fx"), RenderQueue = 3100 };
        var go = ToolkitHelpers.AddChild(panel.SceneObject, "effect");
        var effect = go.AddComponent<UIEffectWidget>();
        effect.curMaterial = shared;
        effect.depth = 2;
        var twin = ToolkitHelpers.AddChild(panel.SceneObject, "twin").AddComponent<UIEffectWidget>();
        twin.curMaterial = shared;
        twin.depth = 3;
        Frame();
        // The material's own queue, 3100, is remembered before it is overwritten. The quad below
        // takes 3003, and the two effect widgets share one material and so one draw call at 3004.
        Assert.Equal(3100, effect.oldRq);
        Assert.Same(effect.drawCall, twin.drawCall);
        Assert.Equal(3004, shared.RenderQueue);

        panel.startingRenderQueue = 3004;
        panel.RebuildAllDrawCalls();
        Frame();
        Assert.Equal(3005, shared.RenderQueue);

        // While its object is inactive the widget ignores the change (here called as the draw call would).
        go.SetActive(false);
        effect.onRenderQueueChanged?.Invoke(3300);
        Assert.Equal(3005, shared.RenderQueue);

        var bare = ToolkitHelpers.AddChild(panel.SceneObject, "bare").AddComponent<UIEffectWidget>();
        Frame();
        // A widget without a material gives the panel nothing to batch, so it gets no draw call.
        Assert.Null(bare.material);
        Assert.Null(bare.drawCall);
    }

    [Fact]
    public void ASkeletonWidgetDrawsItsSkeletonAtItsDrawCallsQueueThroughCopies()
    {
        var panel = AddPanel(RootObject, 1);
        AddQuad(panel.SceneObject, MakeTexture("below"), 1);
        var data = MakeSkeletonData();
        var go = ToolkitHelpers.AddChild(panel.SceneObject, "hero");
        var skeleton = go.AddComponent<SkeletonRenderer>();
        skeleton.SetSkeletonData(data);
        var widget = go.AddComponent<SpineWidget>();
        widget.depth = 2;
        AddQuad(panel.SceneObject, MakeTexture("above"), 3);
        Frames(2);
        var source = data.Atlases[0].Material;
        var copy = widget.MaterialCopies[source];
        // The widget's material and the skeleton's override are one and the same copy, so a queue
        // written to it moves the skeleton. The quad below has 3000, which leaves 3001 for the
        // widget.
        Assert.Same(copy, widget.material);
        Assert.Same(copy, skeleton.CustomMaterialOverride[source]);
        Assert.StartsWith(SkeletonMaterialCopies.NamePrefix, copy.Name);
        Assert.Equal(widget.drawCall!.renderQueue, copy.RenderQueue);
        Assert.Equal(3001, copy.RenderQueue);
        Assert.Equal(3000, source.RenderQueue);
        // The skeleton itself (drawn with the copy) lands between the widgets below and above.
        var order = LastFrame.Commands.Select(c => c.Material == copy ? "skeleton" : c.Texture?.Name).Where(n => n is "below" or "skeleton" or "above");
        Assert.Equal(["below", "skeleton", "above"], order);

        widget.alpha = 0.5f;
        // Alpha passes to the skeleton as soon as it is set, with no frame in between.
        Assert.Equal(0.5f, skeleton.Alpha);

        // Without the copies the queue goes to the shared atlas material.
        widget.UseTempMaterials = false;
        Frame();
        Assert.Same(source, widget.material);
        Assert.Equal(widget.drawCall!.renderQueue, source.RenderQueue);

        // The copy still exists after the switch and counts here; it goes only when the widget is
        // destroyed, which makes the difference of one.
        int live = Material.LiveCount;
        EngineObject.Destroy(widget);
        Frame();
        Assert.False(copy.IsAlive);
        Assert.Equal(live - 1, Material.LiveCount);
    }

    [Fact]
    public void ThePanelClipPicksTheVariantByClippingPanelsAndWritesEachLevel()
    {
        SkeletonClipShaders.EnsureDefined();
        // Both lines expect the same value, since 1280 / (16 / 9) = 720 and the scale is therefore
        // 2 / 720.
        Assert.Equal(2f * (16f / 9f) / 1280f, SkeletonRendererPanelClip.ScaleFor(1920, 1080, 1280, 720), 6);
        Assert.Equal(2f / 720f, SkeletonRendererPanelClip.ScaleFor(1920, 1080, 1280, 720), 6);

        var outer = AddPanel(RootObject, 1, "outer");
        outer.clipping = UIDrawCall.Clipping.SoftClip;
        outer.baseClipRegion = new Vector4(0, 0, 1000, 600);
        var middle = AddPanel(outer.SceneObject, 2, "middle");
        middle.clipping = UIDrawCall.Clipping.SoftClip;
        middle.baseClipRegion = new Vector4(0, 0, 800, 500);
        var inner = AddPanel(middle.SceneObject, 3, "inner");
        inner.clipping = UIDrawCall.Clipping.SoftClip;
        inner.baseClipRegion = new Vector4(10, 20, 400, 200);
        inner.clipSoftness = new Vector2(20, 0);
        inner.Transform.LocalPosition = new Vector3(100, 0, 0);
        var go = ToolkitHelpers.AddChild(inner.SceneObject, "hero");
        go.AddComponent<SkeletonRenderer>().SetSkeletonData(MakeSkeletonData());
        var clip = go.AddComponent<SkeletonRendererPanelClip>();
        Frame();
        var copy = clip.MaterialCopies.Values.Single();
        // Three nested clipping panels lead to variant 2, and the copy must offer the range
        // property of every level.
        Assert.Equal(SkeletonClipShaders.NameOf(2), copy.Shader.Name);
        foreach (var name in SkeletonClipShaders.RangeNames) Assert.True(copy.HasProperty(name));

        float s = 2f / 720f;
        float hx = 200 * s, hy = 100 * s;
        // Index 0 belongs to the innermost panel. With s = 1/360 the half sizes are 200s = 0.5556
        // and 100s = 0.2778, so the range is (-10/200, -20/100, 1/0.5556, 1/0.2778) = (-0.05,
        // -0.2, 1.8, 3.6).
        var expectedRange = new Vector4(-10 * s / hx, -20 * s / hy, 1 / hx, 1 / hy);
        Assert.True(Vector4.Distance(expectedRange, copy.GetVector(SkeletonClipShaders.RangeNames[0])) < 1e-3f);
        var args = copy.GetVector(SkeletonClipShaders.ArgsNames[0]);
        // X is the half width over the softness, 200 / 20 = 10. The vertical softness is 0, which
        // cannot be divided by, and 1000 stands in its place.
        Assert.Equal(hx / (20 * s), args.X, 3);
        Assert.Equal(1000f, args.Y);
        Assert.Equal((0f, 1f), (args.Z, args.W));
        var offset = copy.GetVector(SkeletonClipShaders.OffsetNames[0]);
        Assert.Equal(-inner.Transform.Position.X, offset.X, 5);

        // One clipping panel left: variant 1.
        middle.clipping = UIDrawCall.Clipping.None;
        outer.clipping = UIDrawCall.Clipping.None;
        Frame();
        // The existing copy changes its shader on the next frame; no second copy is made, as the
        // count after Destroy falls by just one.
        Assert.Equal(SkeletonClipShaders.NameOf(1), copy.Shader.Name);

        int live = Material.LiveCount;
        EngineObject.Destroy(clip);
        Frame();
        Assert.Equal(live - 1, Material.LiveCount);
    }
}
