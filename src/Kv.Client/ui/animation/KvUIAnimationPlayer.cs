/*
 * Registers an element's clips on its legacy animation and plays them by state name. Prepare does
 * the set-up once, and PlayAnim and GetStateTime call it first, so they also work before Start.
 * PlayAnim then hands the state either to the engine's animation or to the real-time player on the
 * same object. The static helpers do the same for any object and tolerate one without this
 * component.
 */
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Gives a screen element an in and an out animation (engine clips under two fixed state
/// names) played on scaled or on real time; without an out clip the in clip plays backwards.</summary>
public sealed class KvUIAnimationPlayer : Behaviour
{
    public const string InStateName = "UIAnimIn";
    public const string OutStateName = "UIAnimOut";

    public bool isTimeScaleIndependent;
    public string group = string.Empty;
    public bool isBlock = true;
    /// <summary>
    /// With isBlock set, 0 means that Prepare takes the length from the clip and any other value is
    /// kept; without isBlock, Prepare sets both times to 0.
    /// </summary>
    public float inTime;
    public float outTime;
    public AnimationClip? inAnimation;
    public AnimationClip? outAnimation;
    public List<AnimationClip> otherAnims = new();

    private Animation? legacyAnimation;
    private KvTimeScaleIndependentAnimation? unscaledAnimation;
    private bool prepared;

    protected override void Start() => Prepare();

    /// <summary>Registers the clips (once; also on the first play before the first frame).</summary>
    public void Prepare()
    {
        if (prepared) return;
        // Set before the work, so a missing in clip is logged once and not on each later call.
        prepared = true;
        legacyAnimation = GetComponent<Animation>() ?? SceneObject.AddComponent<Animation>();
        legacyAnimation.PlayAutomatically = false;
        unscaledAnimation = GetComponent<KvTimeScaleIndependentAnimation>();
        // The real-time player is added only when it is asked for; one already on the object is
        // reused.
        if (unscaledAnimation is null && isTimeScaleIndependent)
            unscaledAnimation = SceneObject.AddComponent<KvTimeScaleIndependentAnimation>();
        if (inAnimation is null)
        {
            AppLogger.Error($"KvUIAnimationPlayer on \"{Name}\": no in animation");
            return;
        }
        if (isBlock)
        {
            // The in time has to be settled first because the out time falls back to it: a 0.4 s
            // in clip with no out clip and both times at 0 gives 0.4 for each.
            if (inTime == 0f) inTime = inAnimation.Length;
            if (outTime == 0f) outTime = outAnimation?.Length ?? inTime;
        }
        else
        {
            inTime = outTime = 0f;
        }
        legacyAnimation.AddClip(inAnimation, InStateName);
        if (outAnimation is not null)
            legacyAnimation.AddClip(outAnimation, OutStateName);
        else
            legacyAnimation.AddClip(inAnimation, OutStateName).Speed = -1f;
        foreach (var clip in otherAnims)
            if (clip is not null) legacyAnimation.AddClip(clip, clip.Name);
    }

    public void PlayAnim(string stateName)
    {
        Prepare();
        var state = legacyAnimation?.GetState(stateName);
        // An unknown name, or a missing in clip that cut Prepare short, plays nothing and logs
        // nothing here.
        if (state is null) return;
        bool backwards = stateName == OutStateName && state.Speed < 0f;
        if (isTimeScaleIndependent && unscaledAnimation is not null)
        {
            if (backwards) unscaledAnimation.PlayReverse(stateName);
            else unscaledAnimation.Play(stateName);
            return;
        }
        // At negative speed the time runs down, so the state has to start from its end.
        if (backwards) state.Time = state.Length;
        legacyAnimation!.Play(stateName);
    }

    public float GetStateTime(string stateName)
    {
        // The times may still be 0 until Prepare has filled them in from the clips.
        Prepare();
        if (stateName == InStateName) return inTime;
        if (stateName == OutStateName) return outTime;
        // Other states report their clip's length whatever isBlock says, and an unknown name gives
        // 0.
        return legacyAnimation?.GetState(stateName)?.Length ?? 0f;
    }

    public static float GetAnimTime(SceneObject obj, string stateName) =>
        obj.GetComponent<KvUIAnimationPlayer>()?.GetStateTime(stateName) ?? 0f;

    public static string? GetGroup(SceneObject obj) => obj.GetComponent<KvUIAnimationPlayer>()?.group;

    /// <summary>
    /// The result is 0 whatever is played; GetAnimTime is the call that reports a length.
    /// </summary>
    public static float PlayOn(SceneObject obj, string stateName, bool unused)
    {
        obj.GetComponent<KvUIAnimationPlayer>()?.PlayAnim(stateName);
        return 0f;
    }
}
