using Kv.Client.Core;
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Ui;

// The forwarders the UI facade hooks into toolkit, tween and game events. Each passes the handle's
// id first, under which the facade keeps the event's arguments.
public partial class WzUIEventHandle
{
    public const string CollisionText = "collisionEnter";

    /// <summary>The event arguments the facade attached, by name.</summary>
    public Dictionary<string, object> EventArgs { get; } = new(StringComparer.Ordinal);

    public int GetHandleId() => InstanceId;

    public void OnObjectEvent(object obj)
    {
        try { objectHandle?.Invoke(GetHandleId(), obj); }
        catch (Exception e) { Failed(e); }
    }

    public void OnSelfEvent()
    {
        try { objectHandle?.Invoke(GetHandleId(), SceneObject); }
        catch (Exception e) { Failed(e); }
    }

    /// <summary>A scroll view's spring-back or content end: the end it concerns (Non 0, Head 1, Tail 2).</summary>
    public void OnScrollEndEvent(Kv.Toolkit.UIScrollView.ContentEnd end)
    {
        try { objectHandle?.Invoke(GetHandleId(), end); }
        catch (Exception e) { Failed(e); }
    }

    public void OnIntEvent(int value)
    {
        try { objectHandle?.Invoke(GetHandleId(), value); }
        catch (Exception e) { Failed(e); }
    }

    public void OnBoolEvent(SceneObject obj, bool flag)
    {
        try { object2Handle?.Invoke(GetHandleId(), obj, flag); }
        catch (Exception e) { Failed(e); }
    }

    public void OnFloatEvent(SceneObject obj, float value)
    {
        try { object2Handle?.Invoke(GetHandleId(), obj, value); }
        catch (Exception e) { Failed(e); }
    }

    public void OnObjectPairEvent(SceneObject obj, SceneObject? other)
    {
        try { object2Handle?.Invoke(GetHandleId(), obj, other!); }
        catch (Exception e) { Failed(e); }
    }

    public void OnKeyEvent(SceneObject obj, KeyCode key)
    {
        try { object2Handle?.Invoke(GetHandleId(), obj, key); }
        catch (Exception e) { Failed(e); }
    }

    public void OnVectorEvent(SceneObject obj, Vector2 delta)
    {
        try { objectVector2Handle?.Invoke(GetHandleId(), obj, delta.X, delta.Y); }
        catch (Exception e) { Failed(e); }
    }

    public void OnPanelEvent(Kv.Toolkit.UIPanel panel)
    {
        try { object2Handle?.Invoke(GetHandleId(), SceneObject, panel); }
        catch (Exception e) { Failed(e); }
    }

    /// <summary>For track events of the skeletal-animation runtime.</summary>
    public void OnAnimationTrackEvent(Kv.Skeleton.TrackEntry entry)
    {
        try { objectHandle?.Invoke(GetHandleId(), SceneObject); }
        catch (Exception e) { Failed(e); }
    }

    /// <summary>Called by the colour dice game when a die lands.</summary>
    public void RaiseCollisionEnter()
    {
        try { collisionNotify?.Invoke(CollisionText, SceneObject, null!); }
        catch (Exception e) { Failed(e); }
    }

    // A failing handler (a script error, with its traceback) is logged here: the toolkit event that
    // raised it, and the events after it, go on.
    private static void Failed(Exception e) => AppLogger.Error("A handler of a UI event failed: " + e.Message);

    protected override void OnDestroy() => UITools.DelGameEvtArg(SceneObject);
}
