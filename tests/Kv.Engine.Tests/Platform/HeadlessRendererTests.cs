/*
 * Runs whole frames against a renderer that keeps a record instead of showing a picture, and
 * checks what the record holds: 2D commands, scene passes, draws and blits. Small behaviours
 * nested in the class feed the frame or note the callbacks they get. Those tests build their scene
 * objects, call Frame, then read Renderer.LastFrame, so setup must come before the step. Two tests
 * differ: one steps frames until a web request is answered, the other checks camera projection
 * without a frame.
 */
using System.Collections;
using System.Numerics;

namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class HeadlessRendererTests : PlatformEngineTest
{
    /// <summary>
    /// Its entries go in out of queue order, 4000 first and 1000 last, so the ascending order seen
    /// in the test can come only from sorting.
    /// </summary>
    private sealed class Overlay : Behaviour
    {
        public Texture2D? Texture;

        protected override void LateUpdate()
        {
            var list = Graphics.DrawList;
            list.AddText("front", new Vector2(5, 5), 12, Color.White, 4000);
            list.PushClip(new Rect(10, 10, 100, 50));
            list.AddQuad(new Rect(0, 0, 200, 200), Texture, new Color(1, 1, 1, 0.5f), renderQueue: 3000);
            list.PopClip();
            list.AddRect(new Rect(1, 2, 3, 4), Color.Red, 3000);
            list.AddRect(new Rect(0, 0, 640, 480), Color.Black, 1000);
        }
    }

    private sealed class DrawWatcher : Behaviour
    {
        public readonly List<Component> Cameras = new();
        protected override void OnBeforeDraw(Component camera) => Cameras.Add(camera);
    }

    /// <summary>
    /// Despite its name it copies the picture on with no material, and notes the size of the source
    /// it was given.
    /// </summary>
    private sealed class Inverter : Behaviour
    {
        public (int, int)? Source;
        protected override void OnPostProcess(IRenderImage source, IRenderImage destination)
        {
            Source = (source.Width, source.Height);
            Graphics.Blit((Texture)source, (RenderTarget)destination);
        }
    }

    [Fact]
    public void The_recorder_keeps_the_2d_list_in_queue_order_with_clips_and_alpha()
    {
        var texture = new Texture2D(4, 4) { Name = "sprite" };
        new SceneObject("Overlay").AddComponent<Overlay>().Texture = texture;

        Frame();

        var frame = Renderer.LastFrame!;
        Assert.Equal(new[] { 1000, 3000, 3000, 4000 }, frame.Commands.Select(c => c.RenderQueue));
        // Both 3000 entries keep the order they were added in, so index 1 is the textured quad and
        // index 2 the red rectangle.
        var sprite = frame.Commands[1];
        Assert.Same(texture, sprite.Texture);
        Assert.True(sprite.HasClip);
        Assert.Equal(new Rect(10, 10, 100, 50), sprite.Clip);
        // Alpha 0.5 times 255 is 127.5, stored as 128.
        Assert.All(frame.VerticesOf(sprite), v => Assert.Equal(128, v.Color.A));
        Assert.False(frame.Commands[2].HasClip);                 // a popped clip no longer applies
        Assert.Equal(new[] { "front" }, frame.Texts);
        Assert.Equal(0, Graphics.DrawList.Count);                 // the list starts empty each frame

        Frame();
        Assert.Equal(2, Renderer.FramesDrawn);
        // Four again, not eight: the second frame holds only what was added during it.
        Assert.Equal(4, Renderer.LastFrame!.Commands.Count);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_only_their_layers_and_notify_the_drawn_objects()
    {
        var far = new SceneObject("Far").AddComponent<Camera>();
        far.Depth = 5;
        var near = new SceneObject("Near").AddComponent<Camera>();
        near.Depth = -1;
        // Bit 8 alone is set, so this camera sees layer 8 and skips layer 3; the far camera keeps
        // the default mask, which takes in both.
        near.CullingMask = 1 << 8;

        var shown = new SceneObject("Shown") { Layer = 8 };
        var shownRenderer = shown.AddComponent<MeshRenderer>();
        shownRenderer.Mesh = Mesh.CreateQuad();
        shownRenderer.SharedMaterial = new Material("Unlit/Texture") { RenderQueue = 2500 };
        var watcher = shown.AddComponent<DrawWatcher>();

        var hidden = new SceneObject("Hidden") { Layer = 3 };
        var hiddenRenderer = hidden.AddComponent<MeshRenderer>();
        hiddenRenderer.Mesh = Mesh.CreateSphere();
        hiddenRenderer.SharedMaterial = new Material("Unlit/Texture");

        Frame();

        var passes = Renderer.LastFrame!.ScenePasses;
        // Lower depth draws first: near at -1, then far at 5, although far was created first.
        Assert.Equal(new[] { near, far }, passes.Select(p => p.View.Camera));
        Assert.Equal(new[] { shownRenderer }, passes[0].Draws.Select(d => d.Renderer));
        // The far camera sees both, ordered by render queue.
        Assert.Equal(new Renderer[] { hiddenRenderer, shownRenderer }, passes[1].Draws.Select(d => d.Renderer));
        Assert.Equal(new Component[] { near, far }, watcher.Cameras);
        Assert.True(hiddenRenderer.IsVisible);
    }

    [Fact]
    public void A_camera_with_a_post_process_draws_into_a_target_that_reaches_the_screen()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>();
        var inverter = cameraObject.AddComponent<Inverter>();

        Frame();

        var frame = Renderer.LastFrame!;
        Assert.Equal((640, 480), inverter.Source);
        var pass = Assert.Single(frame.ScenePasses);
        Assert.NotNull(pass.View.Target);
        Assert.Equal(2, frame.Blits.Count);
        Assert.Same(pass.View.Target, frame.Blits[0].Source);   // the post-process's own blit
        Assert.Null(frame.Blits[1].Destination);                 // then onto the screen
    }

    [Fact]
    public void Own_materials_are_copies_and_property_blocks_override_at_draw_time()
    {
        var shared = new Material("Unlit/Transparent") { Name = "glass" };
        shared.SetFloat("Cut", 0.5f);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives a its own copy, which it draws with from then on; changes to the
        // copy must leave shared, and so b, untouched.
        var own = a.Material!;
        own.RenderQueue = 3100;
        own.SetFloat("Cut", 0.9f);
        var block = new MaterialPropertyBlock();
        var tex = new Texture2D(1, 1);
        block.SetTexture(Material.MainTextureProperty, tex);
        b.SetPropertyBlock(block);
        b.Mesh = a.Mesh = Mesh.CreateQuad();
        new SceneObject("Camera").AddComponent<Camera>();

        Frame();

        Assert.NotSame(shared, own);
        Assert.Equal("glass (Instance)", own.Name);
        Assert.Equal(0.5f, shared.GetFloat("Cut"));
        Assert.Equal(3000, shared.RenderQueue);
        var draws = Renderer.LastFrame!.ScenePasses[0].Draws;
        // b draws first because it keeps the shared queue 3000, while a's copy was moved to 3100.
        Assert.Equal(new Renderer[] { b, a }, draws.Select(d => d.Renderer));
        // The texture from the block shows on b alone; a has no block, and its material has no
        // texture.
        Assert.Same(tex, draws[0].MainTexture);
        Assert.Null(draws[1].MainTexture);
    }

    private sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string? Answer;
        public int ThreadId;

        protected override void Start() => StartTask(Fetch());

        private IEnumerator Fetch()
        {
            // Lives until the iterator finishes, so the response text can still be read after the
            // yield.
            using var request = WebRequest.Get(Url).Send();
            yield return request;
            Answer = request.Text;
            ThreadId = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void A_task_waiting_on_a_web_request_resumes_on_the_main_thread_through_the_loop()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response.Text(200, "pong"));
        var fetcher = new SceneObject("Fetcher").AddComponent<Fetcher>();
        fetcher.Url = server.Url("/ping");

        var deadline = DateTime.UtcNow.AddSeconds(30);
        // When the task resumes inside Frame, it sets both Answer and ThreadId before Frame
        // returns, so the loop can wait on Answer alone. The sleep gives the request time to
        // progress, and the deadline stops a lost answer from hanging the run.
        while (fetcher.Answer is null && DateTime.UtcNow < deadline)
        {
            Frame();
            Thread.Sleep(2);
        }

        Assert.Equal("pong", fetcher.Answer);
        Assert.Equal(Environment.CurrentManagedThreadId, fetcher.ThreadId);
    }

    [Fact]
    public void Camera_points_round_trip_between_world_viewport_and_screen()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(1, 2, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60;

        // The point lies 10 units straight ahead of the camera: the middle of the view, with that
        // distance as z.
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), camera.WorldToViewportPoint(new Vector3(1, 2, 0)));
        var world = new Vector3(3, -1, 4);
        var back = camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world));
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{back}");
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(Vector3.Distance(world, camera.ScreenToWorldPoint(screen)) < 1e-3f);
        // A point behind the camera has a negative depth.
        Assert.True(camera.WorldToViewportPoint(new Vector3(1, 2, -20)).Z < 0);

        camera.Orthographic = true;
        camera.OrthographicSize = 2;
        // The orthographic size is half the view's height, so from the camera's y of 2 the top
        // edge is at 2 + 2 = 4, which is viewport y 1.
        var edge = camera.WorldToViewportPoint(new Vector3(1, 4, 0));
        Assert.Equal(1f, edge.Y, 4);
    }
}
