/*
 * Runs timers against the wall clock, driven by one shared DataTimerManager that is created on
 * demand. A timer subscribes its tick to that manager, turns active once Start has passed, and on
 * reaching its end unsubscribes before it tells its listeners. The static count of subscriptions
 * decides whether the manager stays enabled, so Register and Unregister must stay in balance.
 * Named timers are looked up first in dataTimers, then in the stored settings, with storedTimers
 * holding those already rebuilt from text.
 */
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// A wall-clock timer from <see cref="Start"/> to <see cref="End"/> that reports progress about once a
/// second and its end once. Now is the engine's <see cref="WallClock"/>, which a user's clock change
/// during the run does not move. Named timers live for the run and in the stored settings.
/// </summary>
public sealed class DataTimer
{
    private const string ManagerObjectName = "DataTimerManager";

    private static DataTimerManager? timerManager;
    private static Dictionary<string, DataTimer>? dataTimers;
    // Timers rebuilt from the stored settings by HasTimer, kept so a second look does not register another.
    private static readonly Dictionary<string, (string Text, DataTimer Timer)> storedTimers = new(StringComparer.Ordinal);
    private static int timersCount;

    /// <summary>
    /// The planned length in seconds, used as the divisor of the normalized values; SpeedUp and
    /// ForceEnd move End but leave this alone.
    /// </summary>
    private double delta;
    private DataTimerUpdateHandler? updateHandler;
    private DataTimerEndHandler? endHandler;
    /// <summary>
    /// The manager whose OnUpdate holds this timer's tick, or null while it is not subscribed.
    /// </summary>
    private DataTimerManager? registeredWith;
    private Action? tick;

    public DataTimer()
    {
        Start = DateTime.MinValue;
        End = DateTime.MinValue;
    }

    public bool IsActive { get; private set; }
    public bool IsEnded { get; private set; }
    public DateTime Start { get; private set; }
    public DateTime End { get; private set; }

    public event DataTimerUpdateHandler? OnUpdate;
    public event DataTimerEndHandler? OnEnded;

    public TimeSpan TimePassed => Now - Start;
    public TimeSpan TimeLeft => End - Now;
    /// <summary>
    /// Not clamped: with a 5-second wait and a 10-second duration it starts at -0.5, reaches 0 at
    /// Start and 1 at End. A length of zero or less gives 0 instead of a division by zero.
    /// </summary>
    public float TimePassedNormalized => delta > 0 ? (float)((Now - Start).TotalSeconds / delta) : 0f;
    public float TimeLeftNormalized => delta > 0 ? (float)((End - Now).TotalSeconds / delta) : 0f;

    /// <summary>The count of timers the ticking component drives now.</summary>
    internal static int TimersCount => timersCount;

    /// <summary>
    /// Gives null when no live manager exists, whereas ObtainManager would create one.
    /// </summary>
    internal static DataTimerManager? Manager => EngineObject.Alive(timerManager) ? timerManager : null;

    private static DateTime Now => WallClock.UtcNow;

    public static DataTimer Create(DateTime start, DateTime end)
    {
        var timer = new DataTimer { Start = start, End = end, delta = (end - start).TotalSeconds };
        var now = Now;
        // A timer that is already over is returned without being registered, so its end is never
        // announced by a tick; callers have to look at IsEnded.
        if (now >= end)
        {
            timer.IsActive = false;
            timer.IsEnded = true;
            return timer;
        }
        timer.Register(ObtainManager());
        timer.IsActive = now >= start;
        timer.IsEnded = false;
        return timer;
    }

    public static DataTimer Create(TimeSpan duration, DataTimerUpdateHandler? updateHandler = null, DataTimerEndHandler? endHandler = null) =>
        Create(TimeSpan.Zero, duration, updateHandler, endHandler);

    /// <summary>
    /// Registers even when the duration is zero, so the end handler runs on a later tick and not
    /// inside this call. With a wait, IsActive stays false until a tick finds that Start has
    /// passed.
    /// </summary>
    public static DataTimer Create(TimeSpan waitTime, TimeSpan duration, DataTimerUpdateHandler? updateHandler = null, DataTimerEndHandler? endHandler = null)
    {
        var manager = ObtainManager();
        var start = Now + waitTime;
        var timer = new DataTimer
        {
            Start = start,
            End = start + duration,
            delta = duration.TotalSeconds,
            updateHandler = updateHandler,
            endHandler = endHandler,
            IsEnded = false,
            IsActive = waitTime == TimeSpan.Zero,
        };
        timer.Register(manager);
        return timer;
    }

    public static bool HasTimer(string key, out DataTimer? timer)
    {
        if (dataTimers is not null && dataTimers.TryGetValue(key, out timer))
            return true;
        var settings = App.Settings;
        if (settings.HasKey(key))
        {
            string text = settings.GetString(key);
            // Unchanged text returns the timer built earlier, with its handlers intact. Changed
            // text drops that timer and builds a new one, so the old one must be unregistered
            // first.
            if (storedTimers.TryGetValue(key, out var known) && known.Text == text)
            {
                timer = known.Timer;
                return true;
            }
            ForgetStored(key);
            if (DataManager.HasTimer(key, out timer))
            {
                storedTimers[key] = (text, timer!);
                return true;
            }
            return false;
        }
        ForgetStored(key);
        timer = null;
        return false;
    }

