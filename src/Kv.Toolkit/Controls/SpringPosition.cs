/*
 * Eases a transform towards a target in world or local space, one spring step per update, and
 * turns itself off on arrival. Begin finds or adds the component and enables it; Update moves it,
 * and Arrive snaps to the exact target and runs the onFinished list.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Eases its object to a target position with a spring, then turns itself off.</summary>
public class SpringPosition : Behaviour
{
    public delegate void OnFinished();

    public static SpringPosition? current;

    public Vector3 target;
    public float strength = 10f;
    public bool worldSpace;
    public bool ignoreTimeScale;
    public bool updateScrollView;
    public readonly List<EventDelegate> onFinished = new();

    protected override void Update()
    {
        float delta = ignoreTimeScale ? FrameClock.UnscaledDeltaTime : FrameClock.DeltaTime;
        var t = Transform;
        if (worldSpace)
        {
            t.Position = ToolkitHelpers.SpringLerp(t.Position, target, strength, delta);
            // Compared as a squared length, so arrival means within about 0.003 units.
            if ((target - t.Position).LengthSquared() < 0.00001f) Arrive(true);
        }
        else
        {
            t.LocalPosition = ToolkitHelpers.SpringLerp(t.LocalPosition, target, strength, delta);
            if ((target - t.LocalPosition).LengthSquared() < 0.00001f) Arrive(false);
        }
        if (updateScrollView) ToolkitHelpers.FindInParents<UIScrollView>(t)?.UpdateScrollbars(true);
    }

    private void Arrive(bool world)
    {
        if (world) Transform.Position = target;
        else Transform.LocalPosition = target;
        // Turned off before the callbacks run, so one that calls Begin again leaves the spring
        // enabled.
        Enabled = false;
        current = this;
        EventDelegate.Execute(onFinished);
        current = null;
    }

    public static SpringPosition Begin(SceneObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<SpringPosition>() ?? go.AddComponent<SpringPosition>();
        sp.target = pos;
        sp.strength = strength;
        // Begin leaves worldSpace, ignoreTimeScale and the onFinished list as they were, so
        // settings from an earlier run still apply.
        sp.Enabled = true;
        return sp;
    }
}
