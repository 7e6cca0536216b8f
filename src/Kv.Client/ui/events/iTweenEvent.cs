/*
 * Resolves the argument of each path-tween message to its scene object and passes that to the
 * delegate for that stage, if one is set.
 */
using Kv.Client.Core;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Receives the path tweens' start, update and completion messages and hands them on.</summary>
public sealed class iTweenEvent : Behaviour
{
    [TemplateIgnore] public Action<SceneObject>? iTweenOnStart;
    [TemplateIgnore] public Action<SceneObject>? iTweenOnUpdate;
    [TemplateIgnore] public Action<SceneObject>? iTweenOnComplete;

    public void OnStart(object obj) => Raise(iTweenOnStart, obj);

    public void OnUpdate(object obj) => Raise(iTweenOnUpdate, obj);

    public void OnComplete(object obj) => Raise(iTweenOnComplete, obj);

    private static void Raise(Action<SceneObject>? action, object obj)
    {
        // The object is looked up only when a delegate is set; an argument that is no EngineObject
        // goes into the lookup as null.
        if (action is not null)
            action(UITools.GetGameObject(obj as EngineObject)!);
    }
}
