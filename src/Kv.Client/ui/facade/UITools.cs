using System.Text;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The static facade through which the scripts work on UI objects: lookup by child path,
/// the reverse path, activation, parents, names, layers, enabling and cloning. Main thread only.</summary>
public sealed partial class UITools
{
    public const char PathSeparator = '/';

    /// <summary>True for the UI root and the second root, where a reverse path stops (asking makes
    /// the UI root when there is none yet).</summary>
    public static Func<Transform, bool> IsUIRoot { get; set; } = DefaultIsUIRoot;

    public static bool DefaultIsUIRoot(Transform t)
    {
        var go = t.SceneObject;
        return go == UIRoots.GetUIRoot() || go == UIRoots.GetSecondRoot();
    }

    public static SceneObject? GetChildObject(string name, SceneObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var children = widget.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (EngineObject.Alive(child) && string.Equals(child.Name, name, StringComparison.Ordinal))
                return child;
        }
        return null;
    }

    public static SceneObject? GetGameObject(string cascadePath, SceneObject fromRoot)
    {
        if (string.IsNullOrEmpty(cascadePath))
            return fromRoot;
        return Walk(cascadePath, fromRoot);
    }

    public static SceneObject? GetGameObject(EngineObject? obj) => obj switch
    {
        SceneObject go when EngineObject.Alive(go) => go,
        Component c when EngineObject.Alive(c) => c.SceneObject,
        _ => null,
    };

    /// <summary>The first component of type T on the object at path (no empty-path shortcut).</summary>
    public static T? FindComponent<T>(string path, SceneObject root) where T : class
    {
        var target = Walk(path ?? string.Empty, root);
        if (target is null)
            return null;
        var component = target.GetComponent<T>();
        if (component is null)
            AppLogger.Error($"UITools: no {typeof(T).Name} on \"{target.Name}\"");
        return component;
    }

    private static SceneObject? Walk(string path, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var current = root;
        foreach (var part in path.Split(PathSeparator))
        {
            current = GetChildObject(part, current);
            if (current is null)
            {
                AppLogger.Error($"UITools: no object at path \"{path}\"");
                return null;
            }
        }
        return current;
    }

    /// <summary>The object's name behind its ancestors' names up to the topmost one, or up to (not
    /// including) the UI root or second root.</summary>
    public static string GetGameObjectPath(SceneObject obj, bool includeUIRoot = false)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var path = new StringBuilder(obj.Name);
        for (var parent = obj.Transform.Parent; parent is not null; parent = parent.Parent)
        {
            if (IsUIRoot(parent))
                break;
            path.Insert(0, PathSeparator).Insert(0, parent.SceneObject.Name);
        }
        return path.ToString();
    }

    public static void ShowHide(EngineObject? obj, bool state)
    {
        var go = GetGameObject(obj);
        if (go is not null)
            Kv.Toolkit.ToolkitHelpers.SetActive(go, state);
    }

    public static SceneObject SetParentNoReset(EngineObject parentObj, EngineObject subObj)
    {
        var parent = GetGameObject(parentObj) ?? throw new ArgumentNullException(nameof(parentObj));
        var child = GetGameObject(subObj) ?? throw new ArgumentNullException(nameof(subObj));
        child.Transform.SetParent(parent.Transform);
        child.Layer = parent.Layer;
        return child;
    }

    public static SceneObject SetParent(EngineObject parentObj, EngineObject subObj)
    {
        var child = SetParentNoReset(parentObj, subObj);
        var t = child.Transform;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        return child;
    }

    public static void SetGameObjectName(EngineObject obj, string name)
    {
        if (obj is SceneObject go && EngineObject.Alive(go))
            go.Name = name;
        else
            EngineLog.Warning("UITools: only a scene object can be renamed");
    }

    public static void SetGameObjectLayer(EngineObject obj, int layer)
    {
        var go = GetGameObject(obj);
        if (go is null)
        {
            AppLogger.Warning($"UITools: no object to put on layer {layer}");
            return;
        }
        SetLayerRecursively(go.Transform, layer);
    }

    public static void SetGameObjectLayer(EngineObject obj, string layer) => SetGameObjectLayer(obj, Layers.NameToLayer(layer));

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayerRecursively(t.GetChild(i), layer);
    }

    public static void SetComponentEnable(EngineObject obj, bool value)
    {
        if (obj is Behaviour behaviour)
            behaviour.Enabled = value;
        else
            EngineLog.Warning("UITools: not a component that can be enabled: " + value);
    }

    /// <summary>A named, active copy of the source, under rootObj when it resolves (local position
    /// zero, local scale one).</summary>
    public static SceneObject CloneGameObject(EngineObject srcObj, EngineObject rootObj, string name)
    {
        var source = GetGameObject(srcObj) ?? throw new ArgumentNullException(nameof(srcObj));
        var root = GetGameObject(rootObj);
        var copy = Instantiation.Instantiate(source);
        copy.Name = name;
        copy.SetActive(true);
        // Each live copy holds its own reference to the template asset its keeper gives back on destruction.
        UIAssetSource.HoldCopiedAssets(copy);
        if (root is not null)
        {
            copy.Transform.SetParent(root.Transform, false);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        return copy;
    }
}
