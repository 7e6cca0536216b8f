using System.Numerics;
using Kv.Client.Minigames;
using Kv.Client.Tests.MainRoad;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Minigames;

/// <summary>The billiards table built from its packed download group's template, dressed with the group's skins and drawn in a real
/// window (under Xvfb): cloth, cushions, pockets, every ball in play and the guide line that stops at the
/// first ball it meets show in their colours where the simulated table has them.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class BilliardTableScreenshotTests
{
    private const string Cloth = "#0F6B3A", Cushion = "#6B3F1A", Pocket = "#3A3A3A", Ball = "#E0C020", Cue = "#F5F5F5",
        Line = "#40C0FF", Ghost = "#FF60A0";

    [Fact]
    public void The_table_from_its_download_group_shows_cushions_pockets_balls_and_the_guide_line()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "This test needs a display: run it under xvfb-run.");
        var packed = Path.Combine(Path.GetTempPath(), "kv-billiards-pack-" + Guid.NewGuid().ToString("N"));
        try
        {
            var pack = Kv.Packer.ContentPacker.Pack(Path.Combine(MainRoadSession.RepositoryRoot, "content"), packed);
            var bundle = Assert.Single(pack.Catalogue.BundlesOfGroup("billiards"));
            Assert.Contains(BilliardTableLayout.TemplatePath, bundle.Assets);
            foreach (var role in BilliardTableView.Skins.Names)
                Assert.Contains(BallBoardView.Skins.PathOf(BilliardTableView.Game, role), bundle.Assets);
            Assert.All(pack.Catalogue.Bundles.Where(b => b.Group != "billiards"),
                b => Assert.DoesNotContain(b.Assets, a => a.StartsWith("Assets/Minigames/Billiards/", StringComparison.Ordinal)));
            using var assets = new PackedBundleAssets(Path.Combine(packed, "packages", bundle.Name));
            DrawAndCheck(assets);
        }
        finally
        {
            try { Directory.Delete(packed, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void DrawAndCheck(PackedBundleAssets assets)
    {
        // The table itself comes from the packed group too, as the scripts would load it.
        using var run = new BilliardRun(table: assets.Template(BilliardTableLayout.TemplatePath), assets: assets);
        run.Rack();
        run.AddBall(9, new Vector3(-250, 150, 0));
        run.Cue.PlaceCueBall(new Vector3(-250, 0, 0));
        using var window = new BoardScreenshotWindow("billiards");
        var view = ToolkitHelpers.AddChild(window.Root, "TableView").AddComponent<BilliardTableView>();
        view.Show(run.Manager, BilliardTableView.Skins.Load(assets.Template), assets);
        view.AimAt(new Vector3(-250, 400, 0));
        run.Scene.Step(3);

        // The table's four sounds come with it from the group.
        var sounds = run.Manager.SceneObject.GetComponentsInChildren<AudioSource>(includeInactive: true);
        Assert.Equal(4, sounds.Length);
        Assert.All(sounds, s => Assert.True(s.Clip is { Length: > 0 }, s.SceneObject.Name + " has no clip"));

        var line = Assert.NotNull(view.GuideLine);
        Assert.Equal(9, line.HitBallId);
        Assert.Equal(17, view.BallSkins.Count);

        window.Capture();
        (byte R, byte G, byte B) At(float x, float y) => window.At(view.Transform.TransformPoint(new Vector3(x, y, 0)));
        void Expect(string what, float x, float y, string colour) =>
            Assert.True(BoardScreenshotWindow.Near(At(x, y), colour), $"{what} at ({x}, {y}): {At(x, y)}, expected {colour}");

        Expect("cloth", -100, 180, Cloth);
        Expect("cloth between the cue ball and the rack", 100, -100, Cloth);
        int cushions = 0, pockets = 0;
        foreach (var (body, _) in view.FixedSkins)
        {
            var at = body.LocalPosition;
            var node = body.SceneObject.GetComponent<KvBilliardStaticNode>()!;
            if (node.nodeType == KvBilliardNodeType.Wall) { Expect(body.SceneObject.Name, at.X, at.Y, Cushion); cushions++; }
            else { Expect(body.SceneObject.Name, at.X, at.Y, Pocket); pockets++; }
        }
        Assert.Equal((6, 6), (cushions, pockets));
        foreach (var (ball, _) in view.BallSkins)
        {
            var at = ball.Transform.LocalPosition;
            Expect("ball " + ball.ballID, at.X, at.Y, ball is KvBilliardMainBall ? Cue : Ball);
        }
        // The guide line runs up from the cue ball and stops where the cue ball would touch ball 9.
        Expect("guide line", -250, 61, Line);
        Expect("ghost ball", -250, 122, Ghost);
        Expect("ball 9 beyond the ghost", -250, 152, Ball);
        Expect("cloth past ball 9: the line stopped", -250, 200, Cloth);
    }
}
