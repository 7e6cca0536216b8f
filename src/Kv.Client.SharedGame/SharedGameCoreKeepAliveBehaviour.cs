using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>Placed in a scene, it runs the shared library's keep-alive touch once when created.</summary>
public sealed class SharedGameCoreKeepAliveBehaviour : Behaviour
{
    protected override void OnCreate() => SharedGameCoreKeepAlive.TouchForScene();
}
