/*
 * Delivers a message by method name to the components of an object and, for a broadcast, to its
 * active descendants. Send checks the input and reports a missing receiver, Deliver walks
 * components and children, Pick chooses the overload and Convert fits a number to its parameter.
 * Failures of the called method are logged, so one receiver does not stop the rest.
 */
using System.Reflection;

namespace Kv.Engine;

/// <summary>Named messages: a method found by name on each component, called with no argument or one.</summary>
internal static class Messages
{
    /// <summary>
    /// Holds the candidates per type and name, empty arrays included, so a repeated miss costs no
    /// reflection. It is also its own lock object.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo[]> cache = new();

    public static int Send(SceneObject target, string methodName, object? argument, bool requireReceiver, bool broadcast)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!EngineObject.Alive(target)) return 0;
        int receivers = Deliver(target, methodName, argument, broadcast);
        // Checked after the whole delivery, so in a broadcast one receiver anywhere below is
        // enough.
        if (receivers == 0 && requireReceiver)
            EngineLog.Error($"message '{methodName}' has no receiver on '{target.Name}'");
        return receivers;
    }

    private static int Deliver(SceneObject target, string methodName, object? argument, bool broadcast)
    {
        int receivers = 0;
        // Iterates over a copy because a receiver may add or remove components; the destroyed test
        // then skips those that died on the way.
        foreach (var component in target.components.ToArray())
        {
            if (component.destroyed) continue;
            var method = Pick(component.GetType(), methodName, argument);
            if (method is null) continue;
            // Counted before the call, so a receiver that throws still counts.
            receivers++;
            try
            {
                var parameters = method.GetParameters();
                method.Invoke(component, parameters.Length == 0 ? null : new[] { Convert(argument, parameters[0].ParameterType) });
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Invoke wraps what the method threw; the inner exception is the one worth
                // logging.
                EngineLog.Exception(e.InnerException);
            }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or OverflowException)
            {
                // Reached when the argument cannot be fitted, such as 300 for a byte parameter,
                // which overflows in Convert.
                EngineLog.Error($"message '{methodName}' to {component.GetType().Name}: {e.Message}");
            }
        }
        if (broadcast)
            foreach (var child in target.Transform.children.ToArray())
                if (child.SceneObject.ActiveInHierarchy) receivers += Deliver(child.SceneObject, methodName, argument, true);
        return receivers;
    }

    /// <summary>The one-parameter form whose parameter takes the argument, else the parameterless form.</summary>
    private static MethodInfo? Pick(Type type, string name, object? argument)
    {
        MethodInfo[] candidates;
        lock (cache)
        {
            if (!cache.TryGetValue((type, name), out candidates!))
            {
                candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
                    .ToArray();
                cache[(type, name)] = candidates;
            }
        }
        MethodInfo? parameterless = null;
        MethodInfo? numeric = null;
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            if (parameters.Length == 0) { parameterless ??= m; continue; }
            var p = parameters[0].ParameterType;
            // Null fits a reference or nullable parameter; other arguments need a matching runtime
            // type. Such a match wins at once over a numeric or parameterless candidate.
            if (argument is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsInstanceOfType(argument))
                return m;
            if (IsNumber(argument) && IsNumber(p)) numeric ??= m;
        }
        // With M() and M(int), the argument 2.0 picks M(int) and Convert turns it into 2, while a
        // string picks M() and is dropped.
        return numeric ?? parameterless;
    }

    // Script callers pass doubles where a method takes an int or a float.
    private static bool IsNumber(object? value) => value is not null && IsNumber(value.GetType());

    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long)
        || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(decimal);

    private static object? Convert(object? argument, Type parameterType)
    {
        if (argument is null || parameterType.IsInstanceOfType(argument) || !IsNumber(argument) || !IsNumber(parameterType)) return argument;
        return System.Convert.ChangeType(argument, parameterType, System.Globalization.CultureInfo.InvariantCulture);
    }
}
