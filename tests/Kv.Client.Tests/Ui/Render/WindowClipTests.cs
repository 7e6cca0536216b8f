using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Skeleton;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui.Render;

/// <summary>A panel that clips a particle effect and a skeleton at its edges, drawn in a real window
/// (under Xvfb) and checked by key pixels of the frame.</summary>
public sealed class WindowClipTests : RenderTest
{
    private const int W = 640, H = 360;

    [Fact]
    public void ThePanelCutsTheEffectAndTheSkeletonAtItsEdgesAndFadesInItsSoftness()
    {
        using var window = OpenWindow("clip test");

        // The design is 1280 x 720: one UI unit is half a pixel; the panel spans pixels 220..420 across.
        var panel = AddPanel(RootObject, 1, "clip");
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 400, 300);
        float unit = RootObject.Transform.LocalScale.X;

        var white = MakeTexture("white");
        var fx = AddParticles(panel.SceneObject, new Material(ClipShaders.AdditiveArea) { MainTexture = white }, "fx");
        fx.Transform.LocalPosition = new Vector3(200, 0, 0);
        fx.ShapeRadius = 0f;
        fx.StartSize = new MinMaxCurve(300f * unit);
        fx.StartColor = new MinMaxGradient(Color.White, Color.White);
        panel.SceneObject.AddComponent<KvParticleSystemClipperPanel>();

        var data = MakeSkeletonData();
        data.Atlases[0].Material.Shader = Shader.Find(ClipShaders.UnlitRectClip)!;
        var hero = ToolkitHelpers.AddChild(panel.SceneObject, "hero");
        hero.Transform.LocalPosition = new Vector3(-200, 0, 0);
        var skeleton = hero.AddComponent<SkeletonRenderer>();
        skeleton.Scale = 4f;
        skeleton.SetSkeletonData(data);
        hero.AddComponent<KvModifyRenderClip>().m_clipType = KvModifyRenderClip.ClipType.Spine;

        // A second skeleton across the panel's bottom edge, clipped by the skeleton panel clip's own shader.
        var low = ToolkitHelpers.AddChild(panel.SceneObject, "low");
        low.Transform.LocalPosition = new Vector3(-100, -150, 0);
        var lowSkeleton = low.AddComponent<SkeletonRenderer>();
        lowSkeleton.Scale = 4f;
        lowSkeleton.SetSkeletonData(MakeSkeletonData());
        low.AddComponent<SkeletonRendererPanelClip>();

        Frame();
        fx.Emit(1);
        Frames(2);
        var shot = Graphics.ReadScreen();
        (int R, int G, int B) At(int x, int y)
        {
            var p = shot.GetPixel(x, y);
            return (p.R, p.G, p.B);
        }

        // The effect spans pixels 345..445 and the skeleton 180..260; the panel keeps 220..420.
        Assert.Equal((255, 255, 255), At(400, 180));
        Assert.Equal((0, 0, 0), At(430, 180));
        Assert.Equal((0, 0, 0), At(440, 180));
        Assert.Equal((0, 255, 0), At(240, 180));
        Assert.Equal((0, 0, 0), At(200, 180));
        Assert.Equal((0, 0, 0), At(190, 180));
        // Outside the panel's height nothing of either is cut (both stay within it).
        Assert.Equal((0, 0, 0), At(400, 20));
        // The low skeleton spans rows 215..295; the panel ends at row 255.
        Assert.Equal((0, 255, 0), At(270, 240));
        Assert.Equal((0, 0, 0), At(270, 270));
        Assert.Equal((0, 0, 0), At(270, 290));

        // A soft edge of 40 units (20 pixels): 10 pixels in, the effect is at half strength.
        panel.clipSoftness = new Vector2(40, 0);
        Frames(2);
        shot = Graphics.ReadScreen();
        var half = At(410, 180);
        Assert.InRange(half.R, 100, 160);
        Assert.Equal((255, 255, 255), At(380, 180));
        Assert.Empty(Errors);
    }
}
