namespace Kv.Client.Core.Application;

/// <summary>Base of the start-up states: a numeric id, a name for log lines, enter, update and exit.</summary>
public abstract class AppState
{
    protected AppState(uint id, string name)
    {
        Id = id;
        Name = name ?? string.Empty;
    }

    protected AppState(AppStage stage, string name) : this((uint)stage, name)
    {
    }

    public uint Id { get; }

    public string Name { get; }

    public abstract void Update(float deltaTime, float unscaleTime);

    public abstract void OnEnter(AppState? previous);

    public abstract void OnExit(AppState? next);

    public override string ToString() => Name + " (" + Id + ")";
}
