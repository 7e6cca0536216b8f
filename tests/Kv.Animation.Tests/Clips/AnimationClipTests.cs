/*
 * Checks that animation clips drive properties of a small object tree, by sampling at set times or
 * by stepping the manual clock. The constructor builds a root with a child named icon and a clip
 * whose curves differ in length and target, and each test adds its own player. The alias
 * ClipPlayer is needed because inside this namespace the name Animation means the namespace
 * Kv.Animation.
 */
using System.Numerics;
using Kv.Engine;
using ClipPlayer = Kv.Engine.Animation;

namespace Kv.Animation.Tests.Clips;

public sealed class AnimationClipTests : AnimationTest
{
    /// <summary>Stands in for a widget: a float alpha and a colour.</summary>
    private sealed class Fader : Behaviour
    {
        /// <summary>
        /// Alpha is a property and Tint a field, so the clip has to bind both kinds of member.
        /// </summary>
        public float Alpha { get; set; } = 1f;
        public Color Tint = Color.White;
    }

    private readonly SceneObject root;
    private readonly Fader fader;
    private readonly MeshRenderer renderer;
    private readonly AnimationClip clip;

    public AnimationClipTests()
    {
        root = new SceneObject("panel");
        var child = new SceneObject("icon");
        child.Transform.SetParent(root.Transform);
        fader = child.AddComponent<Fader>();
        renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material();
        clip = new AnimationClip("pop");
        // An empty path means the object that holds the player. This curve ends at 1 second while
        // others run to 2, so X holds 10 through the second half.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        // The last key, 1.5, lies below the peak of 2, so a sample at the end can't be mistaken
        // for the maximum.
        clip.SetCurve("", typeof(Transform), "localScale.y", new AnimationCurve(new CurveKey(0f, 0f), new CurveKey(0.5f, 2f), new CurveKey(2f, 1.5f)));
        clip.SetCurve("", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0f, 0f, 2f, 90f));
        clip.SetCurve("icon", typeof(Fader), "Alpha", AnimationCurve.Linear(0f, 0f, 2f, 0.25f));
        clip.SetCurve("icon", typeof(Fader), "Tint.g", AnimationCurve.Linear(0f, 1f, 2f, 0.5f));
        clip.SetCurve("", typeof(MeshRenderer), "material.Color.a", AnimationCurve.Linear(0f, 1f, 2f, 0.4f));
    }

    [Fact]
    public void AClipSampledAtItsLengthEqualsItsLastKeys()
    {
        var animation = root.AddComponent<ClipPlayer>();
        var state = animation.AddClip(clip, "pop");
        Assert.Equal(2f, state.Length);
        // Sample is called without Play, so the state has to be enabled and weighted by hand to
        // count.
        state.Enabled = true;
        state.Weight = 1f;
        state.Time = state.Length;
        animation.Sample();
        Assert.Equal(10f, root.Transform.LocalPosition.X, 4);
        Assert.Equal(1.5f, root.Transform.LocalScale.Y, 4);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0.25f, fader.Alpha, 4);
        Assert.Equal(0.5f, fader.Tint.G, 4);
        Assert.Equal(0.4f, renderer.Material!.Color.A, 4);
        Assert.Empty(Errors);
    }

    [Fact]
    public void PlayAdvancesOnTheClockAndAOnceStateStopsAtItsEnd()
    {
        var animation = root.AddComponent<ClipPlayer>();
        animation.Clip = clip;
        animation.PlayAutomatically = true;
        animation.AddClip(clip, "pop");
        Frames(2); // start plays it; its first late update already advances
        Assert.True(animation.IsPlayingState("pop"));
        // Two frames of 0.25 seconds make 0.5 of 2 seconds, a quarter of the clip; X climbs 10 in
        // the first second and so stands at 5.
        Assert.Equal(0.25f, animation["pop"]!.NormalizedTime, 4);
        Assert.Equal(5f, root.Transform.LocalPosition.X, 4);
        // Six more frames bring the total to 2 seconds, exactly the length, which is enough to
        // stop the state.
        Frames(6);
        Assert.False(animation.IsPlaying);
        Assert.Equal(10f, root.Transform.LocalPosition.X, 4); // the last keys stay shown
        // Stopping rewinds the time to 0 without showing the first keys.
        Assert.Equal(0f, animation["pop"]!.Time);
    }

    [Fact]
    public void SpeedZeroHoldsWhileTheTimeIsSetFromOutsideAndWrapModesWrap()
    {
        var animation = root.AddComponent<ClipPlayer>();
        animation.PlayAutomatically = false;
        var state = animation.AddClip(clip, "pop");
        animation.Play("pop");
        state.Speed = 0f;
        state.NormalizedTime = 0.5f;
        Frames(2);
        Assert.Equal(0.5f, state.NormalizedTime, 4);
        // Half of the clip is 1 second, where alpha is half of its final 0.25.
        Assert.Equal(0.125f, fader.Alpha, 4);

        state.Speed = 1f;
        state.WrapMode = WrapMode.Loop;
        state.Time = 2f;
        Frame(); // 2.25 wraps to 0.25
        Assert.Equal(2.5f, root.Transform.LocalPosition.X, 4);
        state.WrapMode = WrapMode.PingPong;
        state.Time = 2.25f;
        animation.Sample(); // 2.25 bounces back to 1.75: position curve holds its end value 10
        // The turn is compared because it still changes at 1.75 seconds, giving 78.75 degrees,
        // while X is already flat there.
        Assert.Equal(1.75f / 2f * 90f, root.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void WeightsBlendStatesAndPlayStopsTheOthers()
    {
        var other = new AnimationClip("slide");
        other.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, 1f, 20f));
        var animation = root.AddComponent<ClipPlayer>();
        animation.PlayAutomatically = false;
        var a = animation.AddClip(clip, "pop");
        var b = animation.AddClip(other, "slide");
        a.Enabled = b.Enabled = true;
        a.Weight = b.Weight = 0.5f;
        // At 1 second the first clip gives 10. The other is constant at 20, so its time doesn't
        // matter, and equal weights give 15.
        a.Time = 1f;
        animation.Sample();
        Assert.Equal((10f + 20f) / 2f, root.Transform.LocalPosition.X, 3);
        animation.Play("slide");
        Assert.False(a.Enabled);
        // Play has raised the weight from the 0.5 set above back to full.
        Assert.Equal(1f, b.Weight);
        Assert.False(animation.Play("missing"));
    }

    [Fact]
    public void ClipsReadFromJsonDriveTheSameProperties()
    {
        // The first two curves leave out the path and so address the root; the third switches the
        // child off with a value of 0.
        var json = """
            { "name": "blink", "wrapMode": "Loop", "curves": [
                { "type": "Transform", "property": "localScale.x", "keys": [ { "time": 0, "value": 1 }, { "time": 0.5, "value": 3 } ] },
                { "type": "MeshRenderer", "property": "material.Color.a", "keys": [ { "time": 0, "value": 1 }, { "time": 0.5, "value": 0 } ] },
                { "path": "icon", "type": "SceneObject", "property": "active", "keys": [ { "time": 0, "value": 1 }, { "time": 0.5, "value": 0 } ] } ] }
            """;
        var parsed = AnimationClipJson.Parse(json);
        Assert.Equal(WrapMode.Loop, parsed.WrapMode);
        var animation = root.AddComponent<ClipPlayer>();
        var state = animation.AddClip(parsed, "blink");
        state.Enabled = true;
        state.Weight = 1f;
        // The last keys lie at 0.5, which is the length here.
        state.Time = state.Length;
        animation.Sample();
        Assert.Equal(1f, root.Transform.LocalScale.X, 4); // looping: the length wraps to the start
        // The time is unchanged, so the different result comes from the wrap mode alone: clamping
        // shows the last keys.
        state.WrapMode = WrapMode.ClampForever;
        animation.Sample();
        Assert.Equal(3f, root.Transform.LocalScale.X, 4);
        Assert.Equal(0f, renderer.Material!.Color.A, 4);
        Assert.False(fader.SceneObject.ActiveSelf);
        // A clip with the unknown type Nope and no keys must fail while it is parsed.
        Assert.Throws<InvalidDataException>(() => AnimationClipJson.Parse("""{ "curves": [ { "type": "Nope", "property": "x", "keys": [] } ] }"""));
    }
}
