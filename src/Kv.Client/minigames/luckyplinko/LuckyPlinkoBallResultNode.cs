using System.Numerics;

namespace Kv.Client.Minigames;

/// <summary>A result hole of the Lucky Plinko board: its effect shows just below the hole for a second.</summary>
public class LuckyPlinkoBallResultNode : LuckyPlinkoBallNode
{
    public LuckyPlinkoBallResultNode() => constShotDuration = 1.0f;

    protected override bool FollowsNode => false;

    protected override void Start() { }

    public override void OnBallContact()
    {
        if (efGo != null)
        {
            efGo.Transform.Position = SceneObject.Transform.Position;
            var local = efGo.Transform.LocalPosition;
            efGo.Transform.LocalPosition = new Vector3(local.X, local.Y - 20f, local.Z);
        }
        base.OnBallContact();
    }
}
