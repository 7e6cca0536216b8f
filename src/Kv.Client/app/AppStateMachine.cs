using System.Globalization;

namespace Kv.Client.Core.Application;

/// <summary>Holds the start-up states by id, enters the initial one on its first update, forwards
/// every frame to the current state and switches on request (the old state's exit runs before the
/// new state's entry, inside the caller's call).</summary>
public sealed class AppStateMachine
{
    private readonly Dictionary<uint, AppState> states = new();
    private bool started;

    public AppState? Current { get; private set; }

    /// <summary>The state that was current before the last successful switch.</summary>
    public AppState? Previous { get; private set; }

    public bool IsStarted => started;

    public bool AddState(AppState state, bool isInitial)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (states.ContainsKey(state.Id))
        {
            AppLogger.Error("A start-up state with this id is already added: " + state.Id.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        states.Add(state.Id, state);
        if (isInitial)
            Current = state;
        return true;
    }

    public AppState? GetState(uint id) => states.TryGetValue(id, out var state) ? state : null;

    public void Update(float delta, float unscale)
    {
        var current = Current;
        if (current is null)
            return;
        if (!started)
        {
            started = true;
            current.OnEnter(null);
            // The entry may already have switched on.
            current = Current;
            if (current is null)
                return;
        }
        current.Update(delta, unscale);
    }

    /// <summary>Runs the current state's exit and leaves the machine without a state.</summary>
    public void Stop()
    {
        if (Current is null)
            return;
        Current.OnExit(null);
        Current = null;
    }

    public bool ChangeState(uint id)
    {
        if (Current is not null && Current.Id == id)
        {
            AppLogger.Error("The start-up state is already current: " + id.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        var next = GetState(id);
        if (next is null)
        {
            AppLogger.Error("No start-up state has the id " + id.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (Current is not null)
        {
            Previous = Current;
            AppLogger.Warning("Start-up state " + Previous.Name + " changes to " + next.Name);
            Previous.OnExit(next);
        }
        Current = next;
        next.OnEnter(Previous);
        return true;
    }
}
