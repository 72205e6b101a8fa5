/*
 * Calls a component method with one argument given as text: Method finds a one-parameter overload,
 * TryConvert turns the text into that parameter's type, and Invoke joins the two for GameEvent,
 * which logs whatever is thrown.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Gatewatch.Platform;

/// <summary>Event calls that pass one argument written in the scene.</summary>
internal static class EventArguments
{
    /// <summary>
    /// A failed search is stored as null, so it is not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    public static MethodInfo? Method(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        foreach (var m in key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != key.Item2) continue;
            var ps = m.GetParameters();
            // With Set(int, int) and Set(float), the second is taken; if several overloads fit,
            // the first one reflection lists wins.
            if (ps.Length == 1 && IsSimple(ps[0].ParameterType)) return m;
        }
        return null;
    });

    /// <summary>
    /// Keep in step with TryConvert: a type accepted here without a branch there makes Invoke throw
    /// FormatException.
    /// </summary>
    public static bool IsSimple(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool) || t.IsEnum;

    public static bool TryConvert(string text, Type t, out object? value)
    {
        value = null;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) { value = f; return true; }
        if (t == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        // Names must match in case; a number in the text is accepted too.
        if (t.IsEnum && Enum.TryParse(t, text, false, out var e)) { value = e; return true; }
        return false;
    }

    public static void Invoke(Component target, Type type, string method, string argument)
    {
        var m = Method(type, method) ?? throw new MissingMethodException(type.Name, method);
        if (!TryConvert(argument, m.GetParameters()[0].ParameterType, out var v))
            throw new FormatException($"\"{argument}\" does not fit {method}'s parameter");
        // An exception from the method itself arrives wrapped in TargetInvocationException.
        m.Invoke(target, new[] { v });
    }
}
