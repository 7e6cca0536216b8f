/*
 * Checks that particle systems, skeletons and meshes can be sorted between the widgets of a panel.
 * An anchor widget on the renderer's object gets a draw call at its depth, and a modifier on the
 * same object puts that draw call's queue, plus an offset, on the material the renderer draws
 * with. Further tests cover anchors grouped under a root, material copies shared by use count, a
 * texture widget serving as spacer, and a pool of textures counted by key. The tests build a
 * scene, step frames and compare draw call queues with materials or recorded commands.
 * Material.LiveCount is static, so it is compared with an earlier reading.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Skeleton;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui.Render;

public sealed class RenderQueueModifierTests : RenderTest
{
    /// <summary>An anchor at depth with a modifier on the same object.</summary>
    private static SceneObject Anchored(SceneObject parent, int depth, string name, int offset = 0)
    {
        var go = ToolkitHelpers.AddChild(parent, name);
        go.AddComponent<UIInvisibleWidget>().depth = depth;
        go.AddComponent<KvModifyRenderQPanel>().offset = offset;
        // Callers add the renderer to the returned object before they step a frame, so anchor,
        // modifier and renderer are all present when the frame runs.
        return go;
    }

    /// <summary>
    /// The same scene runs once for each mode. Its seven draw calls get 3000 to 3006 in Automatic,
    /// 3200 to 3206 in StartAt, and 3200 seven times in Explicit.
    /// </summary>
    public static TheoryData<UIPanel.RenderQueue> Modes => new() { UIPanel.RenderQueue.Automatic, UIPanel.RenderQueue.StartAt, UIPanel.RenderQueue.Explicit };

    /// <summary>
    /// Widgets at depths 1, 3, 5 and 7 alternate with anchors at 2, 4 and 6. Each widget has a
    /// texture of its own, so no two of them batch and every depth ends up with its own draw call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void ParticlesSkeletonsAndMeshesSortBetweenThePanelsWidgetsAsTheirQueuesSay(UIPanel.RenderQueue mode)
    {
        var panel = AddPanel(RootObject, 1);
        panel.renderQueue = mode;
        panel.startingRenderQueue = 3200;
        var below = AddQuad(panel.SceneObject, MakeTexture("below"), 1, name: "below");
        var fx = Anchored(panel.SceneObject, 2, "fx");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartSize = new MinMaxCurve(10f);
        fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Particles/Additive") { Name = "spark" };
        var between = AddQuad(panel.SceneObject, MakeTexture("between"), 3, name: "between");
        var hero = Anchored(panel.SceneObject, 4, "hero", offset: 0);
        hero.GetComponent<UIInvisibleWidget>()!.depth = 4;
        hero.AddComponent<SkeletonRenderer>().SetSkeletonData(MakeSkeletonData());
        var above = AddQuad(panel.SceneObject, MakeTexture("above"), 5, name: "above");
        var plate = Anchored(panel.SceneObject, 6, "plate");
        plate.AddComponent<MeshRenderer>().Mesh = Square();
        plate.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit/Transparent") { Name = "plate" };
        var top = AddQuad(panel.SceneObject, MakeTexture("top"), 7, name: "top");
        Frame();
        // The system does not play on awake, so one particle is emitted by hand; without geometry
        // there would be no spark command for Single to find.
        ps.Emit(1);
        Frame();
        Frame();

        // below, fx anchor, between, hero anchor, above, plate anchor, top: seven draw calls.
        Assert.Equal(7, panel.drawCalls.Count);
        int Queue(UIWidget w) => w.drawCall!.renderQueue;
        int expectedFx = Queue(fx.GetComponent<UIInvisibleWidget>()!);
        // Commands without indices draw nothing and are left out. The list keeps the recorded
        // order, so an index in it stands for the place in the drawing order.
        var commands = LastFrame.Commands.Where(c => c.Kind == DrawCommandKind.Triangles && c.IndexCount > 0).ToList();
        int QueueOf(string texture) => commands.Single(c => c.Texture?.Name == texture).RenderQueue;
        int Drawn(Func<DrawCommand2D, bool> which) => commands.FindIndex(c => which(c));

        if (mode == UIPanel.RenderQueue.Explicit)
        {
            // Every draw call has the starting queue, and so do the renderers: ties keep the panel's order first.
            Assert.All(panel.drawCalls, dc => Assert.Equal(3200, dc.renderQueue));
            Assert.Equal(3200, expectedFx);
        }
        else
        {
            // Automatic panels count on from the panels below (the empty root panel: 3000).
            int start = mode == UIPanel.RenderQueue.StartAt ? 3200 : 3000;
            Assert.Equal(Enumerable.Range(start, 7), panel.drawCalls.Select(d => d.renderQueue));
        }

        // Matching by prefix also finds a material copy whose name only begins with the name of
        // its source. Single fails if the renderer drew nothing or drew twice.
        var spark = commands.Single(c => c.Material?.Name.StartsWith("spark") == true);
        var skeleton = commands.Single(c => c.Texture?.Name == "hero-page");
        var mesh = commands.Single(c => c.Material?.Name.StartsWith("plate") == true);
        Assert.Equal(expectedFx, spark.RenderQueue);
        Assert.Equal(Queue(hero.GetComponent<UIInvisibleWidget>()!), skeleton.RenderQueue);
        Assert.Equal(Queue(plate.GetComponent<UIInvisibleWidget>()!), mesh.RenderQueue);
        // Equal queues say nothing about who draws first, so the drawing order is compared only in
        // the modes that give each draw call a queue of its own.
        if (mode != UIPanel.RenderQueue.Explicit)
        {
            Assert.True(Drawn(c => c.Texture?.Name == "below") < Drawn(c => c.Equals(spark)));
            Assert.True(Drawn(c => c.Equals(spark)) < Drawn(c => c.Texture?.Name == "between"));
            Assert.True(Drawn(c => c.Texture?.Name == "between") < Drawn(c => c.Equals(skeleton)));
            Assert.True(Drawn(c => c.Equals(skeleton)) < Drawn(c => c.Texture?.Name == "above"));
            Assert.True(Drawn(c => c.Texture?.Name == "above") < Drawn(c => c.Equals(mesh)));
            Assert.True(Drawn(c => c.Equals(mesh)) < Drawn(c => c.Texture?.Name == "top"));
        }
        Assert.Equal(QueueOf("top"), Queue(top));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Queues count draw calls and not depths: the quads take 3000 to 3004, the lone anchor at
    /// depth 5 takes 3005, and the root takes 3006 although its depth is 10.
    /// </summary>
    [Fact]
    public void AnOffsetAddsToTheAnchorsQueueAndARootServesItsAnchorsByDepthDifference()
    {
        var panel = AddPanel(RootObject, 1);
        AddQuad(panel.SceneObject, MakeTexture("w0"), 0);
        AddQuad(panel.SceneObject, MakeTexture("w1"), 1);
        AddQuad(panel.SceneObject, MakeTexture("w2"), 2);
        AddQuad(panel.SceneObject, MakeTexture("w3"), 3);
        AddQuad(panel.SceneObject, MakeTexture("w4"), 4);
        var alone = Anchored(panel.SceneObject, 5, "alone", offset: 2);
        var aloneMaterial = new Material("Particles/Additive");
        alone.AddComponent<MeshRenderer>().Mesh = Square();
        alone.GetComponent<MeshRenderer>()!.SharedMaterial = aloneMaterial;

        var group = ToolkitHelpers.AddChild(panel.SceneObject, "group");
        var root = group.AddComponent<UIInvisibleWidgetRoot>();
        root.depth = 10;
        var low = Anchored(group, 10, "low");
        var high = Anchored(group, 12, "high");
        foreach (var go in new[] { low, high })
        {
            go.AddComponent<MeshRenderer>().Mesh = Square();
            go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Particles/Additive");
        }
        Frame();
        Frame();

        // Below a root an anchor has no geometry and no draw call of its own.
        Assert.Null(low.GetComponent<UIInvisibleWidget>()!.drawCall);
        Assert.False(low.GetComponent<UIInvisibleWidget>()!.hasVertices);
        var aloneDc = alone.GetComponent<UIInvisibleWidget>()!.drawCall!;
        Assert.Equal(3005, aloneDc.renderQueue);
        Assert.Equal(3007, alone.GetComponent<MeshRenderer>()!.Material!.RenderQueue);
        // The offset reaches the renderer's own material instance only, 3005 + 2 = 3007. The
        // source material keeps 3000, so other users of it are not moved.
        Assert.Equal(3000, aloneMaterial.RenderQueue);
        int rootQueue = root.drawCall!.renderQueue;
        Assert.Equal(3006, rootQueue);
        Assert.Equal(rootQueue, low.GetComponent<MeshRenderer>()!.Material!.RenderQueue);
        // Anchors below a root add their depth difference to the root's queue: low has 10 - 10 = 0
        // and stays at 3006, high has 12 - 10 = 2 and gets 3008.
        Assert.Equal(rootQueue + 2, high.GetComponent<MeshRenderer>()!.Material!.RenderQueue);
    }

    [Fact]
    public void TheRootTakesTheSmallestAnchorDepthUnlessTheRunningValueIsNotPositive()
    {
        // A value of 0 or less is given up for the next depth, otherwise the smaller one stays. So
        // the order matters when a zero is present: in [0, 5] the 5 replaces the 0, while in [5,
        // 0] the 0 comes last and wins. An empty list gives -1.
        Assert.Equal(3, UIInvisibleWidgetRoot.DepthOf([3, 7]));
        Assert.Equal(5, UIInvisibleWidgetRoot.DepthOf([0, 5]));
        Assert.Equal(0, UIInvisibleWidgetRoot.DepthOf([5, 0]));
        Assert.Equal(-1, UIInvisibleWidgetRoot.DepthOf([]));

        var group = ToolkitHelpers.AddChild(RootPanel.SceneObject, "group");
        var root = group.AddComponent<UIInvisibleWidgetRoot>();
        ToolkitHelpers.AddChild(group, "a").AddComponent<UIInvisibleWidget>().depth = 7;
        ToolkitHelpers.AddChild(group, "b").AddComponent<UIInvisibleWidget>().depth = 3;
        // The root gets no depth from the test; during the frame it works out 3 as the smaller of
        // its children's 7 and 3.
        Frame();
        Assert.Equal(3, root.depth);
    }

    /// <summary>
    /// The anchors at depths 2 and 3 lie between quads with other textures, so they batch with each
    /// other and nothing else: w, the anchor pair and v make three draw calls.
    /// </summary>
    [Fact]
    public void TwoAdjacentAnchorsShareOneDrawCallAndEachHasADrawCallAtItsDepth()
    {
        var panel = AddPanel(RootObject, 1);
        AddQuad(panel.SceneObject, MakeTexture("w"), 1);
        var a = ToolkitHelpers.AddChild(panel.SceneObject, "a").AddComponent<UIInvisibleWidget>();
        a.depth = 2;
        var b = ToolkitHelpers.AddChild(panel.SceneObject, "b").AddComponent<UIInvisibleWidget>();
        b.depth = 3;
        AddQuad(panel.SceneObject, MakeTexture("v"), 4);
        Frame();
        Assert.Equal(3, panel.drawCalls.Count);
        Assert.Same(a.drawCall, b.drawCall);
        // The shared draw call spans the depths of both anchors, so either one finds its own depth
        // inside the range.
        Assert.Equal((2, 3), (a.drawCall!.depthStart, a.drawCall.depthEnd));
        // The anchors' quad has no area: nothing of them reaches the screen.
        var anchorCommand = LastFrame.Commands.Single(c => c.RenderQueue == a.drawCall.renderQueue);
        // One distinct Y over all vertices means the triangles have no height. Single also demands
        // that no other command carries the anchors' queue.
        var ys = LastFrame.VerticesOf(anchorCommand).Select(v => v.Position.Y).Distinct().Count();
        Assert.Equal(1, ys);
    }

    [Fact]
    public void SkeletonCopiesTakeTheQueueThroughTheOverrideTableAndDieWithTheModifier()
    {
        var panel = AddPanel(RootObject, 1);
        AddQuad(panel.SceneObject, MakeTexture("w"), 1);
        int materialsBefore = Material.LiveCount;
        // The atlas material starts 2 above 3000, so the test can tell whether that distance
        // survives in the copy.
        var data = MakeSkeletonData(atlasQueue: 3002);
        var go = ToolkitHelpers.AddChild(panel.SceneObject, "hero");
        go.AddComponent<UIInvisibleWidget>().depth = 2;
        var skeleton = go.AddComponent<SkeletonRenderer>();
        skeleton.SetSkeletonData(data);
        var modifier = go.AddComponent<KvModifyRenderQPanel>();
        modifier.offset = 1;
        Frame();
        Frame();
        var source = data.Atlases[0].Material;
        // The override table is keyed by the source material; the lookup throws if the modifier
        // has not entered its copy by now.
        var copy = skeleton.CustomMaterialOverride[source];
        int dcQueue = go.GetComponent<UIInvisibleWidget>()!.drawCall!.renderQueue;
        // Three parts add up: the draw call's queue, the modifier's offset 1, and the 2 by which
        // the source stands above 3000. The quad takes 3000 and the anchor 3001, so the copy has
        // 3004.
        Assert.Equal(dcQueue + 1 + 2, copy.RenderQueue);
        Assert.Equal(3002, source.RenderQueue);
        Assert.Contains(LastFrame.Commands, c => c.Material == copy && c.RenderQueue == dcQueue + 3);

        int whileAlive = Material.LiveCount;
        EngineObject.Destroy(modifier);
        Frame();
        // The modifier owns the copy. It must also take the table entry away, or the skeleton
        // would go on looking up a dead material; the source stays, so just one material
        // disappears.
        Assert.False(copy.IsAlive);
        Assert.False(skeleton.CustomMaterialOverride.ContainsKey(source));
        Assert.Equal(whileAlive - 1, Material.LiveCount);
        Assert.True(Material.LiveCount >= materialsBefore);
    }

    [Fact]
    public void SharedInstancesAreCountedAndTheLastUserDestroysTheCopy()
    {
        var panel = AddPanel(RootObject, 1);
        var group = ToolkitHelpers.AddChild(panel.SceneObject, "group");
        group.AddComponent<UIInvisibleWidgetRoot>().depth = 4;
        var shared = new Material("Particles/Additive") { Name = "glow" };
        var users = new List<KvPSShareMatInstanceRenderQ>();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 2; i++)
        {
            var go = ToolkitHelpers.AddChild(group, "user" + i);
            go.AddComponent<UIInvisibleWidget>().depth = 4;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Square();
            r.SharedMaterial = shared;
            renderers.Add(r);
            var m = go.AddComponent<KvPSShareMatInstanceRenderQ>();
            // Both users need the same flag before the frame in which they take their instance,
            // otherwise their keys differ and each gets its own copy.
            m.shareFlag = "coins";
            users.Add(m);
        }
        Frame();
        // The key is built from the share flag, the name of the source material and the number 4,
        // which here is the depth of the root and of both users.
        var key = KvPSShareMatInstanceRenderQ.KeyOf("coins", "glow", 4);
        Assert.Equal(2, KvPSShareMatInstanceRenderQ.UseCountOf(key));
        // The copy has taken the place of the source in SharedMaterial on both renderers, and it
        // keeps the plain name "glow".
        var copy = renderers[0].SharedMaterial!;
        Assert.Same(copy, renderers[1].SharedMaterial);
        Assert.NotSame(shared, copy);
        Assert.Equal("glow", copy.Name);

        // This count includes the copy. Destroying the first user lowers the use count from 2 to 1
        // and leaves the copy for the other renderer; the second brings it to 0, and only then
        // does the number of materials fall.
        int before = Material.LiveCount;
        EngineObject.Destroy(users[0]);
        Frame();
        Assert.True(copy.IsAlive);
        Assert.Equal(before, Material.LiveCount);
        Assert.Equal(1, KvPSShareMatInstanceRenderQ.UseCountOf(key));
        EngineObject.Destroy(users[1]);
        Frame();
        Assert.False(copy.IsAlive);
        Assert.Equal(0, KvPSShareMatInstanceRenderQ.UseCountOf(key));
        Assert.Equal(before - 1, Material.LiveCount);
    }

    /// <summary>
    /// One object already has a texture widget, the other has just a mesh. Both modifiers are bound
    /// to the same sprite at depth 5 and differ in offset, which shows where each spacer is placed.
    /// </summary>
    [Fact]
    public void AnOffsetPanelUsesAnExistingTextureAsItsSpacerOrMakesOne()
    {
        var panel = AddPanel(RootObject, 1);
        var sprite = ToolkitHelpers.AddChild(panel.SceneObject, "target").AddComponent<UISprite>();
        sprite.depth = 5;
        var withTexture = ToolkitHelpers.AddChild(panel.SceneObject, "withTexture");
        var own = withTexture.AddComponent<UITexture>();
        own.mainTexture = MakeTexture("own");
        var a = withTexture.AddComponent<ModifyRenderQOffsetPanel>();
        a.bindTarget = sprite;
        a.offset_renderQueue = 2;
        var bare = ToolkitHelpers.AddChild(panel.SceneObject, "bare");
        bare.AddComponent<MeshRenderer>().Mesh = Square();
        bare.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Particles/Additive");
        var b = bare.AddComponent<ModifyRenderQOffsetPanel>();
        b.bindTarget = sprite;
        b.offset_renderQueue = 3;
        Frame();
        Frame();
        Assert.Same(own, withTexture.GetComponent<UITexture>());
        // The spacer's depth is the target's depth plus the offset: 5 + 2 = 7 here and 5 + 3 = 8
        // for the bare object. An existing widget is moved to that depth but keeps its texture.
        Assert.Equal(7, own.depth);
        Assert.Equal("own", own.mainTexture!.Name);
        var spacer = bare.GetComponent<UITexture>()!;
        Assert.Equal((8, 2, 2), (spacer.depth, spacer.width, spacer.height));
        // The pixel read has zero alpha, so the spacer can hold a place in the queue order without
        // being seen.
        Assert.Equal((0, 0, 0, 0), ((Texture2D)spacer.mainTexture!).GetPixel32(0, 0));
        Assert.Equal(spacer.drawCall!.renderQueue, b.renderQueue_ReadOnly);
        Assert.Equal(b.renderQueue_ReadOnly, bare.GetComponent<MeshRenderer>()!.Material!.RenderQueue);
        // Held in a local so that its life can be checked after the modifier is gone: a texture
        // the modifier made has to die with it.
        var pixel = spacer.mainTexture;
        EngineObject.Destroy(b);
        Frame();
        Assert.False(pixel.IsAlive);
    }

    /// <summary>
    /// The object has neither an anchor nor a root above it, so there is no queue to follow. Three
    /// frames show that the warning is not repeated each frame and that the material stays at 3000.
    /// </summary>
    [Fact]
    public void WithoutAnAnchorAModifierWarnsOnceAndStaysInert()
    {
        var go = ToolkitHelpers.AddChild(RootPanel.SceneObject, "loose");
        go.AddComponent<MeshRenderer>().Mesh = Square();
        var material = new Material("Particles/Additive");
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        go.AddComponent<KvModifyRenderQPanel>();
        Frames(3);
        Assert.Single(Warnings, w => w.Contains("no invisible anchor"));
        Assert.Equal(3000, go.GetComponent<MeshRenderer>()!.Material!.RenderQueue);
    }

    /// <summary>
    /// The modifier writes the widget's alpha into the W of the colour in the renderer's property
    /// block. It has to keep what the block already holds, or the _ClipRect set beforehand would be
    /// lost.
    /// </summary>
    [Fact]
    public void AutoSetFollowsTheWidgetsAlphaWithoutWipingTheRenderersOverrides()
    {
        var panel = AddPanel(RootObject, 1);
        var widget = AddQuad(panel.SceneObject, MakeTexture("w"), 3);
        var go = ToolkitHelpers.AddChild(panel.SceneObject, "fx");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Square();
        renderer.SharedMaterial = new Material("Particles/Additive");
        var overrides = new MaterialPropertyBlock();
        overrides.SetVector("_ClipRect", new Vector4(1, 2, 3, 4));
        renderer.SetPropertyBlock(overrides);
        var modifier = go.AddComponent<KvModifyRenderQPanel1>();
        modifier.renderType = KvModifyRenderQPanel1.RenderType.AutoSet;
        modifier.widget = widget;
        widget.alpha = 0.5f;
        Frames(3);
        // A fresh block is filled from the renderer, so the checks see what the renderer holds and
        // not the block that was passed in.
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(new Vector4(1, 2, 3, 4), block.GetVector("_ClipRect"));
        Assert.Equal(0.5f, block.GetVector(Material.ColorProperty).W, 3);
        Assert.Equal(widget.drawCall!.renderQueue, modifier.renderQueue_ReadOnly);
        Assert.Equal(modifier.renderQueue_ReadOnly, renderer.Material!.RenderQueue);
    }

    /// <summary>
    /// Each GetTexture adds a use and each ReleaseTexture takes one away. Key 7 has to start
    /// unused; its count then runs 1, 2, 1, 0, 1, 0, -1, and reaching 0 does not destroy the
    /// texture.
    /// </summary>
    [Fact]
    public void ThePoolCountsUsesAndOnlyTheCleanUpDestroys()
    {
        var pool = KvInvisibleWidgetTexManager.Instance;
        var first = pool.GetTexture(7);
        Assert.Same(first, pool.GetTexture(7));
        Assert.Equal(2, pool.UseCount(7));
        pool.ReleaseTexture(7);
        pool.ReleaseTexture(7);
        Assert.Equal(0, pool.UseCount(7));
        Assert.True(first.IsAlive);
        Assert.Same(first, pool.GetTexture(7));
        Assert.Equal(1, pool.UseCount(7));
        pool.ReleaseTexture(7);
        // One release more than there were gets: the count goes on to -1 instead of stopping at 0.
        pool.ReleaseTexture(7);
        Assert.Equal(-1, pool.UseCount(7));
        // Releasing a key that was never fetched does not create an entry for it.
        pool.ReleaseTexture(99);
        Assert.False(pool.Holds(99));

        // The clean-up runs one interval of real time after start.
        pool.cleanInterval = 2;
        Frame();
        Clock.Advance(1);
        Frame();
        Assert.True(first.IsAlive);
        Clock.Advance(2);
        Frame();
        Frame();
        Assert.False(first.IsAlive);
        Assert.False(pool.Holds(7));
        Assert.NotSame(first, pool.GetTexture(7));
    }
}
