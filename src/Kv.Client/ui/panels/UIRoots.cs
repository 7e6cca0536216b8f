/*
 * Hands out shared UI objects from static fields, testing on every access that the object is still
 * alive. The UI root is instantiated from a built-in template when absent, while the second root,
 * camera, panel container and layers are searched by name in the scene and may come back null.
 * Panels opened through UIPanelManager hang under the root made here, so ResetRoots drops that
 * manager together with the references.
 */
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Finds, creates on demand and caches the fixed scene objects of the UI.</summary>
public static class UIRoots
{
    public const string UIRootPath = "UI/UIRoot";
    public const string UIRootName = "UIRoot";
    public const string SecondRootName = "UIRoot2";
    public const string UICameraName = "UICamera";
    public const string RootChildName = "UIRoot/Panels";
    public const string NamedObjectDName = "TopLayer";
    public const string NamedObjectEName = "GuideLayer";

    private static SceneObject? uiRoot;
    private static SceneObject? secondRoot;
    private static SceneObject? rootChild;
    private static SceneObject? uiCamera;
    private static SceneObject? namedD;
    private static SceneObject? namedE;

    public static SceneObject? GetUIRoot()
    {
        if (EngineObject.Alive(uiRoot))
            return uiRoot;
        // Cleared first, so a failed instantiation leaves null and not a dead object.
        uiRoot = null;
        var instance = BuiltInTemplates.Instantiate(UIRootPath, null);
        if (instance is null)
            return null;
        // Instantiate names the object after its template; RootChildName relies on this name as
        // the first part of its path.
        instance.Name = UIRootName;
        EngineObject.KeepAcrossSceneLoads(instance);
        uiRoot = instance;
        return uiRoot;
    }

    public static SceneObject? GetSecondRoot() => Cached(ref secondRoot, SecondRootName);

    public static SceneObject? GetUICameraObject() => Cached(ref uiCamera, UICameraName);

    public static SceneObject? GetRootChildObject()
    {
        if (EngineObject.Alive(rootChild))
            return rootChild;
        // The path starts at the UI root, so the root has to exist before the search.
        GetUIRoot();
        return Cached(ref rootChild, RootChildName);
    }

    public static SceneObject? GetNamedObjectD() => Cached(ref namedD, NamedObjectDName);

    public static SceneObject? GetNamedObjectE() => Cached(ref namedE, NamedObjectEName);

    // The roots as the scripts read them: read-only variables of the class.
    public static SceneObject? UIRoot => GetUIRoot();
    public static SceneObject? SecondRoot => GetSecondRoot();
    public static SceneObject? RootChildObject => GetRootChildObject();
    public static SceneObject? UICameraObject => GetUICameraObject();
    public static SceneObject? NamedObjectD => GetNamedObjectD();
    public static SceneObject? NamedObjectE => GetNamedObjectE();

    /// <summary>
    /// The last open exclusive panel is not destroyed at once but waits until another exclusive one
    /// is recorded.
    /// </summary>
    public static void ClosePanel(string path) => UIPanelManager.getInstance().Destroy(path);

    public static SceneObject? GetClientObject() => AppHooks.RootObject();

    /// <summary>
    /// Forgets the objects without destroying them; the next GetUIRoot call builds a new root.
    /// </summary>
    public static void ResetRoots()
    {
        uiRoot = null;
        secondRoot = null;
        rootChild = null;
        uiCamera = null;
        namedD = null;
        namedE = null;
        UIPanelManager.ClearInstance();
    }

    private static SceneObject? Cached(ref SceneObject? cache, string name)
    {
        if (EngineObject.Alive(cache))
            return cache;
        // A miss is not remembered: the search repeats on each call until the object turns up.
        cache = SceneObject.Find(name);
        return EngineObject.Alive(cache) ? cache : null;
    }
}
