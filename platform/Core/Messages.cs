using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Gatewatch.Platform;

/// <summary>
/// Name-addressed calls ("OnVREnter", routine names, event bindings). Methods are looked up
/// once per type and name and compiled into delegates, so a call does no reflection.
/// </summary>
public static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> noArg = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator>?> routines = new();

    /// <summary>The public parameterless method of that name on the type, as a delegate, or null.</summary>
    public static Action<Component>? Handler(Type type, string method)
        => noArg.GetOrAdd((type, method), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (m is null) return null;
            var p = Expression.Parameter(typeof(Component));
            Expression call = Expression.Call(Expression.Convert(p, key.Item1), m);
            return Expression.Lambda<Action<Component>>(call, p).Compile();
        });

    /// <summary>Delivers the message to every behaviour of an active object that has a handler for it.</summary>
    public static void Send(GameObject target, string method)
    {
        if (target.destroyed || (target.engine is not null && !target.activeInHierarchyFlag)) return;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not Behaviour || c.destroyed) continue;
            var h = Handler(c.GetType(), method);
            if (h is null) continue;
            try { h(c); }
            catch (Exception e) { target.engine?.Log.Error($"{c.GetType().Name}.{method} on {target.name} threw: {e}"); }
        }
    }

    internal static IEnumerator InvokeRoutine(Behaviour b, string method)
    {
        var f = routines.GetOrAdd((b.GetType(), method), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
            if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
            var p = Expression.Parameter(typeof(Component));
            var call = Expression.Convert(Expression.Call(Expression.Convert(p, key.Item1), m), typeof(IEnumerator));
            return Expression.Lambda<Func<Component, IEnumerator>>(call, p).Compile();
        });
        if (f is null) throw new MissingMethodException(b.GetType().Name, method);
        return f(b);
    }
}
