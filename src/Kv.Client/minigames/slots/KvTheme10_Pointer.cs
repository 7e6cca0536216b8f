using System.Numerics;
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Theme 10's wheel pointer: pushed aside by the peg it touches, it follows the wheel while the peg
/// holds it and swings back when the peg lets go.</summary>
public sealed class KvTheme10_Pointer : Behaviour
{
    public const string PegName = "WheelPeg";
    private const float SwingBackSeconds = 0.1f;
    private const float RestartAngle = 100f;

    public SceneObject? wheel;
    public float multi = 1f;
    public bool following;
    public bool returning;
    public Vector3 wheelStartAngles;
    public Vector3 pointerStartAngles;

    protected override void Update()
    {
        if (following && wheel is not null && wheel)
        {
            float wheelZ = wheel.Transform.LocalEulerAngles.Z;
            UITools.SetRotation3(SceneObject, pointerStartAngles.X, pointerStartAngles.Y,
                pointerStartAngles.Z - (MathF.Abs(wheelZ) - MathF.Abs(wheelStartAngles.Z)) * multi);
        }
        if (returning && MathF.Abs(Transform.LocalEulerAngles.Z) >= RestartAngle)
        {
            returning = false;
            SwingBack();
        }
    }

    /// <summary>The pointer's trigger touched something; only a peg holds it.</summary>
    public void OnTriggerEnter2D(SceneObject other)
    {
        if (other is null || other.Name != PegName || wheel is null || !wheel) return;
        TweenTools.CleanAllTween(SceneObject);
        wheelStartAngles = wheel.Transform.LocalEulerAngles;
        pointerStartAngles = Transform.LocalEulerAngles;
        following = true;
        returning = false;
    }

    /// <summary>A peg let go: the pointer swings back to rest.</summary>
    public void OnTriggerExit2D(SceneObject other)
    {
        if (other is null || other.Name != PegName) return;
        SwingBack();
        following = false;
        returning = true;
    }

    // Euler angles read 0..360, so a pointer pushed below zero would swing back the long way round
    // through an Euler lerp; the quaternion lerp takes the short way.
    private void SwingBack()
    {
        TweenTools.BeginTweenRotation(SceneObject, Transform.LocalRotation, Quaternion.Identity, SwingBackSeconds, 0f);
        if (GetComponent<Kv.Toolkit.TweenRotation>() is { } tween) tween.quaternionLerp = true;
    }
}
