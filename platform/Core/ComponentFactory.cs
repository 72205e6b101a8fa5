/*
 * Creates components by type through constructor delegates, each compiled on the type's first
 * request and then reused from a shared cache.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Gatewatch.Platform;

/// <summary>Makes component instances without per-call reflection.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> makers = new();

    public static Component Create(Type type)
    {
        var make = makers.GetOrAdd(type, static t =>
        {
            // Throwing here caches nothing, so a later request for the same type is checked and
            // refused again.
            if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null)
                throw new ArgumentException($"{t.Name} has no public parameterless constructor");
            return Expression.Lambda<Func<Component>>(Expression.New(t)).Compile();
        });
        return make();
    }
}
