using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Opens built-in panels under the UI root by resource path, keeps them by path and closes
/// them. An exclusive panel closed while no other exclusive panel is open stays on screen until the
/// next exclusive panel has been opened, so panel changes show no gap.</summary>
public sealed class UIPanelManager
{
    private static UIPanelManager? instance;

    private SceneObject? panelParent;
    private readonly Dictionary<string, PanelRecord> panels = new(StringComparer.Ordinal);
    private readonly List<PanelRecord> pendingCloses = new();

    public static UIPanelManager getInstance() => instance ??= new UIPanelManager();

    public static void ClearInstance() => instance = null;

    public IReadOnlyDictionary<string, PanelRecord> Panels => panels;

    public IReadOnlyList<PanelRecord> PendingCloses => pendingCloses;

    /// <summary>Opens the panel, or reactivates it when it is already open. A template that loads nothing throws.</summary>
    public SceneObject OpenPanel(string path, string? unused, bool exclusive)
    {
        if (panels.TryGetValue(path, out var open))
        {
            open.panelObject.SetActive(true);
            return open.panelObject;
        }
        if (!EngineObject.Alive(panelParent))
            panelParent = UIRoots.GetUIRoot();
        var instance = BuiltInTemplates.Instantiate(path, panelParent)
            ?? throw new InvalidOperationException("No built-in panel at " + path);
        RecordPanel(path, instance, exclusive);
        return instance;
    }

    public void RecordPanel(string path, SceneObject panelObject, bool exclusive)
    {
        if (panels.ContainsKey(path))
        {
            EngineLog.Error("A panel is already recorded under " + path);
            EngineObject.Destroy(panelObject);
            return;
        }
        panels[path] = new PanelRecord(path, panelObject, exclusive);
        if (!exclusive)
            return;
        foreach (var pending in pendingCloses)
            DestroyByName(pending.panelName);
        pendingCloses.Clear();
    }

    public void Destroy(string path)
    {
        if (path is null || !panels.TryGetValue(path, out var record))
            return;
        if (!record.exclusive)
        {
            DestroyRecord(record);
            return;
        }
        foreach (var other in panels.Values)
        {
            if (other.exclusive && !ReferenceEquals(other, record))
            {
                DestroyRecord(record);
                return;
            }
        }
        pendingCloses.Add(record);
    }

    private void DestroyByName(string name)
    {
        if (panels.TryGetValue(name, out var record))
            DestroyRecord(record);
    }

    private void DestroyRecord(PanelRecord record)
    {
        EngineObject.Destroy(record.panelObject);
        panels.Remove(record.panelName);
    }
}
