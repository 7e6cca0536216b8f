/*
 * Builds one object from a JSON template with a particle system, a skeleton animator and a clip
 * player, then checks that the fields arrived and that the components run. Both RegisterTypes
 * calls come first, so that the type names in the JSON are known. Instantiate asks the Assets
 * resolver for the skeleton and clip that the template names by path.
 */
using Kv.Engine;
using Kv.Skeleton;
using ClipPlayer = Kv.Engine.Animation;

namespace Kv.Animation.Tests;

/// <summary>Effects as they arrive with downloaded content: object templates naming the components.</summary>
public sealed class TemplateTests : AnimationTest
{
    private sealed class Assets(SkeletonData skeleton, AnimationClip clip) : IAssetResolver
    {
        /// <summary>
        /// Hands out the prepared objects by exact path and gives null for any other; the expected
        /// type is not looked at.
        /// </summary>
        public object? Resolve(string path, Type expectedType) => path switch
        {
            "fx/hero.skeleton" => skeleton,
            "fx/pop.clip" => clip,
            _ => null,
        };
    }

    /// <summary>
    /// Field names appear with either a small or a capital first letter, and both must be accepted.
    /// The rate is 0, so the burst is the only source of particles.
    /// </summary>
    private const string Json = """
    {
      "name": "Reward",
      "components": [
        { "type": "ParticleSystem", "fields": {
            "maxParticles": 5, "UseAutoRandomSeed": false, "randomSeed": 42, "Looping": false, "Duration": 1,
            "RateOverTime": { "Mode": "Constant", "ConstantMax": 0 },
            "StartColor": { "Mode": "TwoColors", "ColorMin": "#FF0000FF", "ColorMax": "#0000FFFF" },
            "ColorOverLifetimeEnabled": true,
            "ColorOverLifetime": { "Mode": "Gradient", "GradientMax": { "Keys": [ { "Time": 0, "Color": "#FFFFFFFF" }, { "Time": 1, "Color": "#FFFFFF00" } ] } },
            "bursts": [ { "Time": 0, "Count": 8, "Cycles": 1, "Interval": 0.01 } ] } },
        { "type": "SkeletonAnimator", "fields": { "DataAsset": { "asset": "fx/hero.skeleton" }, "InitialAnimation": "wave" } },
        { "type": "Animation", "fields": { "Clips": [ { "asset": "fx/pop.clip" } ], "PlayAutomatically": false } }
      ]
    }
    """;

    [Fact]
    public void ParticleSkeletonAndClipComponentsComeUpFromATemplate()
    {
        AnimationTemplateTypes.RegisterTypes();
        SkeletonTemplateTypes.RegisterTypes();
        var data = SkeletonJson.ReadFile(FixturePath("sample.skeleton.json"));
        var clip = new AnimationClip("pop");
        clip.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.Linear(0f, 1f, 1f, 2f));

        var reward = ObjectTemplate.Parse(Json).Instantiate(null, new Assets(data, clip));
        // The particle system starts by itself in this frame; the test makes no Play call for it.
        Frame();

        var ps = reward.GetComponent<ParticleSystem>()!;
        Assert.Equal(5, ps.ParticleCount); // the burst of 8 is capped by the maximum
        Assert.Equal(42u, ps.RandomSeed);
        Assert.Equal(MinMaxGradientMode.TwoColors, ps.StartColor.Mode);
        Assert.Equal(2, ps.ColorOverLifetime.GradientMax!.Keys.Count);

        var animator = reward.GetComponent<SkeletonAnimator>()!;
        Assert.Equal("wave", animator.AnimationName);

        var animation = reward.GetComponent<ClipPlayer>()!;
        Assert.True(animation.Play("pop"));
        Frame();
        // The scale runs from 1 to 2 in one second, so one frame of 0.25 s after Play gives 1.25.
        Assert.Equal(1.25f, reward.Transform.LocalScale.X, 4);
        Assert.Empty(Errors);
    }
}
