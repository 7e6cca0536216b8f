using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>
/// The downloaded packages as the UI layer sees them. The update layer, which owns the packages and the
/// asset cache, sits above the UI, so the app plugs these in when the client loads.
/// </summary>
public static class UIAssetSource
{
    /// <summary>A text asset of the packages by path; none where the packages hold no such file.</summary>
    public static Func<string, string?> LoadTextAsset = static _ => null;

    /// <summary>Takes the asset references a fresh copy of a template holds (one per keeper in it).</summary>
    public static Action<SceneObject> HoldCopiedAssets = static _ => { };

    /// <summary>Reads the packages' local catalogue and group states, as the start-up does; a task to step.</summary>
    public static Func<System.Collections.IEnumerator> InitializeVersion = static () => Enumerable.Empty<object>().GetEnumerator();
}
