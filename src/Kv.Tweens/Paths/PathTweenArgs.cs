namespace Kv.Tweens.Paths;

/// <summary>The argument names the path-tween package reads (case-insensitive).</summary>
public static class PathTweenArgs
{
    /// <summary>Points to pass through: an array or list of 3D vectors.</summary>
    public const string Path = "path";
    /// <summary>One end point instead of a path.</summary>
    public const string Position = "position";
    /// <summary>Seconds the move takes (default 1).</summary>
    public const string Time = "time";
    /// <summary>Seconds before it starts (default 0).</summary>
    public const string Delay = "delay";
    /// <summary>An ease name (see <see cref="PathEaseNames"/>), an <see cref="Ease"/> or its number.</summary>
    public const string EaseType = "easetype";
    /// <summary>True moves and turns in the parent's space (default false: world space).</summary>
    public const string IsLocal = "islocal";
    /// <summary>Euler degrees a rotate-add turns by.</summary>
    public const string Amount = "amount";
    /// <summary>"curved" (default) or "linear".</summary>
    public const string PathType = "pathtype";
    /// <summary>"none" (default), "loop" or "pingpong".</summary>
    public const string LoopType = "looptype";
    /// <summary>True runs on real time.</summary>
    public const string IgnoreTimeScale = "ignoretimescale";

    /// <summary>A method name sent to the callback target, or an Action&lt;object?&gt; called directly.</summary>
    public const string OnStart = "onstart";
    public const string OnStartTarget = "onstarttarget";
    public const string OnStartParams = "onstartparams";
    public const string OnUpdate = "onupdate";
    public const string OnUpdateTarget = "onupdatetarget";
    public const string OnUpdateParams = "onupdateparams";
    public const string OnComplete = "oncomplete";
    public const string OnCompleteTarget = "oncompletetarget";
    public const string OnCompleteParams = "oncompleteparams";
}
