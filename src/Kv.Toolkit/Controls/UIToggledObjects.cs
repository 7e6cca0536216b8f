using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Put beside a toggle: shows the <see cref="activate"/> objects and hides the
/// <see cref="deactivate"/> ones while the toggle is on, and the other way round while it is off.</summary>
public class UIToggledObjects : ScriptBehaviour
{
    public SceneObject[] activate = [];
    public SceneObject[] deactivate = [];

    private UIToggle? mToggle;

    // Before the toggle starts, so its first value reaches the objects; a toggle added later is found at start.
    protected override void OnCreate() => Listen();

    protected override void Start()
    {
        if (mToggle is not null) return;
        Listen();
        if (mToggle is null) EngineLog.Warning($"{SceneObject.Name}: toggled objects need a toggle on the same object");
        else Toggle();
    }

    private void Listen()
    {
        mToggle = GetComponent<UIToggle>();
        if (mToggle is not null) EventDelegate.Add(mToggle.onChange, Toggle);
    }

    protected override void OnDestroy()
    {
        if (mToggle is not null) EventDelegate.Remove(mToggle.onChange, Toggle);
    }

    /// <summary>Sets the objects by the toggle's value now.</summary>
    public void Toggle()
    {
        if (!Enabled || mToggle is null) return;
        bool on = UIToggle.current is { } current && current == mToggle ? current.value : mToggle.value;
        // Scripts may set either list to nil.
        foreach (var go in activate ?? [])
            if (go) go.SetActive(on);
        foreach (var go in deactivate ?? [])
            if (go) go.SetActive(!on);
    }
}