    /// <summary>
    /// The first timer under a key stays, in memory and in the settings; to replace it, call
    /// DeleteTimer before this.
    /// </summary>
    public static void SetTimer(string key, DataTimer timer)
    {
        dataTimers ??= new Dictionary<string, DataTimer>(StringComparer.Ordinal);
        if (dataTimers.ContainsKey(key)) return;
        // Added before ForgetStored runs, because that method leaves a timer registered if it
        // finds it among the named ones. In the other order, naming a timer that HasTimer had
        // rebuilt would stop its ticks.
        dataTimers[key] = timer;
        ForgetStored(key);
        DataManager.SetTimer(key, timer);
    }

    public static void DeleteTimer(string key)
    {
        ObtainManager();
        if (dataTimers is not null && dataTimers.Remove(key, out var timer))
            timer.Unregister();
        ForgetStored(key);
        DataManager.DeleteTimer(key);
    }

    /// <summary>
    /// Restarts from now with the handlers kept. It works on a running timer too, since Register
    /// ignores a second subscription to the same manager.
    /// </summary>
    public void Reactivate(TimeSpan duration)
    {
        var manager = ObtainManager();
        var now = Now;
        IsActive = true;
        IsEnded = false;
        Start = now;
        End = now + duration;
        delta = duration.TotalSeconds;
        Register(manager);
    }

    /// <summary>Ends the timer now. A timer that has already ended stays as it is: its end is reported once.</summary>
    public void ForceEnd()
    {
        if (IsEnded) return;
        End = Now;
        Finish();
    }

    /// <summary>
    /// Waiting and ended timers are left alone. With 10 seconds left, a speed-up of 4 leaves 6,
    /// while one of 12 ends the timer at once and runs the end handlers inside this call.
    /// </summary>
    public void SpeedUp(TimeSpan duration)
    {
        if (!IsActive) return;
        End -= duration;
        if (Now >= End) Finish();
    }

    public void SetHandlers(DataTimerUpdateHandler? updateHandler, DataTimerEndHandler? endHandler)
    {
        this.updateHandler = updateHandler;
        this.endHandler = endHandler;
    }

    /// <summary>
    /// Equality covers the two times only, not handlers or state. Reactivate, ForceEnd and SpeedUp
    /// change those times and so can change the hash code; don't use a timer as a hash key while it
    /// can still change.
    /// </summary>
    public override bool Equals(object? obj) => obj is DataTimer other && Start == other.Start && End == other.End;

    public override int GetHashCode() => unchecked(
        Start.Year + Start.Month * 2 + Start.Day * 3 + Start.Hour * 4 + Start.Minute * 5 + Start.Second * 6
        + End.Year * 7 + End.Month * 8 + End.Day * 9 + End.Hour * 10 + End.Minute * 11 + End.Second * 12);

    private void TimerManager_OnUpdate()
    {
        // One pass of the manager calls a fixed list of handlers, so a timer ended by another
        // timer's handler may still be called once in that pass.
        if (IsEnded) return;
        var now = Now;
        if (now > End)
        {
            Finish();
        }
        else if (now > Start)
        {
            IsActive = true;
            updateHandler?.Invoke(this);
            OnUpdate?.Invoke(this);
        }
    }

    private void Finish()
    {
        // State and subscription are settled before the handlers run, so a handler may call
        // Reactivate and the new registration survives.
        IsActive = false;
        IsEnded = true;
        Unregister();
        endHandler?.Invoke(this);
        OnEnded?.Invoke(this);
    }

    private static DataTimerManager ObtainManager()
    {
        if (EngineObject.Alive(timerManager)) return timerManager;
        var holder = new SceneObject(ManagerObjectName);
        timerManager = holder.AddComponent<DataTimerManager>();
        EngineObject.KeepAcrossSceneLoads(holder);
        // Timers of a destroyed manager are no longer driven by anything.
        timersCount = 0;
        return timerManager;
    }

    // A timer is registered at most once with the live manager, so the count stays the number of timers it drives.
    private void Register(DataTimerManager manager)
    {
        // After a manager has been destroyed, this still points to the old one, so the timer can
        // subscribe to its successor.
        if (ReferenceEquals(registeredWith, manager)) return;
        tick ??= TimerManager_OnUpdate;
        manager.OnUpdate += tick;
        registeredWith = manager;
        timersCount++;
        if (!manager.Enabled) manager.Enabled = true;
    }

    private void Unregister()
    {
        var manager = registeredWith;
        registeredWith = null;
        // Subscriptions to a replaced manager are not in the current count, which restarted at
        // zero with the new manager, so nothing is subtracted for them.
        if (manager is null || !ReferenceEquals(manager, timerManager) || !EngineObject.Alive(manager)) return;
        manager.OnUpdate -= tick;
        timersCount--;
        manager.Enabled = timersCount > 0;
    }

    private static void ForgetStored(string key)
    {
        // A timer that is also held under a name keeps ticking; only its place in the stored cache
        // is dropped.
        if (storedTimers.Remove(key, out var known) && (dataTimers is null || !dataTimers.ContainsValue(known.Timer)))
            known.Timer.Unregister();
    }

    /// <summary>Forgets the named timers and the ticking component, as a new run of the app starts.</summary>
    internal static void ResetProcessState()
    {
        foreach (var (_, known) in storedTimers) known.Timer.registeredWith = null;
        storedTimers.Clear();
        dataTimers = null;
        timerManager = null;
        timersCount = 0;
    }
}
