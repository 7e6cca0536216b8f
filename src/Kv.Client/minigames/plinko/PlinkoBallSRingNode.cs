/*
 * Adapts a Plinko pin to PinHighlight, which holds the timing, the lit object and the running
 * task; Start attaches it to this pin, and each contact reported by the ball goes to it.
 */
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A pin that lights its first child for a while after a contact.</summary>
public class PlinkoBallSRingNode : KvPlinkoBallNode
{
    private readonly PinHighlight light = new();

    public float dispareTime { get => light.dispareTime; set => light.dispareTime = value; }

    public float resetTime { get => light.resetTime; set => light.resetTime = value; }

    public SceneObject? highlight { get => light.highlight; set => light.highlight = value; }

    public FrameTask? highlightTask { get => light.highlightTask; set => light.highlightTask = value; }

    protected override void Start() => light.Attach(SceneObject);

    public override void OnBallContact() => light.OnContact(this);
}
