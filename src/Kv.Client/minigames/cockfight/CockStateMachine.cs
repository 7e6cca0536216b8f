/*
 * Runs a cock's behaviour as a set of states, of which at most one is current. The owner fills the
 * set through AddState, SwitchState moves between states by id, and OnUpdate passes each tick to
 * the current one. A switch to an unregistered id, or to the state already current, returns false
 * and changes nothing, so states must be added before the first switch.
 */
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>
/// The values also index the cock's tween slots, an array sized by Win, so an id above Win would
/// fall outside it.
/// </summary>
public enum CockStateId : uint
{
    Idle = 0, Seek = 1, Fight = 2, FightAgainst = 3, FightMove = 4, FightJump = 5, FightAttak = 6, FightHitFall = 7,
    EndAttack = 8, Death = 9, FightLand = 10, FightHit = 11, Win = 12,
}

/// <summary>A state of a machine: entered, left and updated.</summary>
public abstract class FsmState
{
    protected FsmState(uint id) => Id = id;

    public uint Id { get; }
    public CockStateMachine? Machine { get; internal set; }

    public virtual void OnEnter(FsmState? previous, object?[] args) { }
    public virtual void OnExit(FsmState? next, object?[] args) { }
    public virtual void OnUpdate() { }
}

/// <summary>A cock's states, keyed by id; one is current.</summary>
public sealed class CockStateMachine
{
    private static readonly object?[] NoArgs = [];
    private readonly Dictionary<uint, FsmState> states = new();

    public CockStateMachine(CockControl owner) => Owner = owner;

    public CockControl Owner { get; }
    public FsmState? CurrentState { get; private set; }
    /// <summary>
    /// Gives 0 with no current state, which is also Idle's id; IsInState tells the two apart.
    /// </summary>
    public uint CurrentStateId => CurrentState?.Id ?? 0;
    public Action<FsmState?, FsmState, object?[]>? BetweenSwitchState { get; set; }

    public bool AddState(FsmState? state)
    {
        if (state is null)
        {
            EngineLog.Error("a cock state machine was given no state");
            return false;
        }
        if (!states.TryAdd(state.Id, state))
        {
            EngineLog.Error("a cock state machine has a state of id " + state.Id + " already");
            return false;
        }
        state.Machine = this;
        return true;
    }

    public bool RemoveState(uint id) => (CurrentState is null || CurrentState.Id != id) && states.Remove(id);

    public FsmState? GetState(uint id) => states.GetValueOrDefault(id);

    public bool SwitchState(CockStateId id, params object?[] args) => SwitchState((uint)id, args);

    public bool SwitchState(uint id, object?[]? args = null)
    {
        args ??= NoArgs;
        if (CurrentState is not null && CurrentState.Id == id) return false;
        if (!states.TryGetValue(id, out var next)) return false;
        var previous = CurrentState;
        // The old state leaves while still current; the new one is current before OnEnter runs, so
        // a switch made inside OnEnter exits the right state.
        previous?.OnExit(next, args);
        CurrentState = next;
        BetweenSwitchState?.Invoke(previous, next, args);
        next.OnEnter(previous, args);
        return true;
    }

    public void ExitCurrentState(object?[]? args = null)
    {
        CurrentState?.OnExit(null, args ?? NoArgs);
        CurrentState = null;
    }

    public bool IsInState(CockStateId id) => CurrentState is not null && CurrentState.Id == (uint)id;

    public void OnUpdate() => CurrentState?.OnUpdate();

    /// <summary>
    /// The current state is dropped without its OnExit. A later switch to the same id then counts
    /// as a fresh entry, not a repeat.
    /// </summary>
    public void Clear()
    {
        states.Clear();
        CurrentState = null;
    }
}
