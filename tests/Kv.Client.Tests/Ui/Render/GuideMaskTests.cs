/*
 * Checks the guide mask, a full-screen cover with a hole over a target widget. Scene stacks a red
 * quad, an undrawn target and a blue cover, so a pixel's colour tells whether the cover is open
 * there. ShowMask only files a request; the material and matrix change at the next render, so a
 * frame has to pass before they are read.
 */
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui.Render;

public sealed class GuideMaskTests : RenderTest
{
    private (KvGuideMask Mask, UITexture Cover, UIWidget Target) Scene()
    {
        var panel = AddPanel(RootObject, 1, "guide");
        var red = AddQuad(panel.SceneObject, MakeTexture("red", 255, 0, 0), 1, 400, 300, name: "under");
        var target = ToolkitHelpers.AddChild(panel.SceneObject, "target").AddComponent<UIWidget>();
        target.SetDimensions(200, 100);
        target.Transform.LocalPosition = new Vector3(100, 50, 0);
        var coverGo = ToolkitHelpers.AddChild(panel.SceneObject, "mask");
        var cover = coverGo.AddComponent<UITexture>();
        cover.mainTexture = MakeTexture("cover", 0, 0, 255);
        cover.SetDimensions(1280, 720);
        cover.depth = 5;
        cover.shader = GuideMaskShader.Get();
        var mask = coverGo.AddComponent<KvGuideMask>();
        Assert.NotNull(red);
        return (mask, cover, target);
    }

    [Fact]
    public void ARequestReachesTheDrawCallMaterialAtTheNextRenderAndFollowsForItsTime()
    {
        var (mask, cover, target) = Scene();
        mask.ResetMask();
        Frame();
        // No request has been made yet, so resetting and rendering touch no material.
        Assert.Null(mask.LastMaterial);

        mask.ShowMask(0.3f, target, (int)KvGuideMask.MaskType.UIWidget, 0.8f, 0f);
        Frame();
        var m = mask.LastMaterial!;
        Assert.Same(cover.drawCall!.dynamicMaterial, m);
        Assert.Equal(new Vector4(0.3f, 1, 0, 0), m.GetVector(GuideMaskShader.MaskProperty));
        Assert.Equal(0.8f, cover.alpha, 3);
        // The centre of a centred target maps to (0.5, 0.5); its corner to (0, 0).
        var toTarget = mask.MaskMatrix;
        // MaskMatrix starts from the cover's local space, so the world position is first brought
        // into it.
        var centre = Vector3.Transform(cover.Transform.WorldToLocal.MultiplyPoint(target.Transform.Position), toTarget);
        Assert.Equal((0.5f, 0.5f), (MathF.Round(centre.X, 4), MathF.Round(centre.Y, 4)));
        var corner = Vector3.Transform(cover.Transform.WorldToLocal.MultiplyPoint(target.Transform.TransformPoint(new Vector3(-100, -50, 0))), toTarget);
        Assert.Equal((0f, 0f), (MathF.Round(corner.X, 4), MathF.Round(corner.Y, 4)));

        // Duration 0: applied once, a later move of the target is not followed.
        target.Transform.LocalPosition = new Vector3(-100, 0, 0);
        Frame();
        Assert.Equal(toTarget, mask.MaskMatrix);

        mask.ShowMask(0.3f, target, 0, 1f, 2f);
        // Thirty frames fall within the requested 2 seconds; the 41 that follow run past them, and
        // the matrix then stays at its last value.
        Frames(30);
        Assert.True(mask.IsFollowing);
        target.Transform.LocalPosition = new Vector3(0, 0, 0);
        Frame();
        var followed = mask.MaskMatrix;
        Assert.NotEqual(toTarget, followed);
        Frames(40);
        Assert.False(mask.IsFollowing);
        var last = mask.MaskMatrix;
        target.Transform.LocalPosition = new Vector3(50, 0, 0);
        Frame();
        Assert.Equal(last, mask.MaskMatrix);

        // A negative duration has no end: the mask follows until ResetMask.
        mask.ShowMask(0.3f, target, 0, 1f, -1f);
        Frames(100);
        Assert.True(mask.IsFollowing);
        mask.ResetMask();
        Assert.False(mask.IsFollowing);
        Assert.Equal(new Vector4(0.5f, 0, 0, 0), m.GetVector(GuideMaskShader.MaskProperty));
    }

    [Fact]
    public void ASpriteTargetGivesItsPartOfTheAtlas()
    {
        // Scale first, then offset: 100/512 and 50/256, then 20/512 and 1 - (30 + 50)/256 =
        // 0.6875. The vertical offset is flipped because the sprite's y counts from the top of the
        // atlas and the texture's from the bottom.
        Assert.Equal(new Vector4(0.1953125f, 0.1953125f, 0.0390625f, 0.6875f), KvGuideMask.SpriteUv(20, 30, 100, 50, 512, 256));
    }

    [Fact]
    public void InTheWindowTheCoverHasAHoleWhereTheTargetIs()
    {
        using var window = OpenWindow("mask test");
        var (mask, _, target) = Scene();
        Frame();
        (int R, int G, int B) At(Image shot, int x, int y)
        {
            var p = shot.GetPixel(x, y);
            return (p.R, p.G, p.B);
        }
        // Before a request the cover hides everything.
        var shot = Graphics.ReadScreen();
        // This pixel is the centre of the target, so the same spot is compared before and after
        // the hole opens.
        Assert.Equal((0, 0, 255), At(shot, 370, 155));

        mask.ShowMask(0f, target, (int)KvGuideMask.MaskType.UIWidget, 1f, 0f);
        Frames(2);
        shot = Graphics.ReadScreen();
        // The target spans 0..200 x 0..100 units from the centre: pixels 320..420 across, 130..180 down.
        Assert.Equal((255, 0, 0), At(shot, 370, 155));
        // Close to the target's corner, so the hole must be the full rectangle. The points at 310
        // and at 190 down lie over the red quad but outside the target, and must stay covered.
        Assert.Equal((255, 0, 0), At(shot, 325, 135));
        Assert.Equal((0, 0, 255), At(shot, 310, 155));
        Assert.Equal((0, 0, 255), At(shot, 370, 190));
        Assert.Equal((0, 0, 255), At(shot, 430, 155));
        Assert.Empty(Errors);
    }
}
