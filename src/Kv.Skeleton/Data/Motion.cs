namespace Kv.Skeleton;

/// <summary>A named animation of a skeleton: timelines over a duration, and event keys.</summary>
public sealed class Motion
{
    /// <summary>The animation of nothing: mixing to it returns a track to the setup pose.</summary>
    public static readonly Motion Empty = new("<empty>", 0f, Array.Empty<Timeline>(), Array.Empty<SkeletonEvent>());

    private readonly SkeletonEvent[] events;

    public Motion(string name, float duration, IReadOnlyList<Timeline> timelines, IReadOnlyList<SkeletonEvent> events)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Duration = MathF.Max(0f, duration);
        Timelines = timelines ?? throw new ArgumentNullException(nameof(timelines));
        this.events = events.OrderBy(e => e.Time).ToArray();
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<Timeline> Timelines { get; }
    public IReadOnlyList<SkeletonEvent> Events => events;
    public bool IsEmpty => ReferenceEquals(this, Empty);

    /// <summary>Sets the skeleton's bones and slots to this animation's values at time.</summary>
    public void Apply(SkeletonInstance skeleton, float time)
    {
        var timelines = Timelines;
        for (int i = 0; i < timelines.Count; i++) timelines[i].Apply(skeleton, time);
    }

    /// <summary>Calls fire for every event key in (from, to]; a key at 0 fires when from is below 0.</summary>
    public void FireEvents(float from, float to, Action<SkeletonEvent> fire)
    {
        for (int i = 0; i < events.Length; i++)
        {
            var t = events[i].Time;
            if (t > from && t <= to) fire(events[i]);
        }
    }

    public override string ToString() => Name;
}
