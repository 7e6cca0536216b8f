/*
 * Works out by reflection which Behaviour hooks a type overrides and which run order its attribute
 * gives. For answers from a cache and calls Detect only on a type's first request. One lock covers
 * both lookup and fill, so requests from several threads cannot corrupt the dictionary or scan a
 * type twice.
 */
using System.Reflection;

namespace Kv.Engine;

/// <summary>Per-type facts of behaviours, found once by reflection and then read from a cache.</summary>
internal static class HookTable
{
    internal readonly record struct TypeInfo(BehaviourHooks Hooks, int RunOrder);

    private static readonly Dictionary<Type, TypeInfo> cache = new();
    private static readonly object gate = new();

    public static TypeInfo For(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out var info)) return info;
            // The attribute search includes base types, so a subclass without its own attribute
            // takes the inherited order.
            info = new TypeInfo(Detect(type), type.GetCustomAttribute<RunOrderAttribute>(true)?.Order ?? 0);
            cache[type] = info;
            return info;
        }
    }

    private static BehaviourHooks Detect(Type type)
    {
        var hooks = BehaviourHooks.None;
        void Check(string name, BehaviourHooks flag, params Type[] parameters)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
            // The slot must originate on Behaviour and the found method must sit below it. A
            // method hiding a hook with "new" is its own base definition, so it sets no flag.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
                hooks |= flag;
        }
        Check("OnCreate", BehaviourHooks.Create);
        Check("OnEnable", BehaviourHooks.Enable);
        Check("OnDisable", BehaviourHooks.Disable);
        Check("Start", BehaviourHooks.Start);
        Check("Update", BehaviourHooks.Update);
        Check("LateUpdate", BehaviourHooks.LateUpdate);
        Check("FixedStep", BehaviourHooks.FixedStep);
        Check("OnDestroy", BehaviourHooks.Destroy);
        Check("OnAppPause", BehaviourHooks.AppPause, typeof(bool));
        Check("OnAppFocus", BehaviourHooks.AppFocus, typeof(bool));
        Check("OnAppQuit", BehaviourHooks.AppQuit);
        Check("OnBeforeDraw", BehaviourHooks.BeforeDraw, typeof(Component));
        Check("OnPostProcess", BehaviourHooks.PostProcess, typeof(IRenderImage), typeof(IRenderImage));
        return hooks;
    }
}
