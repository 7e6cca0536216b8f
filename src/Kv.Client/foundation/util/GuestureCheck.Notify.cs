using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Core;

// Press and drag gestures anywhere in the UI, from the toolkit camera's global events.
public partial class GuestureCheck : SingletonComponent<GuestureCheck>
{
    public const string PressText = "onPress";
    public const string DragStartText = "onDragStart";
    public const string DragText = "onDrag";
    public const string DragEndText = "onDragEnd";

    public static UIGameObjectAndVector2? onDragNotify;

    private UICamera.BoolDelegate? press;
    private UICamera.VoidDelegate? dragStart;
    private UICamera.VectorDelegate? drag;
    private UICamera.VoidDelegate? dragEnd;

    public override void Initialize()
    {
    }

    protected override void Start()
    {
        press = static (go, state) => pressNotify?.Invoke(PressText, state, go!);
        dragStart = static go => dragNotify?.Invoke(DragStartText, go!);
        drag = static (go, delta) => onDragNotify?.Invoke(DragText, go!, delta);
        dragEnd = static go => dragNotify?.Invoke(DragEndText, go!);
        UICamera.onPress += press;
        UICamera.onDragStart += dragStart;
        UICamera.onDrag += drag;
        UICamera.onDragEnd += dragEnd;
    }

    protected override void OnDestroy()
    {
        UICamera.onPress -= press;
        UICamera.onDragStart -= dragStart;
        UICamera.onDrag -= drag;
        UICamera.onDragEnd -= dragEnd;
        base.OnDestroy();
    }
}
