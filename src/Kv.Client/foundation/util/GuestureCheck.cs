namespace Kv.Client.Core;

/// <summary>Press and drag gestures for the scripts, through its static outlets.</summary>
public partial class GuestureCheck
{
    public static BoolGameObjectDelegate? pressNotify;
    public static SceneObjectDelegate? dragNotify;
}
