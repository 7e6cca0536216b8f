using System.Collections;
using System.Globalization;
using System.Numerics;
using Kv.Engine;

namespace Kv.Tweens.Paths;

/// <summary>
/// The path-tween package: moves along paths and additive rotations of a scene object, configured
/// by a table of named arguments (<see cref="PathTweenArgs"/>). Its tweens run on the tween
/// library's clock; the library's kill by target leaves them alone and <see cref="Stop"/> ends them.
/// Bad arguments are logged and start nothing.
/// </summary>
public static class PathTween
{
    /// <summary>Builds an argument table from name, value pairs.</summary>
    public static Dictionary<string, object?> Hash(params object?[] pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        if (pairs.Length % 2 != 0) throw new ArgumentException("arguments come in name, value pairs", nameof(pairs));
        var table = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < pairs.Length; i += 2)
        {
            if (pairs[i] is not string name || name.Length == 0) throw new ArgumentException($"argument {i} is not a name", nameof(pairs));
            table[name] = pairs[i + 1];
        }
        return table;
    }

    /// <summary>Moves the object from where it is through the path's points (or to the position).</summary>
    public static Tween? MoveTo(SceneObject target, IDictionary<string, object?> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!EngineObject.Alive(target)) { EngineLog.Error("path tween: the object to move is missing"); return null; }
        var a = new Reader(args);
        var points = a.Points();
        if (points is null || points.Length == 0) { EngineLog.Error($"path tween on '{target.Name}': no path or position given"); return null; }
        var t = target.Transform;
        bool local = a.Bool(PathTweenArgs.IsLocal, false);
        var type = string.Equals(a.Text(PathTweenArgs.PathType), "linear", StringComparison.OrdinalIgnoreCase) ? PathType.Linear : PathType.CatmullRom;
        var tween = local
            ? new PathTweener(() => t.LocalPosition, v => t.LocalPosition = v, points, a.Float(PathTweenArgs.Time, 1f), type, PathMode.Full3D, 10)
            : new PathTweener(() => t.Position, v => t.Position = v, points, a.Float(PathTweenArgs.Time, 1f), type, PathMode.Full3D, 10);
        return Start(tween, target, a);
    }

    /// <summary>Turns the object by the amount (Euler degrees) on top of its current rotation.</summary>
    public static Tween? RotateAdd(SceneObject target, IDictionary<string, object?> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!EngineObject.Alive(target)) { EngineLog.Error("path tween: the object to turn is missing"); return null; }
        var a = new Reader(args);
        if (!a.TryVector(PathTweenArgs.Amount, out var amount)) { EngineLog.Error($"path tween on '{target.Name}': no amount given"); return null; }
        var t = target.Transform;
        bool local = a.Bool(PathTweenArgs.IsLocal, false);
        var tween = local
            ? new RotationTweener(() => t.LocalRotation, q => t.LocalRotation = q, amount, a.Float(PathTweenArgs.Time, 1f), RotateMode.LocalAxisAdd)
            : new RotationTweener(() => t.Rotation, q => t.Rotation = q, amount, a.Float(PathTweenArgs.Time, 1f), RotateMode.WorldAxisAdd);
        return Start(tween, target, a);
    }

    /// <summary>Stops every tween of the package on the object; returns how many.</summary>
    public static int Stop(SceneObject? target)
    {
        if (target is null) return 0;
        var transform = target.Transform;
        return Tweening.ForEach(transform, static (tw, t) => tw.fromPathPackage && ReferenceEquals(tw.target, t), static (tw, _) => tw.Kill());
    }

    /// <summary>Running tweens of the package on the object.</summary>
    public static int Count(SceneObject? target)
    {
        if (target is null) return 0;
        var transform = target.Transform;
        return Tweening.ForEach(transform, static (tw, t) => tw.fromPathPackage && ReferenceEquals(tw.target, t) && tw.IsActive, static (_, _) => { });
    }

    private static Tween Start(Tween tween, SceneObject target, Reader a)
    {
        tween.fromPathPackage = true;
        tween.SetTarget(target.Transform)
            .SetDelay(a.Float(PathTweenArgs.Delay, 0f))
            .SetEase(a.Ease())
            .SetUnscaled(a.Bool(PathTweenArgs.IgnoreTimeScale, false));
        switch (a.Text(PathTweenArgs.LoopType)?.ToLowerInvariant())
        {
            case "loop": tween.SetLoops(-1, LoopType.Restart); break;
            case "pingpong": tween.SetLoops(-1, LoopType.Yoyo); break;
        }
        tween.OnStart(a.Callback(PathTweenArgs.OnStart, PathTweenArgs.OnStartTarget, PathTweenArgs.OnStartParams, target));
        tween.OnUpdate(a.Callback(PathTweenArgs.OnUpdate, PathTweenArgs.OnUpdateTarget, PathTweenArgs.OnUpdateParams, target));
        tween.OnComplete(a.Callback(PathTweenArgs.OnComplete, PathTweenArgs.OnCompleteTarget, PathTweenArgs.OnCompleteParams, target));
        return Tweening.Run(tween);
    }

    private readonly struct Reader
    {
        private readonly Dictionary<string, object?> values;

        public Reader(IDictionary<string, object?> args)
        {
            values = new Dictionary<string, object?>(args, StringComparer.OrdinalIgnoreCase);
        }

        public string? Text(string name) => values.TryGetValue(name, out var v) ? v as string : null;

        public float Float(string name, float fallback)
        {
            if (!values.TryGetValue(name, out var v) || v is null) return fallback;
            try
            {
                var f = Convert.ToSingle(v, CultureInfo.InvariantCulture);
                return float.IsNaN(f) ? fallback : f;
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                EngineLog.Error($"path tween: '{name}' is not a number");
                return fallback;
            }
        }

        public bool Bool(string name, bool fallback) =>
            values.TryGetValue(name, out var v) && v is bool b ? b : fallback;

        public bool TryVector(string name, out Vector3 value)
        {
            value = default;
            if (!values.TryGetValue(name, out var v)) return false;
            if (v is Vector3 vector) { value = vector; return true; }
            return false;
        }

        public Vector3[]? Points()
        {
            if (values.TryGetValue(PathTweenArgs.Path, out var path) && path is not null)
            {
                switch (path)
                {
                    case Vector3[] array: return (Vector3[])array.Clone();
                    case IEnumerable<Vector3> list: return list.ToArray();
                    case IEnumerable items:
                        var collected = new List<Vector3>();
                        foreach (var item in items)
                        {
                            if (item is Vector3 p) collected.Add(p);
                            else if (item is Transform tr) collected.Add(tr.Position);
                            else return null;
                        }
                        return collected.ToArray();
                }
            }
            if (TryVector(PathTweenArgs.Position, out var end)) return [end];
            return null;
        }

        public Ease Ease()
        {
            if (!values.TryGetValue(PathTweenArgs.EaseType, out var v) || v is null) return ParseDefault();
            switch (v)
            {
                case Ease e: return e;
                case int i when Enum.IsDefined((Ease)i): return (Ease)i;
                case string s when PathEaseNames.TryParse(s, out var parsed): return parsed;
                case string s when s.Length == 0: return ParseDefault();
            }
            EngineLog.Error($"path tween: unknown ease '{v}', using {PathEaseNames.Default}");
            return ParseDefault();
        }

        private static Ease ParseDefault()
        {
            PathEaseNames.TryParse(PathEaseNames.Default, out var ease);
            return ease;
        }

        public Action? Callback(string methodKey, string targetKey, string paramsKey, SceneObject moved)
        {
            if (!values.TryGetValue(methodKey, out var method) || method is null) return null;
            values.TryGetValue(paramsKey, out var parameter);
            if (method is Action<object?> direct) return () => direct(parameter);
            if (method is not string name || name.Length == 0)
            {
                EngineLog.Error($"path tween: '{methodKey}' must be a method name");
                return null;
            }
            var receiver = values.TryGetValue(targetKey, out var t) ? t switch
            {
                SceneObject so => so,
                Component c => c.SceneObject,
                _ => moved,
            } : moved;
            return () =>
            {
                if (EngineObject.Alive(receiver)) receiver.SendMessage(name, parameter);
            };
        }
    }
}
