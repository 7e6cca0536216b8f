/*
 * Checks the ModifyClip fill of a sprite, in which reduceSize insets the drawn quads and center
 * slides the texture window under them. A test builds a sprite with Sprite, sets the two
 * properties, then reads raw geometry through Fill, which calls OnFill directly without a frame,
 * or the draw call's version after Frame. With both properties at zero the fill must match the
 * Tiled one, so the Tiled geometry is also the reference for the inset tiles.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public sealed class ClipWindowSpriteTests : ToolkitTest
{
    /// <summary>
    /// Texture and quad get the same size, so exactly one tile covers the sprite until a test calls
    /// SetDimensions.
    /// </summary>
    private UITexture Sprite(UIBasicSprite.Type type, int size = 100)
    {
        var sprite = AddQuad(RootObject, MakeTexture("pic", size, size), 1, size, size);
        sprite.type = type;
        return sprite;
    }

    private static (List<Vector3> Verts, List<Vector2> Uvs) Fill(UIBasicSprite sprite)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        sprite.OnFill(verts, uvs, new List<Color>());
        return (verts, uvs);
    }

    // Reduce size, centre; expected quad x range and u range of the one tile.
    public static TheoryData<Vector2, Vector2, float, float, float, float> Windows => new()
    {
        { Vector2.Zero, Vector2.Zero, -50, 50, 0f, 1f },
        { new(20, 0), Vector2.Zero, -40, 40, 0.1f, 0.9f },
        { new(20, 0), new(10, 0), -40, 40, 0.2f, 1.0f },
        { Vector2.Zero, new(-30, 0), -50, 50, -0.3f, 0.7f },
    };

    /// <summary>
    /// Third row traced: a reduction of 20 takes 10 from each side of the 100 wide quad, giving x
    /// -40 to 40 and u 0.1 to 0.9. The centre of 10 then adds 10/100 to u, giving 0.2 to 1.0, and
    /// leaves the quad where it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void TheWindowCropsTheImageAndTheQuadShrinksWithIt(Vector2 reduce, Vector2 centre, float x0, float x1, float u0, float u1)
    {
        var sprite = Sprite(UIBasicSprite.Type.ModifyClip);
        sprite.reduceSize = reduce;
        sprite.center = centre;
        var (verts, uvs) = Fill(sprite);
        Assert.Equal(4, verts.Count);
        Assert.Equal(x0, verts.Min(v => v.X), 3);
        Assert.Equal(x1, verts.Max(v => v.X), 3);
        Assert.Equal((-50f, 50f), (verts.Min(v => v.Y), verts.Max(v => v.Y)));
        Assert.Equal(u0, uvs.Min(u => u.X), 4);
        Assert.Equal(u1, uvs.Max(u => u.X), 4);
        Assert.Equal((0f, 1f), (uvs.Min(u => u.Y), uvs.Max(u => u.Y)));
    }

    [Fact]
    public void WithoutReduceOrCentreItDrawsWhatTheTiledFillDraws()
    {
        var clip = Sprite(UIBasicSprite.Type.ModifyClip, 40);
        clip.SetDimensions(100, 90);
        var tiled = Sprite(UIBasicSprite.Type.Tiled, 40);
        tiled.SetDimensions(100, 90);
        var a = Fill(clip);
        var b = Fill(tiled);
        // Tiles of 40 over 100 x 90 need three columns (40, 40, 20) and three rows (40, 40, 10).
        Assert.Equal(9, a.Verts.Count / 4);
        Assert.Equal(b.Verts, a.Verts);
        Assert.Equal(b.Uvs, a.Uvs);

        // Tiles keep their places: only each quad is inset.
        clip.reduceSize = new Vector2(4, 2);
        var inset = Fill(clip);
        for (int i = 0; i < inset.Verts.Count; i += 4)
        {
            // Vertices i and i + 2 are opposite corners. Half of the reduction (4, 2) falls on
            // each edge, hence 2 in x and 1 in y.
            Assert.Equal(b.Verts[i].X + 2, inset.Verts[i].X, 3);
            Assert.Equal(b.Verts[i].Y + 1, inset.Verts[i].Y, 3);
            Assert.Equal(b.Verts[i + 2].X - 2, inset.Verts[i + 2].X, 3);
        }
    }

    [Fact]
    public void SettingTheSameValuesAgainDoesNotMarkTheSpriteChanged()
    {
        var sprite = Sprite(UIBasicSprite.Type.ModifyClip);
        sprite.reduceSize = new Vector2(20, 0);
        sprite.center = new Vector2(10, 0);
        Frame();
        int version = sprite.drawCall!.version;
        sprite.reduceSize = new Vector2(20, 0);
        sprite.center = new Vector2(10, 0);
        Frame();
        Assert.Equal(version, sprite.drawCall!.version);
        // A real change must move the version; otherwise the equality above would prove nothing.
        sprite.center = new Vector2(11, 0);
        Frame();
        Assert.NotEqual(version, sprite.drawCall!.version);
    }
}
