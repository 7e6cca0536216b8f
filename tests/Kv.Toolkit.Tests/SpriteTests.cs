/*
 * Checks the geometry that simple, sliced, tiled and filled atlas sprites produce, and how a
 * sprite reaches the drawn frame. The geometry tests place a sprite with Sprite and read its
 * vertices and UVs straight from OnFill through Fill, so they need no frame; the last test steps
 * the engine and inspects the recorded draw command. The expected numbers rest on the 64 x 64
 * atlas built here and on quads of four vertices centred on the sprite's origin.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class SpriteTests : ToolkitTest
{
    private const string AtlasJson = """
    {"name": "ui", "sprites": [
      {"name": "button", "x": 0, "y": 0, "width": 32, "height": 32, "border": [8, 8, 8, 8]},
      {"name": "icon", "x": 32, "y": 0, "width": 16, "height": 16, "padding": [2, 2, 2, 2]},
      {"name": "tile", "x": 0, "y": 32, "width": 10, "height": 10}
    ]}
    """;

    /// <summary>
    /// Field initializers run before the base constructor, so the atlas exists before the engine is
    /// reset. MakeTexture has to stay static to be callable here.
    /// </summary>
    private readonly UIAtlas atlas = UIAtlas.FromJson(AtlasJson, MakeTexture("atlas", 64, 64));

    /// <summary>
    /// Each call fills new lists, so the counts of two fills of the same sprite can be compared;
    /// the colours are dropped.
    /// </summary>
    private (List<Vector3> V, List<Vector2> U) Fill(UISprite s)
    {
        var v = new List<Vector3>();
        var u = new List<Vector2>();
        s.OnFill(v, u, new List<Color>());
        return (v, u);
    }

    /// <summary>
    /// A name the atlas lacks still yields a sprite instead of an exception; the missing-sprite
    /// test relies on that.
    /// </summary>
    private UISprite Sprite(string name, UIBasicSprite.Type type, int w, int h)
    {
        var s = ToolkitHelpers.AddSprite(RootObject, atlas, name, 1);
        s.type = type;
        s.SetDimensions(w, h);
        return s;
    }

    [Fact]
    public void The_atlas_reads_sprites_with_borders_and_paddings()
    {
        var b = atlas.GetSprite("button")!;
        Assert.Equal((8, 8, 8, 8), (b.borderLeft, b.borderBottom, b.borderRight, b.borderTop));
        Assert.Equal(2, atlas.GetSprite("icon")!.paddingLeft);
        Assert.Null(atlas.GetSprite("missing"));
        // A document without a sprite list is refused with an exception, while an unknown sprite
        // name only gives null.
        Assert.Throws<FormatException>(() => UIAtlas.FromJson("{}", MakeTexture("x")));
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_its_middle()
    {
        var s = Sprite("button", UIBasicSprite.Type.Sliced, 200, 100);
        var (v, u) = Fill(s);
        // Three columns by three rows make 9 quads, 9 * 4 = 36 vertices.
        Assert.Equal(36, v.Count);
        var xs = v.Select(p => p.X).Distinct().OrderBy(x => x).ToArray();
        // Half of 200 is 100, and the 8-pixel border puts the inner edges at 100 - 8 = 92 on both
        // sides, whatever the width.
        Assert.Equal(new[] { -100f, -92f, 92f, 100f }, xs);
        // The atlas is 64 pixels wide: the corner is 8 / 64 of it.
        Assert.Contains(u, p => MathF.Abs(p.X - 8f / 64f) < 1e-6f);
        s.fillCenter = false;
        // Without the middle quad 8 remain, 8 * 4 = 32 vertices.
        Assert.Equal(32, Fill(s).V.Count);
    }

    [Fact]
    public void A_tiled_sprite_repeats_and_cuts_the_last_tiles()
    {
        var s = Sprite("tile", UIBasicSprite.Type.Tiled, 25, 10);
        var (v, u) = Fill(s);
        // A width of 25 needs three tiles of 10 in one row, 3 * 4 = 12 vertices; the third is cut
        // to 5 units and ends at 25 / 2 = 12.5.
        Assert.Equal(12, v.Count);
        Assert.Equal(12.5f, v.Max(p => p.X), 3);
        // The last tile shows half of the sprite.
        float u0 = 0f, u1 = 10f / 64f;
        Assert.Contains(u, p => MathF.Abs(p.X - (u0 + (u1 - u0) * 0.5f)) < 1e-5f);
    }

    [Theory]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, 0.5f, false, -50f, 0f)]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, 0.5f, true, 0f, 50f)]
    [InlineData(UIBasicSprite.FillDirection.Vertical, 0.25f, false, -50f, 50f)]
    public void Linear_fills_cut_the_rectangle(UIBasicSprite.FillDirection dir, float amount, bool invert, float minX, float maxX)
    {
        var s = Sprite("tile", UIBasicSprite.Type.Filled, 100, 100);
        s.fillDirection = dir;
        s.fillAmount = amount;
        s.invert = invert;
        var (v, _) = Fill(s);
        Assert.Equal(4, v.Count);
        Assert.Equal(minX, v.Min(p => p.X), 3);
        Assert.Equal(maxX, v.Max(p => p.X), 3);
        // The vertical fill grows from the bottom edge: -50 + 0.25 * 100 = -25.
        if (dir == UIBasicSprite.FillDirection.Vertical) Assert.Equal(-25f, v.Max(p => p.Y), 3);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    public void A_radial_fill_covers_the_share_of_the_area(float amount, float share)
    {
        var s = Sprite("tile", UIBasicSprite.Type.Filled, 100, 100);
        s.fillDirection = UIBasicSprite.FillDirection.Radial360;
        s.fillAmount = amount;
        var (v, _) = Fill(s);
        float area = 0;
        for (int q = 0; q < v.Count / 4; q++)
        {
            // Each quad is a fan from its first vertex.
            for (int i = 1; i < 3; i++)
            {
                var a = v[q * 4]; var b = v[q * 4 + i]; var c = v[q * 4 + i + 1];
                // The cross product of two edges is twice the triangle's area, and the absolute
                // value makes the winding irrelevant. With i = 1 and 2 the quad splits into
                // triangles 0-1-2 and 0-2-3.
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            }
        }
        // The whole sprite covers 100 x 100 = 10000 units, so a share of 0.25 has to give 2500,
        // and a fill of 0 must add no area.
        Assert.Equal(share * 10000f, area, 0);
    }

    [Fact]
    public void Flips_mirror_the_uvs_and_pixel_perfect_sizes_include_the_padding()
    {
        var s = Sprite("tile", UIBasicSprite.Type.Simple, 100, 100);
        var (_, plain) = Fill(s);
        s.flip = UIBasicSprite.Flip.Horizontally;
        var (_, flipped) = Fill(s);
        // Vertices 0 and 2 are opposite corners, so a horizontal mirror swaps their U values.
        Assert.Equal(plain[0].X, flipped[2].X, 5);
        Assert.Equal(plain[2].X, flipped[0].X, 5);

        var icon = Sprite("icon", UIBasicSprite.Type.Simple, 10, 10);
        icon.MakePixelPerfect();
        // 16 pixels of sprite plus 2 of padding on either side make 20, which replaces the 10 x 10
        // set above.
        Assert.Equal((20, 20), (icon.width, icon.height));
        var (v, _) = Fill(icon);
        // The padding stays empty, so the left edge lies at -20 / 2 + 2 = -8.
        Assert.Equal(-8f, v.Min(p => p.X), 3);
    }

    [Fact]
    public void A_sprite_draws_with_its_atlas_texture_and_a_missing_sprite_draws_nothing()
    {
        var s = Sprite("button", UIBasicSprite.Type.Simple, 50, 50);
        var missing = Sprite("nope", UIBasicSprite.Type.Simple, 50, 50);
        Frame();
        Assert.True(s.isValid);
        Assert.False(missing.isValid);
        // The sprite whose name is not found adds no command, which leaves the button's alone.
        var cmd = Assert.Single(LastFrame.Commands);
        Assert.Equal("atlas", cmd.Texture!.Name);
        Assert.Equal(2, cmd.IndexCount / 3);
    }
}
