using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Prepares a scene of the animation editor: many parallel downloads to one host, and the
/// packages' local catalogue read before the first frame, as the app's start-up would.</summary>
public sealed class AnimationEditorSceneInit : Behaviour
{
    public const int EditorConnectionsPerHost = 1000;

    protected override void Start()
    {
        WebRequest.ConnectionsPerHost = EditorConnectionsPerHost;
        StartTask(UIAssetSource.InitializeVersion());
    }
}
