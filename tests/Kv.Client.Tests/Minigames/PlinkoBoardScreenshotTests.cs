/*
 * Packs the repository's content, dresses a simulated Plinko board with the templates and textures
 * of the packed "plinko" bundle, and checks colours in a real rendered frame. The test first
 * proves that the bundle holds the templates and that bundles of other groups do not, then passes
 * a zip reader to DrawAndCheck. That method fires three balls, takes one picture in mid-flight and
 * compares pixels at the positions of balls, pins, holes and filters. It swaps static engine hooks
 * for the drawing, so its clean-up has to run even when an assert fails.
 */
using System.IO.Compression;
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;
using Kv.Engine;
using Kv.Engine.Raylib;
using Kv.Toolkit;

namespace Kv.Client.Tests.Minigames;

/// <summary>The Plinko board dressed with the templates of its packed download group, drawn in a real
/// window (under Xvfb) with balls in flight: pins, holes, filters and every ball show in their colours
/// where the simulated bodies are.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class PlinkoBoardScreenshotTests
{
    /// <summary>
    /// The window, the screen size and the row flip in At share these numbers; if they disagreed,
    /// the pixel lookups would miss their targets.
    /// </summary>
    private const int W = 1280, H = 720;

    /// <summary>Templates and textures read from the packed bundle's zip, as the package manager hands them out.</summary>
    private sealed class BundleAssets : IAssetResolver, IDisposable
    {
        private readonly ZipArchive zip;
        public BundleAssets(string path) => zip = ZipFile.OpenRead(path);

        /// <summary>
        /// The entry's length is not relied on: its stream is copied to memory until it ends. A
        /// path that is not in the zip throws and names the asset.
        /// </summary>
        public byte[] Read(string assetPath)
        {
            var entry = zip.GetEntry(assetPath) ?? throw new FileNotFoundException("not in the bundle", assetPath);
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }

        public ObjectTemplate Template(string assetPath) =>
            ObjectTemplate.Parse(System.Text.Encoding.UTF8.GetString(Read(assetPath)), assetPath);

        /// <summary>
        /// Paths that do not end in ".png" give null, as does an image that fails to load. A .png
        /// missing from the zip throws from Read instead, so a packing gap stops the test.
        /// </summary>
        public object? Resolve(string path, Type expectedType)
        {
            if (!path.EndsWith(".png", StringComparison.Ordinal)) return null;
            var texture = new Texture2D(2, 2) { Name = path };
            return texture.LoadImage(Read(path)) ? texture : null;
        }

        public void Dispose() => zip.Dispose();
    }

    [Fact]
    public void The_board_from_its_download_group_shows_pins_holes_and_balls_in_flight()
    {
        // Without a display the test fails with a hint instead of passing unseen.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        // The random suffix gives each run its own folder, so runs at the same time do not
        // overwrite each other.
        var packed = Path.Combine(Path.GetTempPath(), "kv-plinko-pack-" + Guid.NewGuid().ToString("N"));
        try
        {
            var pack = Kv.Packer.ContentPacker.Pack(Path.Combine(MainRoadSession.RepositoryRoot, "content"), packed);
            var bundle = Assert.Single(pack.Catalogue.BundlesOfGroup("plinko"));
            foreach (var name in new[] { "PlinkoBoard", "PlinkoPin", "PlinkoWall", "PlinkoHole", "PlinkoFilter", "PlinkoBall" })
                Assert.Contains(PlinkoBoardView.Skins.PathOf(name), bundle.Assets);
            Assert.All(pack.Catalogue.Bundles.Where(b => b.Group != "plinko"), b => Assert.DoesNotContain(b.Assets, a => a.StartsWith(PlinkoBoardView.TemplateFolder, StringComparison.Ordinal)));
            // Disposed at the end of the try block, before the finally deletes the folder, so the
            // zip is no longer open when its file is removed.
            using var assets = new BundleAssets(Path.Combine(packed, "packages", bundle.Name));
            DrawAndCheck(assets);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that clean-up trouble does not
            // hide the result of the test.
            try { Directory.Delete(packed, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void DrawAndCheck(BundleAssets assets)
    {
        using var run = new PlinkoRun();
        ToolkitLoop.Reset();
        ToolkitInput.FollowEngineInput = false;
        using var window = RaylibWindow.Open(W, H, "plinko board", resizable: false);
        using var renderer = new RaylibRenderer(window);
        Graphics.Backend = renderer;
        Screen.SetSize(W, H);
        EngineLoop.Render += Graphics.RenderFrame;
        try
        {
            var root = new SceneObject("UI Root");
            root.AddComponent<UIRoot>();
            root.AddComponent<UIPanel>();
            var camera = ToolkitHelpers.AddChild(root, "Camera").AddComponent<UICamera>();
            var viewObject = ToolkitHelpers.AddChild(root, "PlinkoView");
            viewObject.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            var view = viewObject.AddComponent<PlinkoBoardView>();
            view.Show(run.Manager, PlinkoBoardView.Skins.Load(assets.Template), assets);

            run.Shoot(0, 5, PlinkoForceDir.Left, 40);
            run.Shoot(2, 12, PlinkoForceDir.Right, 150);
            run.Shoot(3, 8, PlinkoForceDir.Right, 900);
            // 25 steps of 0.02 seconds make half a second: long enough to spread the balls, short
            // enough that they are still falling.
            run.Scene.Step(25);
            Assert.True(run.Manager.HasRunningBall(), "the balls landed before the picture");
            Assert.Equal(3, view.BallsShown);

            var image = ImageCodec.Decode(ImageCodec.EncodePng(Graphics.ReadScreen()));
            Assert.Equal((W, H), (image.Width, image.Height));
            (byte R, byte G, byte B) At(Vector3 world)
            {
                var p = camera.WorldToScreenPoint(world);
                // Screen points count rows from the bottom and the image counts them from the top,
                // so a Y of 0 reads row 719 and a Y of 719 reads row 0.
                var px = image.GetPixel((int)p.X, H - 1 - (int)p.Y);
                return (px.R, px.G, px.B);
            }
            // Each channel may be off by 24, which leaves room for shading and blending: 0x30 is
            // 48, so 24 to 72 passes.
            static bool Near((byte R, byte G, byte B) p, int r, int g, int b) =>
                Math.Abs(p.R - r) <= 24 && Math.Abs(p.G - g) <= 24 && Math.Abs(p.B - b) <= 24;

            // Every ball in flight shows red at its body's place, and no pooled ball shows.
            var flying = run.Manager.SceneObject.GetComponentsInChildren<KvPlinkoBallItem>()
                .Where(b => b.Transform.Parent != run.Manager.poolRoot).ToList();
            Assert.Equal(3, flying.Count);
            foreach (var ball in flying)
            {
                // The view is scaled by 0.7, so a skin's world position differs from its body's.
                // Its local position is in board units and can be compared with the simulated one.
                var skin = view.BallSkins.Single(s => Vector2.Distance(new Vector2(s.Transform.LocalPosition.X, s.Transform.LocalPosition.Y),
                    new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y)) < 0.01f);
                Assert.True(Near(At(skin.Transform.Position), 0xFF, 0x30, 0x30), $"ball {ball.SceneObject.Name}: {At(skin.Transform.Position)}");
            }
            // Relies on the skins in use standing first in the list, so those after the third must
            // be hidden.
            Assert.All(view.BallSkins.Skip(3), s => Assert.False(s.SceneObject.ActiveSelf));

            int pins = 0, holes = 0, filters = 0;
            var ballPlaces = flying.Select(b => new Vector2(b.Transform.Position.X, b.Transform.Position.Y)).ToList();
            foreach (var (body, skin) in view.FixedSkins)
            {
                var place = new Vector2(body.Position.X, body.Position.Y);
                // A ball this close could cover the skin, so the body is left out. The pin check
                // is therefore a lower bound, while the exact hole and filter counts also need the
                // balls to be clear of the bottom row.
                if (ballPlaces.Any(b => Vector2.Distance(b, place) < 30)) continue;
                var colour = At(skin.Transform.Position);
                var name = body.SceneObject.Name;
                if (name.StartsWith("Pin_", StringComparison.Ordinal) || name.StartsWith("CentreNode", StringComparison.Ordinal))
                {
                    Assert.True(Near(colour, 0xE8, 0xE8, 0xE8), $"{name}: {colour}");
                    // Half-way between two pins of a row: the board's plate.
                    Assert.True(Near(At(skin.Transform.TransformPoint(new Vector3(PlinkoBoardLayout.SlotWidth / 2f, 0, 0))), 0x1A, 0x2A, 0x6C) || name.StartsWith("CentreNode", StringComparison.Ordinal),
                        $"beside {name}");
                    pins++;
                }
                else if (name.StartsWith("Hole", StringComparison.Ordinal))
                {
                    // Filters share the "Hole" name prefix with reward holes; the missing reward
                    // node component is what tells them apart.
                    bool filter = body.SceneObject.GetComponent<KvPlinkoBallRewardHoleNode>() == null;
                    Assert.True(filter ? Near(colour, 0xA0, 0x40, 0xC0) : Near(colour, 0x30, 0xC0, 0x50), $"{name}: {colour}");
                    if (filter) filters++; else holes++;
                }
            }
            Assert.True(pins > 150, $"{pins} pins checked");
            Assert.Equal((PlinkoBoardLayout.Slots - 2, 2), (holes, filters));
            Assert.DoesNotContain(view.FixedSkins, s => s.Body.SceneObject.Name is "BackPlate" or "FrontGlass");
        }
        finally
        {
            // The finally runs before the using declarations above dispose the renderer and the
            // window, so no later frame is sent to a closed one.
            EngineLoop.Render -= Graphics.RenderFrame;
            Graphics.Backend = new HeadlessRenderer(W, H);
            ToolkitInput.Reset();
        }
    }
}
