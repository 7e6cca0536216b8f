using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>The wrappers' components live on an object of a fixed name: found, or made, with the component
/// added when it is missing. The object does not survive a scene change.</summary>
public static class NamedComponent
{
    public static T FindOrCreate<T>(string objectName) where T : Behaviour, new()
    {
        var holder = SceneObject.Find(objectName) ?? new SceneObject(objectName);
        return holder.GetComponent<T>() ?? holder.AddComponent<T>();
    }
}
