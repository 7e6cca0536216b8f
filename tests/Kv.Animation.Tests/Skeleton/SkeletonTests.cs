/*
 * Checks skeleton animation from the loaded sample file up to the draw commands. The first tests
 * drive a MotionState by hand: Update moves time and raises events, and Apply then writes the pose
 * into a SkeletonInstance, whose bones and slots are read. The later ones put a SkeletonAnimator
 * in a scene, step frames and read what the headless renderer received, in the scene passes or in
 * the 2D list. Expected angles come from the sample: wave turns the arm from 0 to 90 degrees in
 * one second, and raise holds it at 120.
 */
using Kv.Engine;
using Kv.Skeleton;

namespace Kv.Animation.Tests.Skeletons;

public sealed class SkeletonTests : AnimationTest
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each test reads its
    /// own copy of the sample.
    /// </summary>
    private readonly SkeletonData data = SkeletonJson.ReadFile(FixturePath("sample.skeleton.json"));

    /// <summary>
    /// The handlers are attached before any animation is set, so the log holds the first start too,
    /// in the order the events are raised. The skeleton is not tied to the state; it changes only
    /// when a test passes it to Apply. A defaultMix of 0 switches animations at once, with no
    /// blending.
    /// </summary>
    private (MotionState State, SkeletonInstance Skeleton, List<string> Log) Make(float defaultMix = 0f)
    {
        var state = new MotionState(new MotionStateData(data) { DefaultMix = defaultMix });
        var log = new List<string>();
        state.Start += e => log.Add($"start {e}");
        state.Interrupt += e => log.Add($"interrupt {e}");
        state.Complete += e => log.Add($"complete {e}");
        state.End += e => log.Add($"end {e}");
        state.Event += (e, ev) => log.Add($"event {ev.Name} {ev.Int} {ev.String}");
        return (state, new SkeletonInstance(data), log);
    }

    [Fact]
    public void TheSampleLoadsWithItsBonesSlotsSkinsAndAtlas()
    {
        Assert.Equal(["root", "arm"], data.Bones.Select(b => b.Name));
        Assert.Equal(2, data.Slots.Count);
        Assert.Equal(3, data.DefaultSkin!.Count);
        Assert.Equal(1f, data.FindAnimation("wave")!.Duration);
        var region = data.Atlases[0].FindRegion("arm")!;
        // The region spans the right half of the 16 pixel wide texture, from 0.5 to 1 across, and
        // its full height.
        Assert.Equal((0.5f, 0f, 1f, 1f), (region.U0, region.V0, region.U1, region.V1));
        Assert.Equal(16, data.Atlases[0].Texture.Width);
    }

    [Fact]
    public void CompleteIsRaisedInTheUpdateThatReachesTheEndTimeWithEventsBefore()
    {
        var (state, skeleton, log) = Make();
        var entry = state.SetAnimation(0, "wave", false);
        Assert.Equal(1f, entry.AnimationEnd);
        state.Update(0.4f);
        Assert.Equal(["start wave"], log);
        // The event lies after 0.4 s and by 0.8 s, so this second step must raise it.
        state.Update(0.4f);
        Assert.Equal("event hit 1 pow", log[^1]);
        // The time is now 0.99 s, just short of the end; the next step takes it to 1.01 s and must
        // raise complete in that same update.
        state.Update(0.19f);
        Assert.DoesNotContain("complete wave", log);
        state.Update(0.02f);
        Assert.Equal("complete wave", log[^1]);
        // At 1.01 s an entry that doesn't loop holds its last pose, so the arm reads 90 degrees
        // and not a little more.
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.FindBone("arm")!.Rotation, 3);
        // Time runs on past the end, but an entry that doesn't loop completes once only.
        state.Update(1f);
        Assert.Single(log, l => l == "complete wave");
    }

    [Fact]
    public void LoopingEntriesCompleteEveryRound()
    {
        var (state, _, log) = Make();
        state.SetAnimation(0, "wave", true);
        // One large step must not swallow rounds: 2.5 s passes the end at 1 s and 2 s, and meets
        // the event in the first, second and half-finished third round. The time within the
        // animation is 2.5 - 2 = 0.5.
        state.Update(2.5f);
        Assert.Equal(2, log.Count(l => l == "complete wave"));
        Assert.Equal(3, log.Count(l => l.StartsWith("event hit")));
        Assert.Equal(0.5f, state.GetCurrent(0)!.AnimationTime, 4);
    }

    [Fact]
    public void SettingAnotherAnimationMixesThePosesOverTheMixTime()
    {
        var (state, skeleton, log) = Make(defaultMix: 0.5f);
        state.SetAnimation(0, "wave", true);
        state.Update(0.5f); // wave at 45 degrees
        state.SetAnimation(0, "raise", true); // 120 degrees, mixed in over half a second
        // The old entry is interrupted at once, before the new one starts, but its end waits until
        // the mix is over.
        Assert.Equal(["start wave", "event hit 1 pow", "interrupt wave", "start raise"], log);
        // The outgoing animation keeps moving during the mix: wave goes from 0.5 s to 0.75 s,
        // which is 67.5 degrees, and the blend gives 93.75.
        state.Update(0.25f);
        state.Apply(skeleton);
        // Half-way through the mix: between wave (now 67.5) and raise (120).
        Assert.Equal(67.5f + (120f - 67.5f) * 0.5f, skeleton.FindBone("arm")!.Rotation, 2);
        // The mix has now run its full 0.5 s, so wave is dropped and raise alone sets the arm.
        state.Update(0.25f);
        Assert.Equal("end wave", log[^1]);
        state.Apply(skeleton);
        Assert.Equal(120f, skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void QueuedEntriesStartAfterTheirDelayAndTheEmptyAnimationFadesToSetup()
    {
        var (state, skeleton, log) = Make();
        state.SetAnimation(0, "wave", false);
        // A delay of 0 is replaced by the time left to the end of the entry before, here the 1 s
        // of wave, as no mix shortens it.
        var queued = state.AddAnimation(0, "raise", false, 0f); // at the end of wave
        Assert.Equal(1f, queued.Delay);
        state.Update(0.9f);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
        // The total is 1.1 s; the 0.1 s beyond the delay is carried into the queued entry, so a
        // coarse step loses no time.
        state.Update(0.2f);
        Assert.Same(queued, state.GetCurrent(0));
        Assert.Equal(0.1f, queued.TrackTime, 4);
        state.SetEmptyAnimation(0, 1f);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(60f, skeleton.FindBone("arm")!.Rotation, 2); // half-way from raise (120) to setup (0)
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.FindBone("arm")!.Rotation, 3);
        // The empty animation stays as the current entry after the fade; the track is not cleared.
        Assert.True(state.GetCurrent(0)!.IsEmptyAnimation);
        Assert.Contains("end raise", log);
    }

    [Fact]
    public void SlotTimelinesSetColourAndAttachmentAndHigherTracksLieOver()
    {
        var (state, skeleton, _) = Make();
        state.SetAnimation(0, "fade", false);
        // Track 1 is applied over track 0. The arm's angle is 0 before it, so half weight gives 0
        // + (120 - 0) * 0.5 = 60.
        state.SetAnimation(1, "raise", true).Alpha = 0.5f;
        state.Update(1f);
        state.Apply(skeleton);
        var arm = skeleton.FindSlot("arm")!;
        Assert.Equal("arm-alt", arm.AttachmentName);
        Assert.Equal(0.5f, arm.Color.A, 3);
        Assert.Equal(1.5f, skeleton.FindBone("arm")!.ScaleX, 3);
        Assert.Equal(60f, skeleton.FindBone("arm")!.Rotation, 2); // track 1 at half weight over track 0
    }

    [Fact]
    public void TheAnimatorStepsOnTheFrameClockAndTheRendererDrawsThroughTheEngine()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var animator = new SceneObject("hero").AddComponent<SkeletonAnimator>();
        // The name is set before the data, so SetSkeletonData can start it; State is used only
        // after that call.
        animator.InitialAnimation = "wave";
        animator.SetSkeletonData(data);
        int completes = 0, beforeDraws = 0;
        animator.State!.Complete += _ => completes++;
        animator.BeforeDraw += _ => beforeDraws++;
        Assert.Equal("wave", animator.AnimationName);
        // The override is looked up by the atlas material, so the draw must carry this copy, with
        // its own queue, in place of the atlas's.
        var copy = new Material(data.Atlases[0].Material) { RenderQueue = 3100 };
        animator.CustomMaterialOverride[data.Atlases[0].Material] = copy;

        Frames(4); // one second at 0.25 s a frame
        Assert.Equal(1, completes);
        var draws = ((HeadlessRenderer)Graphics.Backend).LastFrame!.ScenePasses.SelectMany(p => p.Draws).Where(d => d.Renderer == animator).ToList();
        Assert.Single(draws);
        Assert.Same(copy, draws[0].Material);
        Assert.Equal(8, draws[0].Mesh.Vertices.Length); // two quads
        Assert.Equal(4, beforeDraws);

        animator.Alpha = 0.5f;
        animator.State.SetEmptyAnimation(0, 0f);
        Assert.Null(animator.AnimationName);
        Frame();
        // This reads the draw kept from the earlier frame, so it relies on the animator refilling
        // the same mesh. Half of 255 is 127.5, stored as 128.
        Assert.Equal(128, draws[0].Mesh.Colors[0].A);
        Assert.NotNull(camera);
    }

    [Fact]
    public void InsideTheUiSkeletonsAndParticlesDrawInThe2DListAtTheirQueues()
    {
        const int uiLayer = 5;
        // A layer with a projection is drawn in the 2D list; null leaves it to the scene cameras.
        // The scale of 2 makes it visible in the positions that the projection was used.
        ScreenSpaceRendering.ProjectionForLayer = layer => layer == uiLayer ? System.Numerics.Matrix4x4.CreateScale(2f) : null;
        new SceneObject("camera").AddComponent<Camera>();
        var hero = new SceneObject("hero") { Layer = uiLayer };
        var animator = hero.AddComponent<SkeletonAnimator>();
        animator.SetSkeletonData(data);
        int beforeDraws = 0;
        animator.BeforeDraw += _ => beforeDraws++;
        var copy = new Material(data.Atlases[0].Material) { RenderQueue = 3007 };
        animator.CustomMaterialOverride[data.Atlases[0].Material] = copy;
        var fx = new SceneObject("fx") { Layer = uiLayer };
        var ps = fx.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material("Particles/Additive") { RenderQueue = 3003 };
        Frame();
        ps.Emit(2);
        Frame();
        var frame = ((HeadlessRenderer)Graphics.Backend).LastFrame!;
        // Both objects are on the UI layer, so the camera's scene passes must stay empty, or they
        // would be drawn twice.
        Assert.Empty(frame.ScenePasses.SelectMany(p => p.Draws));
        var queues = frame.Commands.Select(c => (c.RenderQueue, c.IndexCount)).ToList();
        // The commands are sorted by queue, although the skeleton was created first. Two quads of
        // 6 indices give 12 for the two particles and for the body and arm alike.
        Assert.Equal([(3003, 12), (3007, 12)], queues);
        // Body 16 units wide round the origin, arm 8 wide centred 14 right of it; doubled on screen.
        var xs = frame.VerticesOf(frame.Commands[1]).Select(v => v.Position.X).ToList();
        // Before doubling, the body spans -8 to 8 and the arm 10 to 18, so the edges land at -16
        // and 36.
        Assert.Equal(-16f, xs.Min(), 3);
        Assert.Equal(36f, xs.Max(), 3);
        Assert.Equal(2, beforeDraws);
        // Every triangle reaches the 2D pass counter-clockwise (it culls the others).
        foreach (var command in frame.Commands)
        {
            var corners = frame.VerticesOf(command).Select(v => v.Position).ToArray();
            for (int i = 0; i < corners.Length; i += 3)
            {
                var (a, b, c) = (corners[i], corners[i + 1], corners[i + 2]);
                // This is twice the signed area, positive for counter-clockwise corners: (0,0),
                // (1,0), (0,1) gives 1.
                Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f);
            }
        }
    }

    [Fact]
    public void ASkeletonInsideTheUiDrawsAfterThePanelItLivesInAlsoWhenTheUiHookedInAgain()
    {
        const int uiLayer = 5;
        ScreenSpaceRendering.ProjectionForLayer = layer => layer == uiLayer ? System.Numerics.Matrix4x4.Identity : null;
        new SceneObject("camera").AddComponent<Camera>();
        // A skeleton seen in an earlier scene puts the screen-space hook in before the UI restarts.
        var earlier = new SceneObject("earlier") { Layer = uiLayer }.AddComponent<SkeletonAnimator>();
        earlier.SetSkeletonData(data);
        Frame();
        EngineObject.Destroy(earlier.SceneObject);
        Frame();
        // The rectangle and the skeleton share queue 3000, so only the order in which they are
        // added decides which lies on top. The delegate is kept in a variable so that the same one
        // can be unhooked in the finally block; the event is static and would otherwise keep
        // drawing in later tests.
        Action panel = () => Graphics.DrawList.AddRect(new Rect(-100, -100, 200, 200), Color.White, 3000);
        Graphics.BeforeDrawList += panel;
        try
        {
            var hero = new SceneObject("hero") { Layer = uiLayer }.AddComponent<SkeletonAnimator>();
            hero.SetSkeletonData(data);
            hero.CustomMaterialOverride[data.Atlases[0].Material] = new Material(data.Atlases[0].Material) { RenderQueue = 3000 };
            Frame();
            // The index counts tell the two apart: 6 for the rectangle's one quad, 12 for the
            // skeleton's two.
            var frame = ((HeadlessRenderer)Graphics.Backend).LastFrame!;
            // The panel's rectangle first, the skeleton over it.
            Assert.Equal([6, 12], frame.Commands.Select(c => c.IndexCount));
        }
        finally
        {
            Graphics.BeforeDrawList -= panel;
        }
    }

    [Fact]
    public void ASkeletonInsideTheUiDrawsOverTheWidgetsOfItsQueueWhicheverWasHookedFirst()
    {
        const int uiLayer = 5;
        // The skeleton hooks the screen-space drawing before the UI hooks its own.
        var hero = new SceneObject("hero") { Layer = uiLayer };
        var animator = hero.AddComponent<SkeletonAnimator>();
        animator.SetSkeletonData(data);
        var atlas = data.Atlases[0].Material;
        // Giving the skeleton the default queue puts it level with the picture, so sorting by
        // queue can't decide the order.
        animator.CustomMaterialOverride[atlas] = new Material(atlas) { RenderQueue = DrawList2D.DefaultQueue };
        Kv.Toolkit.ToolkitLoop.Reset();
        try
        {
            var root = new SceneObject("ui") { Layer = uiLayer };
            root.AddComponent<Kv.Toolkit.UIRoot>();
            root.AddComponent<Kv.Toolkit.UIPanel>();
            Kv.Toolkit.ToolkitHelpers.AddChild(root, "camera").AddComponent<Kv.Toolkit.UICamera>();
            var picture = Kv.Toolkit.ToolkitHelpers.AddChild(root, "picture").AddComponent<Kv.Toolkit.UITexture>();
            var texture = new Texture2D(4, 4);
            picture.mainTexture = texture;
            picture.width = 100;
            picture.height = 100;
            // The camera is looked up at each call, and a layer without one gives null, which
            // means no screen-space projection.
            ScreenSpaceRendering.ProjectionForLayer = layer => Kv.Toolkit.UICamera.FindCameraForLayer(layer)?.worldToScreen;
            Frame();
            Frame();
            var drawn = ((HeadlessRenderer)Graphics.Backend).LastFrame!.Commands.Select(c => c.Texture).ToList();
            int widget = drawn.IndexOf(texture), skeleton = drawn.IndexOf(atlas.MainTexture);
            // IndexOf gives -1 for a missing texture, and a missing widget would let the next
            // check pass, so both must be found first.
            Assert.True(widget >= 0 && skeleton >= 0, $"drawn: {string.Join(", ", drawn)}");
            Assert.True(skeleton > widget, "the skeleton went under the UI's picture");
        }
        finally
        {
            Kv.Toolkit.ToolkitLoop.Reset();
        }
    }

    [Fact]
    public void AnAnimatorOnRealTimePlaysWhileTheGameIsStopped()
    {
        var real = new SceneObject("real").AddComponent<SkeletonAnimator>();
        real.UseUnscaledTime = true;
        real.SetSkeletonData(data);
        var scaled = new SceneObject("scaled").AddComponent<SkeletonAnimator>();
        scaled.SetSkeletonData(data);
        real.State!.SetAnimation(0, "wave", false);
        scaled.State!.SetAnimation(0, "wave", false);
        // Only the frame clock stops. Two frames of 0.25 s still reach the animator on real time,
        // taking wave to 0.5 s and 45 degrees, while the other stays at 0.
        FrameClock.TimeScale = 0f;
        Frames(2);
        Assert.Equal(45f, real.Skeleton!.FindBone("arm")!.Rotation, 3);
        Assert.Equal(0f, scaled.Skeleton!.FindBone("arm")!.Rotation, 3);
        // The state's own time scale still counts on real time: 0.25 s * 2 adds 0.5 s and brings
        // wave to its end.
        real.State.TimeScale = 2f;
        Frame();
        Assert.Equal(90f, real.Skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void BadDataIsReportedClearly()
    {
        // The file callback throws another exception type, so the test would fail if reading
        // called it before reporting the unknown parent.
        var e = Assert.Throws<InvalidDataException>(() => SkeletonJson.Read("""{"bones":[{"name":"a","parent":"b"}]}""", "bad", _ => throw new InvalidOperationException()));
        Assert.Contains("parent 'b'", e.Message);
        var state = new MotionState(new MotionStateData(data));
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "missing", true));
        // Assert.Throws accepts the exact type only, so a refused atlas path must not come out
        // wrapped in another exception.
        Assert.Throws<InvalidDataException>(() => SkeletonJson.Read("""{"atlases":["../x.json"],"bones":[{"name":"a"}]}""", "bad", _ => throw new InvalidDataException("outside")));
    }
}
