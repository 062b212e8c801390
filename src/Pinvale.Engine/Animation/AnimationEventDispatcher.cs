using System.Collections.Concurrent;
using System.Reflection;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Animation;

/// <summary>
/// Finds and calls the methods that animation events name. The methods of a component type are
/// looked up once per name (public or not, inherited included) and kept.
/// </summary>
internal static class AnimationEventDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    /// <summary>Calls the event's method on every component of <paramref name="target"/> that has one; false when none has.</summary>
    public static bool Dispatch(GameObject target, AnimationEvent e)
    {
        bool found = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var method = Pick(Candidates(c.GetType(), e.FunctionName), e.ArgumentKind);
            if (method == null) continue;
            found = true;
            var args = Arguments(method, e);
            EngineServices.Current.Get<SceneManager>().Call(c, $"Animation event {e.FunctionName}",
                x => method.Invoke(x, BindingFlags.DoNotWrapExceptions, null, args, null));
        }
        return found;
    }

    private static MethodInfo[] Candidates(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var list = new List<MethodInfo>();
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.IsAbstract) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                if (ps.Length == 1 && !Accepts(ps[0].ParameterType)) continue;
                // An override met lower in the hierarchy already stands for the base method.
                if (list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                list.Add(m);
            }
        }
        return list.ToArray();
    });

    private static bool Accepts(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(string) || t == typeof(AnimationEvent);

    /// <summary>The overload that takes the event's argument, else one that takes the event, else one without parameters.</summary>
    private static MethodInfo? Pick(MethodInfo[] methods, AnimationEventArgument kind)
    {
        if (methods.Length == 0) return null;
        var wanted = kind switch
        {
            AnimationEventArgument.Int => typeof(int),
            AnimationEventArgument.Float => typeof(float),
            AnimationEventArgument.String => typeof(string),
            _ => null,
        };
        MethodInfo? withEvent = null, none = null, other = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) none ??= m;
            else if (ps[0].ParameterType == wanted) return m;
            else if (ps[0].ParameterType == typeof(AnimationEvent)) withEvent ??= m;
            else other ??= m;
        }
        // A method that takes another kind of argument still runs, with that kind's default value.
        return withEvent ?? none ?? other;
    }

    private static object?[]? Arguments(MethodInfo m, AnimationEvent e)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return null;
        var t = ps[0].ParameterType;
        if (t == typeof(AnimationEvent)) return new object?[] { e };
        if (t == typeof(int)) return new object?[] { e.IntParameter };
        if (t == typeof(float)) return new object?[] { e.FloatParameter };
        return new object?[] { e.StringParameter };
    }

    internal static void WarnMissing(Animator animator, AnimationEvent e, string clip) =>
        Log.Warning($"Animation event '{e.FunctionName}' of clip '{clip}' on '{animator.GameObject.Name}': no component there has a method of that name; the event is skipped.");
}
