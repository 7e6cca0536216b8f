/*
 * Checks toolkit controls through simulated pointer and key input, direct layout calls and the
 * vertices a label produces. Small builders such as SliderInScrollView, Table, Label and
 * InputWithBackground set up one control each, and the tests then change a property, drive the
 * control and compare exact numbers. Pointer tests work in screen positions taken from ScreenOf,
 * while label tests call OnFill directly and so need no panel. Key presses take effect in the next
 * frame, so a Frame call has to follow them before the result is read.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

/// <summary>The slider's drag direction, the table's spread over an area, scaled symbols, the label's
/// ring outlines, the sprite's language names and the input field's selection sprite and arrow keys.</summary>
public class ChangedControlTests : ToolkitTest
{
    private const string AtlasJson = """
    {"name": "ui", "sprites": [
      {"name": "smile", "x": 0, "y": 0, "width": 33, "height": 20, "padding": [3, 0, 4, 0]},
      {"name": "flag_en", "x": 0, "y": 32, "width": 10, "height": 10},
      {"name": "flag_pt", "x": 16, "y": 32, "width": 12, "height": 14}
    ]}
    """;

    /// <summary>
    /// Field initializers run before the base constructor and may use only static members, so
    /// MakeTexture has to work before ToolkitTest has set anything up.
    /// </summary>
    private readonly UIAtlas atlas = UIAtlas.FromJson(AtlasJson, MakeTexture("atlas", 64, 64));

    /// <summary>
    /// Builds a slider inside a scroll view that moves at right angles to it, so that each drag
    /// direction has one natural taker. The content is 1200 units in a clip region of 600, which
    /// leaves the view room to move. The slider starts at 0.5, and the drag forwarder on the same
    /// object is told about it so that the two can settle who gets the drag.
    /// </summary>
    private (UIScrollView View, UISlider Slider, UITexture Background) SliderInScrollView(UIProgressBar.FillDirection fill)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "List");
        var panel = go.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 600, 600);
        var view = go.AddComponent<UIScrollView>();
        view.movement = fill is UIProgressBar.FillDirection.LeftToRight ? UIScrollView.Movement.Vertical : UIScrollView.Movement.Horizontal;
        var tall = AddQuad(go, MakeTexture("t"), 1, 1200, 1200, name: "Tall");
        bool horizontal = fill is UIProgressBar.FillDirection.LeftToRight;
        var bg = AddQuad(go, MakeTexture("bg"), 2, horizontal ? 400 : 40, horizontal ? 40 : 400, name: "Slider");
        bg.SceneObject.AddComponent<UIBoxCollider>();
        bg.ResizeCollider();
        var fwd = bg.SceneObject.AddComponent<UIDragScrollView>();
        var fg = AddQuad(bg.SceneObject, MakeTexture("fg"), 3, bg.width, bg.height, name: "Fill");
        var slider = bg.SceneObject.AddComponent<UISlider>();
        slider.backgroundWidget = bg;
        slider.foregroundWidget = fg;
        slider.fillDirection = fill;
        slider.value = 0.5f;
        fwd.slider = slider;
        Frames(2);
        _ = tall;
        return (view, slider, bg);
    }

    /// <summary>
    /// In each row dx and dy are the first movement after the press, and the larger one decides.
    /// For a horizontal slider (10, 3) goes to the slider and (3, 10) to the scroll view; for a
    /// vertical one it is the other way round.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 10f, 3f, true)]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 3f, 10f, false)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 3f, 10f, true)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 10f, 3f, false)]
    public void A_slider_in_a_scroll_view_takes_a_drag_only_along_its_direction(UIProgressBar.FillDirection fill, float dx, float dy, bool sliderTakesIt)
    {
        var (view, slider, bg) = SliderInScrollView(fill);
        var panelStart = view.Transform.LocalPosition;
        var p = ScreenOf(bg.Transform);
        PointerTo(p, true);
        Assert.Equal(0.5f, slider.value, 3);
        var first = new Vector2(dx, dy);
        PointerTo(p + first, true);
        // The decision holds for the rest of the drag even when it turns.
        var turned = p + first + new Vector2(dy, dx) * 8f;
        PointerTo(turned, true);
        // In the first row the pointer ends at (10 + 24, 3 + 80) = (34, 83) from the press. On a
        // slider 400 wide, 34 is about 0.085 of the range, well over the threshold, although the
        // later movement runs mostly across the slider.
        bool valueMoved = MathF.Abs(slider.value - 0.5f) > 0.01f;
        bool viewMoved = (view.Transform.LocalPosition - panelStart).Length() > 1f;
        Assert.Equal(sliderTakesIt, valueMoved);
        Assert.Equal(!sliderTakesIt, viewMoved);
        PointerTo(turned, false);
    }

    [Fact]
    public void In_a_scroll_view_a_press_leaves_the_value_and_a_tap_sets_it_once()
    {
        var (_, slider, bg) = SliderInScrollView(UIProgressBar.FillDirection.LeftToRight);
        int finished = 0;
        slider.onDragFinished += () => finished++;
        // The point lies 100 right of the centre of a slider 400 wide, so a tap there means (200 +
        // 100) / 400 = 0.75.
        var p = ScreenOf(bg.Transform, new Vector3(100, 0, 0));
        PointerTo(p, true);
        Assert.Equal(0.5f, slider.value, 3);
        PointerTo(p, false);
        Assert.Equal(0.75f, slider.value, 2);
        // The release and the tap each end the gesture once.
        Assert.Equal(2, finished);
    }

    [Fact]
    public void A_zero_first_delta_rejects_the_whole_drag()
    {
        var (_, slider, _) = SliderInScrollView(UIProgressBar.FillDirection.LeftToRight);
        Assert.False(slider.DragVaild(Vector2.Zero));
        // This delta alone would suit the slider, but the first answer is kept for the whole drag,
        // and it was no.
        Assert.False(slider.DragVaild(new Vector2(10, 0)));
    }

    private UITable Table(int columns, int cells, int cellWidth = 100, int cellHeight = 50)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Table");
        var table = go.AddComponent<UITable>();
        table.columns = columns;
        for (int i = 0; i < cells; i++) AddQuad(go, MakeTexture("c"), 1, cellWidth, cellHeight, name: $"Cell{i}");
        return table;
    }

    /// <summary>
    /// The expected padding is the free space divided by twice the cell count plus one. Three cells
    /// of 100 in 600 leave 300, and 300 / 8 = 37.5 is expected as 38; four in 900 give 500 / 10 =
    /// 50. On the y axis two rows of 50 in 400 give 300 / 6 = 50. An axis with area 0 gets padding
    /// 0, which replaces the 7 set beforehand.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 600f, 0f, 38f, 0f)]
    [InlineData(3, 6, 0f, 0f, 0f, 0f)]
    [InlineData(0, 4, 900f, 0f, 50f, 0f)]
    [InlineData(2, 4, 0f, 400f, 0f, 50f)]
    public void Spreading_over_an_area_sets_the_padding(int columns, int cells, float areaX, float areaY, float padX, float padY)
    {
        var table = Table(columns, cells);
        table.padding = new Vector2(7, 7);
        table.ifAverageByArea = true;
        table.averageArea = new Vector2(areaX, areaY);
        table.Reposition();
        Assert.Equal(new Vector2(padX, padY), table.padding);
    }

    [Fact]
    public void Spread_cells_start_at_the_padding_and_each_row_starts_again_there()
    {
        var table = Table(3, 6);
        table.ifAverageByArea = true;
        table.averageArea = new Vector2(600, 0);
        table.Reposition();
        var kids = table.GetChildList();
        // 38 of start offset, then the cell's half width and its own padding.
        Assert.Equal(38f + 50f + 38f, kids[0].LocalPosition.X, 2);
        // One step is the cell width plus its padding on both sides: 100 + 2 × 38 = 176. Child 3
        // is the first of the second row, so it shares its x with child 0.
        Assert.Equal(kids[0].LocalPosition.X + 176f, kids[1].LocalPosition.X, 2);
        Assert.Equal(kids[0].LocalPosition.X, kids[3].LocalPosition.X, 2);
    }

    [Fact]
    public void Cell_positions_are_rounded_to_two_decimals_away_from_zero()
    {
        var table = Table(1, 1, 100, 50);
        var cell = table.GetChildList()[0];
        cell.LocalScale = new Vector3(1.00912f, 1f, 1f);
        table.Reposition();
        // 50 × 1.00912 = 50.456
        Assert.Equal(50.46f, cell.LocalPosition.X);
    }

    [Fact]
    public void Children_with_particles_and_no_widget_are_left_out_when_asked()
    {
        var table = Table(0, 2);
        var fx = ToolkitHelpers.AddChild(table.SceneObject, "Sparks");
        var inner = ToolkitHelpers.AddChild(fx, "Inner");
        inner.AddComponent<ParticleSystem>();
        // The particle system sits one level down and is inactive, so the filter has to search
        // deeper levels and include inactive objects to find it. The Mixed child stays because it
        // also carries a widget.
        inner.SetActive(false);
        var mixed = ToolkitHelpers.AddChild(table.SceneObject, "Mixed");
        mixed.AddComponent<ParticleSystem>();
        AddQuad(mixed, MakeTexture("m"), 1, 10, 10);
        Assert.Equal(4, table.GetChildList().Count);
        table.ignoreParticleChildren = true;
        var names = table.GetChildList().Select(t => t.SceneObject.Name).ToList();
        Assert.Equal(new[] { "Cell0", "Cell1", "Mixed" }, names);
    }

    /// <summary>
    /// The sprite is 33 wide with 3 and 4 of side padding, so its full advance is 40. Scaled sizes
    /// drop the fraction: 33 at 50 percent is 16.5 and becomes 16, and at 150 percent 49.5 becomes
    /// 49. The offsets stay at 3 and 0 at each of these scales.
    /// </summary>
    [Theory]
    [InlineData(100, 33, 20, 40)]
    [InlineData(50, 16, 10, 20)]
    [InlineData(150, 49, 30, 60)]
    public void Symbols_scale_their_width_height_and_advance(int percent, int width, int height, int advance)
    {
        var sym = new BMSymbol { sequence = ":)", spriteName = "smile", scale = percent };
        Assert.True(sym.Validate(atlas));
        Assert.Equal((width, height, advance), (sym.width, sym.height, sym.advance));
        Assert.Equal((3, 0), (sym.offsetX, sym.offsetY));
        // Going back to 100 must start from the sprite's own size: doubling the 16 left at 50
        // percent would give 32 and not 33.
        sym.SetScale(100);
        Assert.Equal((33, 20, 40), (sym.width, sym.height, sym.advance));
    }

    private UILabel Label(UILabel.Effect effect)
    {
        var go = ToolkitHelpers.AddChild(RootObject, "Label");
        var l = go.AddComponent<UILabel>();
        l.fontSize = 20;
        l.overflowMethod = UILabel.Overflow.ResizeFreely;
        l.text = "A";
        l.effectStyle = effect;
        l.effectColor = new Color(1, 0, 0, 1);
        return l;
    }

    /// <summary>
    /// Calls OnFill with fresh lists, so the result holds just this label's vertices and colours,
    /// in the order they are written.
    /// </summary>
    private static (List<Vector3> V, List<Color> C) Fill(UILabel l)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        l.OnFill(v, new List<Vector2>(), c);
        return (v, c);
    }

    /// <summary>
    /// The four numbers are the distances up, left, down and right. These axis offsets come first,
    /// followed by the points on the arcs between them. With 2 on all sides each arc has one point,
    /// at 45 degrees, where 2 × 0.7071 = 1.414 on both axes; that makes 4 + 4 = 8.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, 1, 12)]
    [InlineData(1, 1, 2, 2, 12)]
    [InlineData(4, 4, 7, 4, 20)]
    [InlineData(2, 2, 2, 2, 8)]
    public void The_outline_ring_has_the_axis_offsets_and_four_arcs(int a, int b, int c, int d, int count)
    {
        var ring = UILabel.BuildOutlineRing(new Vector4(a, b, c, d));
        Assert.Equal(count, ring.Count);
        Assert.Equal(new[] { new Vector2(0, a), new Vector2(-b, 0), new Vector2(0, -c), new Vector2(d, 0) }, ring.Take(4));
        if (count == 8)
        {
            Assert.Equal(-1.414f, ring[4].X, 2);
            Assert.Equal(1.414f, ring[4].Y, 2);
            Assert.Equal(new Vector2(1.414f, -1.414f), Round(ring[6]));
        }
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Theory]
    [InlineData(UILabel.Effect.Outline1121)]
    [InlineData(UILabel.Effect.Outline4474)]
    [InlineData(UILabel.Effect.Custom)]
    public void Ring_styles_draw_one_copy_per_offset_in_the_effect_colour_beneath_the_text(UILabel.Effect effect)
    {
        var plain = Fill(Label(UILabel.Effect.None)).V;
        var l = Label(effect);
        // The distances are set for each style, but only Custom may use them: the two named styles
        // are expected to keep their own pattern.
        l.customEffectDistance = new Vector4(3, 1, 2, 2);
        var pattern = effect switch { UILabel.Effect.Outline1121 => new Vector4(1, 1, 2, 1), UILabel.Effect.Outline4474 => new Vector4(4, 4, 7, 4), _ => new Vector4(3, 1, 2, 2) };
        var ring = UILabel.BuildOutlineRing(pattern);
        var (v, c) = Fill(l);
        int n = plain.Count;
        Assert.True(n > 0);
        // Each ring offset adds a full copy of the text's vertices and the text itself adds one
        // more, so a ring of 12 gives 13 times n. Vertex i of copy k sits at k * n + i.
        Assert.Equal(n * (ring.Count + 1), v.Count);
        for (int k = 0; k < ring.Count; k++)
            for (int i = 0; i < n; i++)
            {
                var expected = plain[i] + new Vector3(ring[k], 0);
                Assert.True((v[k * n + i] - expected).Length() < 1e-3f, $"copy {k} vertex {i}: {v[k * n + i]} vs {expected}");
                Assert.Equal(new Color(1, 0, 0, 1), c[k * n + i]);
            }
        // The text comes last in the list, so it is drawn over its copies.
        Assert.Equal(plain, v.Skip(ring.Count * n));
    }

    [Fact]
    public void Custom_without_distances_draws_no_copies()
    {
        var plain = Fill(Label(UILabel.Effect.None)).V;
        Assert.Equal(plain.Count, Fill(Label(UILabel.Effect.Custom)).V.Count);
    }

    [Fact]
    public void Outline_and_shadow_draws_four_outline_copies_and_a_shadow_in_their_colours()
    {
        var plain = Fill(Label(UILabel.Effect.None)).V;
        var l = Label(UILabel.Effect.OutlineAndShadow);
        l.outLineColor = new Color(0, 0, 0, 0);
        l.shadowColor = new Color(0, 0, 1, 1);
        l.customOutLine = new Vector2(2, 3);
        l.customShadow = new Vector2(4, 5);
        var (v, c) = Fill(l);
        int n = plain.Count;
        // Six blocks of n vertices: four outline copies, one shadow and the text. The outline
        // takes the four sign combinations of (2, 3), and the shadow's y is turned round, so (4,
        // 5) lands at (4, -5).
        Assert.Equal(n * 6, v.Count);
        var offsets = new[] { new Vector2(2, -3), new Vector2(-2, 3), new Vector2(2, 3), new Vector2(-2, -3), new Vector2(4, -5) };
        for (int k = 0; k < 5; k++)
        {
            Assert.True((v[k * n] - (plain[0] + new Vector3(offsets[k], 0))).Length() < 1e-3f, $"copy {k}");
            // An empty outline colour falls back to the effect colour.
            Assert.Equal(k < 4 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1), c[k * n]);
        }
    }

    [Fact]
    public void Outline_and_shadow_colours_rebuild_only_a_label_that_uses_them()
    {
        var l = Label(UILabel.Effect.Outline);
        Frame();
        Fill(l);
        // The flag must be down before the changes, or the next assertion would prove nothing.
        Assert.False(l.shouldBeProcessed);
        l.shadowColor = new Color(0, 1, 0, 1);
        Assert.False(l.shouldBeProcessed);
        // Only the colours depend on the style: a new shadow distance marks the label even though
        // plain Outline is in use.
        l.customShadow = new Vector2(3, 3);
        Assert.True(l.shouldBeProcessed);
    }

    /// <summary>
    /// Only pt has a usable entry. For en the listed name is empty and fr is not in the language
    /// list, so both keep the sprite name and the size of 50. With snapping on, pt also takes the
    /// 12 unit width of its sprite.
    /// </summary>
    [Theory]
    [InlineData("pt", "flag_pt", 12)]
    [InlineData("en", "start", 50)]
    [InlineData("fr", "start", 50)]
    public void A_language_sprite_switches_to_the_name_listed_for_the_language(string language, string expected, int width)
    {
        UISprite.PlayerLanguage = () => language;
        try
        {
            var s = ToolkitHelpers.AddSprite(RootObject, atlas, "flag_en", 1);
            s.spriteName = "start";
            s.SetDimensions(50, 50);
            // The language list is private, so it is set through reflection by its name; renaming
            // the field makes this lookup return null and the test fail. Names and languages are
            // paired by index, so entry 1 belongs to pt.
            var set = typeof(UISprite).GetField("mCommonSupLang", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            set.SetValue(s, new[] { "en", "pt" });
            s.mulitLanguageList[0] = "";
            s.mulitLanguageList[1] = "flag_pt";
            s.isMulitLanguage = true;
            s.isMulitLanguageSnap = true;
            s.ApplyLanguageSprite();
            Assert.Equal(expected, s.spriteName);
            Assert.Equal(width, s.width);
        }
        finally
        {
            // PlayerLanguage is static, so a value left behind would reach later tests, even when
            // this one fails.
            UISprite.PlayerLanguage = null;
        }
    }

    private (UIInput Input, UISprite Background) InputWithBackground(string? selected, string? unselected)
    {
        var bg = ToolkitHelpers.AddSprite(RootObject, atlas, "smile", 1);
        bg.SetDimensions(300, 40);
        bg.SceneObject.AddComponent<UIBoxCollider>();
        bg.ResizeCollider();
        var input = bg.SceneObject.AddComponent<UIInput>();
        input.bgSprite = bg;
        input.selectSprName = selected;
        input.unselectSprName = unselected;
        return (input, bg);
    }

    /// <summary>
    /// Presses and releases at the widget's centre, which needs a collider there to be hit.
    /// </summary>
    private void Tap(UIWidget w)
    {
        var p = ScreenOf(w.Transform);
        PointerTo(p, true);
        PointerTo(p, false);
    }

    /// <summary>
    /// Follows two ways of losing the keyboard: Escape, which is handled in the next frame, and
    /// RemoveFocus, which has to restore the sprite before it returns. Selecting by tap also
    /// changes the name at once; the extra frame then shows that the atlas still resolves it.
    /// </summary>
    [Fact]
    public void An_input_fields_background_shows_its_selected_sprite_only_while_it_has_the_keyboard()
    {
        var (input, bg) = InputWithBackground("flag_en", "flag_pt");
        Frame();
        Assert.Equal("flag_pt", bg.spriteName);

        Tap(bg);
        Assert.True(input.isSelected);
        Assert.Equal("flag_en", bg.spriteName);
        Frame();
        Assert.Equal("flag_en", bg.GetAtlasSprite()?.name);

        ToolkitInput.PressKey(KeyCode.Escape);
        Frame();
        Assert.False(input.isSelected);
        Assert.Equal("flag_pt", bg.spriteName);

        Tap(bg);
        input.RemoveFocus();
        Assert.Equal("flag_pt", bg.spriteName);
    }

    [Fact]
    public void An_input_field_without_sprite_names_leaves_its_background_as_it_is()
    {
        // A null name and an empty one must both mean no change, on selecting as well as on
        // leaving.
        var (_, bg) = InputWithBackground(null, "");
        Frame();
        Tap(bg);
        ToolkitInput.PressKey(KeyCode.Escape);
        Frame();
        Assert.Equal("smile", bg.spriteName);
    }

    [Fact]
    public void The_arrow_keys_of_a_selected_input_field_reach_its_callbacks_and_leave_its_text()
    {
        var (input, bg) = InputWithBackground("flag_en", "flag_pt");
        var label = ToolkitHelpers.AddChild(bg.SceneObject, "Label").AddComponent<UILabel>();
        label.SetDimensions(280, 30);
        input.label = label;
        var keys = new List<string>();
        input.onUpArrow += () => keys.Add("up");
        input.onDownArrow += () => keys.Add("down");
        Frame();

        ToolkitInput.PressKey(KeyCode.UpArrow);
        Frame();
        // No field is selected yet, so this press is lost. It must not be kept for later either,
        // since the final list holds only the three presses made after the tap.
        Assert.Empty(keys);

        Tap(bg);
        ToolkitInput.TypeText("abc");
        Frame();
        ToolkitInput.PressKey(KeyCode.UpArrow);
        ToolkitInput.PressKey(KeyCode.DownArrow);
        ToolkitInput.PressKey(KeyCode.UpArrow);
        Frame();
        // Three presses queued before one frame arrive one by one and in order, and the repeated
        // up is not merged with the first.
        Assert.Equal(["up", "down", "up"], keys);
        Assert.Equal("abc", input.value);
        Assert.True(input.isSelected);
    }
}
