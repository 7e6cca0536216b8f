using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>How a waypoint path that ends on the player's target is built.</summary>
public enum WaypointMode
{
    Relative = 0,
    Recalculate = 1,
}

/// <summary>A data-described animation: tweens of the player's own object and of named children.
/// A configuration asset, read once per asset by the configuration cache.</summary>
public sealed class KvTAnimData
{
    public const int PathType = 0, MoveType = 1, LocalMoveType = 2, RotateType = 3, LocalRotateType = 4, ScaleType = 5, FadeType = 7;
    public const int CurveEase = 37;

    public string id = string.Empty;
    public List<Data> anims = new();
    public List<Data> childAnims = new();

    /// <summary>One tween of the description.</summary>
    public sealed class Data
    {
        public int animationType;
        public string childPath = string.Empty;
        public float duration;
        public float delay;
        public int easeType;
        public AnimationCurve? easeCurve;
        public Vector3 endValue;
        public int rotateMode;
        public bool normalize;
        public WaypointMode wpsMode;
        public bool isEndPath;
        public bool isRelative;
        public Vector3[] wps = [];
    }

    /// <summary>The first reason the description cannot play, or none: a tween without a positive
    /// duration (or a custom ease without its curve).</summary>
    public string? Problem()
    {
        var problem = ProblemOf(anims, "anims");
        return problem ?? ProblemOf(childAnims, "childAnims");
    }

    private static string? ProblemOf(List<Data>? entries, string list)
    {
        if (entries is null) return null;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e is null) return $"{list}[{i}] is empty";
            if (!(e.duration > 0f)) return $"{list}[{i}] has the duration {e.duration}; it must be above 0";
            if (e.easeType == CurveEase && e.easeCurve is null) return $"{list}[{i}] asks for its own ease curve and has none";
        }
        return null;
    }
}

/// <summary>Several data-described animations played over several objects, with delays.</summary>
public sealed class KvTGroupAnimData
{
    public DefaultAnimNode? defaultAnim;
    public List<AnimNode?> animNodes = new();

    /// <summary>The node of every owner beyond the listed ones.</summary>
    public sealed class DefaultAnimNode
    {
        public KvTAnimData? animData;
        public float delay;
        public float delayInterval;
    }

    public sealed class AnimNode
    {
        public KvTAnimData? animData;
        public float delay;
    }
}

/// <summary>Where a player stands.</summary>
public enum AnimPlayState
{
    None = 0,
    Playing = 1,
    Paused = 2,
    Done = 3,
}
