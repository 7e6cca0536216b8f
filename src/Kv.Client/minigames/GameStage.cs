using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A game's stage, put on screen by the game's object template: its start builds the game; once the
/// game is there the scripts get it through <see cref="StageTemplates.Ready"/>, once, in the first update after
/// the start (or later, see <see cref="UpdatesBeforeReady"/>). What the stage made outside its own children
/// (<see cref="Own"/>) goes with it.</summary>
public abstract class GameStage : Behaviour
{
    private readonly List<SceneObject> owned = [];
    private bool handedOver;
    private int updatesSinceBuilt;

    /// <summary>The game the start built, or null while there is none (a start that failed before making it).</summary>
    protected abstract object? BuiltGame { get; }

    /// <summary>Updates, counted from the first one that sees the game, before the scripts get it: more than one
    /// where the game's own parts start a frame later.</summary>
    protected virtual int UpdatesBeforeReady => 1;

    /// <summary>What the scripts get for the built game; a stage may finish setting the game up here.</summary>
    protected virtual object ForScripts(object built) => built;

    /// <summary>Runs when the stage goes, before the objects it owns are destroyed.</summary>
    protected virtual void Leave() { }

    /// <summary>The component the game's template has at its root; a template without it fails the start.</summary>
    protected static T RootComponent<T>(SceneObject instance, string template) where T : class =>
        instance.GetComponent<T>() ?? throw new InvalidOperationException($"'{template}' has no {typeof(T).Name}");

    /// <summary>Destroys the object with the stage.</summary>
    protected SceneObject Own(SceneObject sceneObject)
    {
        owned.Add(sceneObject);
        return sceneObject;
    }

    protected sealed override void Update()
    {
        if (handedOver || BuiltGame is not { } built || ++updatesSinceBuilt < UpdatesBeforeReady) return;
        handedOver = true;
        StageTemplates.Ready(ForScripts(built));
    }

    protected sealed override void OnDestroy()
    {
        Leave();
        foreach (var sceneObject in owned) DestroyNow(sceneObject);
    }
}
