/*
 * Takes one screen from JSON text to a click. The template is parsed, instantiated under the root
 * with a resolver that supplies its atlas, and stepped through frames; then the list panel's draw
 * calls are checked and a press and release are sent through the pointer helper. Component types
 * are registered before the parse, and the click handler is attached before the frames run.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit.Tests;

public class TemplateTests : ToolkitTest
{
    /// <summary>
    /// Depths 1, 2 and 3 put the caption between two sprites of the same atlas, which decides the
    /// batch count. The Play sprite spans -120 to 120 across and 0 to 80 upwards, inside the 400 x
    /// 200 clip range, so its centre can be clicked. The Badge object ends in a trailing comma,
    /// which the parser has to accept.
    /// </summary>
    private const string Screen = """
    {
      "name": "Lobby",
      "components": [{"type": "UIPanel", "fields": {"mDepth": 3}}],
      "children": [
        {
          "name": "List",
          "components": [
            {"type": "UIPanel", "fields": {"mDepth": 4, "mClipping": "SoftClip", "mClipRange": [0, 0, 400, 200], "mClipSoftness": [8, 8]}},
            {"type": "UIScrollView", "fields": {"movement": "Vertical"}}
          ],
          "children": [
            {
              "name": "Play",
              "position": [0, 40, 0],
              "components": [
                {"type": "UISprite", "fields": {"mAtlas": {"asset": "atlas/ui"}, "mSpriteName": "button", "mType": "Sliced", "mWidth": 240, "mHeight": 80, "mDepth": 1}},
                {"type": "UIBoxCollider"},
                {"type": "UIButton"},
                {"type": "UIDragScrollView"}
              ],
              "children": [
                {"name": "Caption", "components": [
                  {"type": "UILabel", "fields": {"mText": "Play", "mFontSize": 24, "mOverflow": "ResizeFreely", "mDepth": 2, "mEffectStyle": "Shadow"}}
                ]}
              ]
            },
            {
              "name": "Badge",
              "position": [150, 40, 0],
              "components": [
                {"type": "UISprite", "fields": {"mAtlas": {"asset": "atlas/ui"}, "mSpriteName": "icon", "mWidth": 20, "mHeight": 20, "mDepth": 3}}
              ],
            }
          ]
        }
      ]
    }
    """;

    [Fact]
    public void A_screen_built_from_a_template_batches_clips_and_answers_clicks()
    {
        ToolkitTemplates.RegisterTypes();
        var resolver = new ToolkitAssetResolver();
        var atlas = UIAtlas.FromJson("""{"sprites": [{"name": "button", "x": 0, "y": 0, "width": 32, "height": 32, "border": [8, 8, 8, 8]}, {"name": "icon", "x": 32, "y": 0, "width": 16, "height": 16}]}""", MakeTexture("atlas", 64, 64));
        // The key has to equal the asset string in the template's mAtlas fields.
        resolver.Add("atlas/ui", atlas);
        var template = ObjectTemplate.Parse(Screen, "lobby");
        var lobby = template.Instantiate(RootObject.Transform, resolver);
        var play = lobby.Transform.Find("List/Play")!.SceneObject;
        var button = play.GetComponent<UIButton>()!;
        int clicks = 0;
        EventDelegate.Add(button.onClick, () => clicks++);
        var list = lobby.Transform.Find("List")!.GetComponent<UIPanel>()!;
        Frame();
        Frame();

        Assert.Equal(UIDrawCall.Clipping.SoftClip, list.clipping);
        var caption = play.Transform.Find("Caption")!.GetComponent<UILabel>()!;
        // The template gives the caption no width; ResizeFreely takes it from the text.
        Assert.True(caption.width > 30);
        // Sprites of the atlas, the caption in the font, then the badge back in the atlas: three batches.
        Assert.Equal(3, list.drawCalls.Count);
        // The caption's shadow does not count as a widget of its own.
        Assert.Equal(new[] { 1, 1, 1 }, list.drawCalls.Select(d => d.widgetCount));
        // Comparing with the sorted list demands that the render queue does not fall from one draw
        // call to the next.
        Assert.Equal(list.drawCalls.Select(d => d.renderQueue).OrderBy(q => q), list.drawCalls.Select(d => d.renderQueue));

        var p = ScreenOf(play.Transform);
        // Press and release hit the same point in consecutive frames and make one click; the
        // caption above the sprite has no collider in the template.
        PointerTo(p, true);
        PointerTo(p, false);
        Assert.Equal(1, clicks);
        // The template names no scroll view for the button's UIDragScrollView, so the component
        // has to find the one on its parent List.
        Assert.Same(list.GetComponent<UIScrollView>(), play.GetComponent<UIDragScrollView>()!.scrollView);
    }
}
