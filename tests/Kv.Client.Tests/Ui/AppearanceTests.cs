/*
 * Checks the UITools calls that restyle a whole object tree (alpha, size, depth, grey and dark
 * tints) and the smaller ones that place an object or set its mesh and particle values. The tint
 * tests build the same small tree, call a tool on its root and read the widgets back, which shows
 * how far a call reaches, inactive branches included. Tints are applied and then undone, since
 * undoing depends on values saved when the tint went on. The fixture supplies a manual clock,
 * which only the timed tints step.
 */
using System.Numerics;
using Kv.Client.Tests.Net;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Tests.Ui;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so their engines do not overlap.
/// </summary>
[Collection(NetTestCollection.Name)]
public sealed class AppearanceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// harness and log.
    /// </summary>
    private readonly AnimationFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Root (sprite) / Label (label), Hidden (inactive, sprite) / Deep (widget).</summary>
    private static (SceneObject Root, UISprite Sprite, UILabel Label, UIWidget Deep) Tree()
    {
        var root = new SceneObject("Root");
        var sprite = root.AddComponent<UISprite>();
        // Channels are unequal and alphas differ from widget to widget, so a lost channel or a
        // mixed-up widget shows when a tint is undone.
        sprite.color = new Color(0.2f, 0.8f, 0.2f, 0.7f);
        var labelObject = AnimationFixture.Child(root, "Label");
        var label = labelObject.AddComponent<UILabel>();
        label.color = new Color(1f, 0f, 0f, 0.5f);
        label.effectStyle = UILabel.Effect.Outline;
        label.effectColor = new Color(0.1f, 0.2f, 0.3f, 0.8f);
        label.applyGradient = true;
        var hidden = AnimationFixture.Child(root, "Hidden");
        // Deep is active itself but sits under an inactive parent, so a search that skips inactive
        // branches would miss it.
        hidden.SetActive(false);
        var deep = AnimationFixture.Child(hidden, "Deep").AddComponent<UIWidget>();
        deep.color = new Color(1f, 0.5f, 0f, 1f);
        return (root, sprite, label, deep);
    }

    /// <summary>
    /// Compares each channel at four decimals, since a product such as 0.5 * 0.6 need not be the
    /// exact float of the expected literal.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void Alpha_size_and_depth_reach_the_widgets_they_name()
    {
        var (root, sprite, label, deep) = Tree();
        UITools.SetAlphaVal(sprite, 0.4f);                       // a component stands for its object
        Assert.All(new UIWidget[] { sprite, label, deep }, w => Assert.Equal(0.4f, w.alpha, 4));

        UITools.SetUIWidgetSize(root, 120, 80);
        Assert.Equal((120, 80), (sprite.width, sprite.height));
        // Size, unlike alpha, stops at the named object: the label under the root keeps its own
        // width.
        Assert.NotEqual(120, label.width);

        UITools.SetWidgetDepth(label.SceneObject, 7);
        Assert.Equal(7, label.depth);
        int before = deep.depth;
        // Adding is relative and covers the subtree: the label goes from 7 to 10, and the hidden
        // widget rises by 3 from whatever depth it had.
        UITools.AddWidgetDepth(root, 3);
        Assert.Equal((10, before + 3), (label.depth, deep.depth));
        UITools.SetWidgetDepth(new SceneObject("Bare"), 1);       // only a warning
        Assert.Contains(fx.Log.All, l => l.Contains("no widget"));
    }

    [Fact]
    public void Panel_trees_list_depth_first_and_report_their_deepest_depth()
    {
        var root = new SceneObject("Root");
        Assert.Equal(0, UITools.ChangePanelDepth(root, 10));
        var a = AnimationFixture.Child(root, "A");
        var pa = a.AddComponent<UIPanel>();
        pa.depth = 1;
        var b = AnimationFixture.Child(AnimationFixture.Child(root, "Box"), "B");
        var pb = b.AddComponent<UIPanel>();
        pb.depth = 5;
        // The root's panel is added last, yet the list must start with it: the order comes from
        // the tree, not from creation. B is found below Box, which has no panel and adds no entry.
        var pr = root.AddComponent<UIPanel>();
        pr.depth = -20;

        Assert.Equal([pr, pa, pb], UITools.GetPanelList(root));
        // Each panel moves by 10: -20 to -10, 1 to 11 and 5 to 15. The highest of the new depths,
        // 15, is returned.
        Assert.Equal(15, UITools.ChangePanelDepth(root, 10));
        Assert.Equal((-10, 11, 15), (pr.depth, pa.depth, pb.depth));
        // A shift of -100 brings the depths to -110, -89 and -85, but the returned maximum does
        // not go below 0, the same result as for a tree without panels.
        Assert.Equal(0, UITools.ChangePanelDepth(root, -100));
    }

    [Fact]
    public void Grey_greys_labels_by_luminance_and_marks_the_rest_and_un_grey_restores_exactly()
    {
        var (root, sprite, label, deep) = Tree();
        UITools.SetRootGrey(root);
        // Pure red has luminance 0.299, so the label gets that value in all three channels. The
        // other widgets take the marker colour (0, 0, 1) instead. Alpha is kept in both cases.
        Near(new Color(0.299f, 0.299f, 0.299f, 0.5f), label.color);
        Near(new Color(0f, 0f, 1f, 0.7f), sprite.color);
        Near(new Color(0f, 0f, 1f, 1f), deep.color);
        Assert.Equal(UILabel.Effect.None, label.effectStyle);
        Assert.False(label.applyGradient);

        UITools.SetRootGrey(root);                               // twice changes nothing more
        Near(new Color(0.299f, 0.299f, 0.299f, 0.5f), label.color);

        // This restore is the real proof for the second grey call: had that call saved the current
        // colours as originals, the label would come back grey instead of red.
        UITools.SetRootNorFromGrey(root);
        Near(new Color(0.2f, 0.8f, 0.2f, 0.7f), sprite.color);
        Near(new Color(1f, 0f, 0f, 0.5f), label.color);
        Near(new Color(1f, 0.5f, 0f, 1f), deep.color);
        Assert.Equal(UILabel.Effect.Outline, label.effectStyle);
        Assert.True(label.applyGradient);

        var plain = new SceneObject("Plain").AddComponent<UISprite>();
        plain.color = new Color(0f, 0f, 1f, 0.3f);               // a marker colour it was given, not greyed here
        // No original was saved for this sprite, so un-greying turns the marker colour into white
        // and keeps the alpha of 0.3.
        UITools.SetRootNorFromGrey(plain.SceneObject);
        Near(new Color(1f, 1f, 1f, 0.3f), plain.color);
    }

    [Fact]
    public void Dark_darkens_by_the_factor_and_normal_restores_exactly_also_after_two_darkenings()
    {
        var (root, sprite, label, deep) = Tree();
        UITools.SetRootDark(root);
        // The second call must not multiply again: a channel of 1 stays at 0.6, where stacking
        // would give 0.36.
        UITools.SetRootDark(root);
        Near(new Color(0.6f, 0.3f, 0f, 1f), deep.color);
        Near(new Color(0.6f, 0f, 0f, 0.5f), label.color);
        // The effect colour keeps its RGB and loses only its alpha, from 0.8 to 0, which makes the
        // outline invisible.
        Near(new Color(0.1f, 0.2f, 0.3f, 0f), label.effectColor);
        Assert.False(label.applyGradient);

        sprite.alpha = 0.25f;                                    // alpha changed while dark stays as it is
        UITools.SetRootNormal(root);
        Near(new Color(1f, 0.5f, 0f, 1f), deep.color);
        Near(new Color(0.2f, 0.8f, 0.2f, 0.25f), sprite.color);
        Near(new Color(1f, 0f, 0f, 0.5f), label.color);
        Near(new Color(0.1f, 0.2f, 0.3f, 0.8f), label.effectColor);
        Assert.True(label.applyGradient);

        UITools.SetRootGrey(root);                               // grey inside dark comes back in order
        UITools.SetRootDark(root);
        // Dark was laid over the marker colour, so it has to come off first; un-grey then meets
        // the widget as grey left it.
        UITools.SetRootNormal(root);
        UITools.SetRootNorFromGrey(root);
        Near(new Color(1f, 0.5f, 0f, 1f), deep.color);

        // The fixed pair runs to set colours instead of scaling the widget's own: the sprite's red
        // was 0.2, and scaling would give 0.12, not 0.6. Alpha ends at 1 as well.
        UITools.SetRootDarkFixed(root);
        fx.StepSeconds(1.2f);
        Near(new Color(0.6f, 0.6f, 0.6f, 1f), sprite.color);
        UITools.SetRootNorFixed(root);
        fx.StepSeconds(1.2f);
        Near(new Color(1f, 1f, 1f, 1f), sprite.color);
    }

    [Fact]
    public void Placement_helpers_set_the_transform_they_name()
    {
        var parent = new SceneObject("Parent");
        // The offset tells world and local forms apart: world x = 1 is local x = 1 - 10 = -9, and
        // local x = 7 is world x = 17.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var obj = AnimationFixture.Child(parent, "Obj");
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(1, 2, 3);
        other.Transform.LocalScale = new Vector3(2, 3, 4);

        UITools.SetPosition2(obj, 4, 5);
        Assert.Equal(new Vector3(4, 5, 0), obj.Transform.Position);
        UITools.SetPosition(obj, new Vector3(1, 1, 1));
        Assert.Equal(new Vector3(-9, 1, 1), obj.Transform.LocalPosition);
        UITools.SetPositionByObject(obj, other);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        // The two-number form writes z as 0; the copy before it had left z at 3.
        UITools.SetLocalPosition2(obj, 4, 5);
        Assert.Equal(new Vector3(4, 5, 0), obj.Transform.LocalPosition);
        UITools.SetLocalPosition(obj, new Vector3(7, 8, 9));
        Assert.Equal(new Vector3(17, 8, 9), obj.Transform.Position);
        UITools.SetLocalPositionByObject(obj, other);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        UITools.SetScale2(obj, 2, 3);
        Assert.Equal(new Vector3(2, 3, 1), obj.Transform.LocalScale);
        UITools.SetScale(obj, new Vector3(5));
        Assert.Equal(new Vector3(5), obj.Transform.LocalScale);
        UITools.SetScaleByObject(obj, other);
        Assert.Equal(new Vector3(2, 3, 4), obj.Transform.LocalScale);
        UITools.SetRotation3(obj, 0, 0, 90);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Z, 3);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        UITools.SetRotation(obj, q);
        Assert.Equal(q, obj.Transform.LocalRotation);
        // A null object throws here, unlike the missing renderer and the null particle system in
        // the next test, which are passed over.
        Assert.Throws<NullReferenceException>(() => UITools.SetPosition2(null!, 1, 2));
    }

    [Fact]
    public void Mesh_order_queues_and_particle_colours()
    {
        var bare = new SceneObject("Bare");
        UITools.SetSortingOrder(bare, 3);                       // no mesh renderer: nothing
        UITools.SetMeshRenderQueue(bare, 3000);
        var go = new SceneObject("Mesh");
        var renderer = go.AddComponent<MeshRenderer>();
        // Two materials show that SetMeshRenderQueues reaches the whole array; SetMeshRenderQueue
        // is then checked on the Material property alone.
        renderer.SharedMaterials = [new Material(), new Material()];
        UITools.SetSortingOrder(go, 4);
        Assert.Equal(4, renderer.SortingOrder);
        UITools.SetMeshRenderQueues(go, 3100);
        Assert.All(renderer.Materials, m => Assert.Equal(3100, m.RenderQueue));
        UITools.SetMeshRenderQueue(go, 3200);
        Assert.Equal(3200, renderer.Material!.RenderQueue);

        var ps = new SceneObject("Ps").AddComponent<ParticleSystem>();
        UITools.SetParticleStartColor(ps, new Color(1f, 0f, 0f, 1f));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), ps.StartColor.Evaluate(0.5f, 0.5f));
        UITools.SetParticleStartColor(null!, Color.White);
    }
}
