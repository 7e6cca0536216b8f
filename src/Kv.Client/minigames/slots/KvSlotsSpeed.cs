using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Holds a speed and a damping curve for the scripts to read; the reels use the controller's.</summary>
public sealed class KvSlotsSpeed : Behaviour
{
    public AnimationCurve speedCurve = KvSlotsController.IdentityCurve();
    public AnimationCurve dampingCurve = KvSlotsController.IdentityCurve();

    public float GetSpeedCurveFactor(float val) => speedCurve.Evaluate(val);
    public float GetDampingCurveFactor(float val) => dampingCurve.Evaluate(val);
}
