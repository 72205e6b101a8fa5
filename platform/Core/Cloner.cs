using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Gatewatch.Platform;

/// <summary>Marks a class (such as a sound clip or sprite) that copies share instead of duplicating.</summary>
public interface ISharedAsset { }

/// <summary>Makes a public property part of the serialized data (scene files and copies).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }

/// <summary>
/// Gives each element of an array field its own numbered name in scene files, as
/// <c>[Numbered("weapon{0}", 0, 10)]</c> names elements "weapon0" to "weapon9"; the array itself
/// has no name there. The array must be made at its full length by the field's initializer.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NumberedAttribute(string pattern, int first, int count) : Attribute
{
    public string Pattern { get; } = pattern;
    public int First { get; } = first;
    public int Count { get; } = count;

    public string NameOf(int index) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Pattern, First + index);
}

/// <summary>
/// One serialized field or property; <paramref name="range"/> is the range its data may take, if it declares one;
/// <paramref name="setting"/> says content may set it; <paramref name="declaredIn"/> and <paramref name="declaredAs"/>
/// are the type and the member that declare it (an element of a numbered array is declared as the array).
/// </summary>
public sealed record SerializedMember(string name, Type type, Func<object, object?> get, Action<object, object?> set, ValueRangeAttribute? range = null,
    bool setting = false, Type? declaredIn = null, string? declaredAs = null);

/// <summary>
/// Copies object trees with all their components and serialized fields. References that
/// point into the copied trees are re-pointed at the copies; others stay as they were.
/// </summary>
public static class Cloner
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> memberCache = new();

    /// <summary>
    /// The serialized members of a type: its public instance fields (minus [NonSerialized]
    /// ones), then the properties marked [SceneField].
    /// </summary>
    public static SerializedMember[] SerializedFields(Type t) => memberCache.GetOrAdd(t, static type =>
    {
        var list = new List<SerializedMember>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
            list.Add(new SerializedMember(f.Name, f.FieldType, f.GetValue, f.SetValue, f.GetCustomAttribute<ValueRangeAttribute>(),
                f.IsDefined(typeof(SettingAttribute), true), f.DeclaringType));
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetCustomAttribute<SceneFieldAttribute>() is null || !p.CanRead || !p.CanWrite) continue;
            list.Add(new SerializedMember(p.Name, p.PropertyType, p.GetValue, p.SetValue, p.GetCustomAttribute<ValueRangeAttribute>(),
                p.IsDefined(typeof(SettingAttribute), true), p.DeclaringType));
        }
        return list.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, SerializedMember[]> namedCache = new();

    /// <summary>
    /// The members a scene file names: the serialized members, with each numbered array given
    /// as its elements under their own names instead.
    /// </summary>
    public static SerializedMember[] NamedFields(Type t) => namedCache.GetOrAdd(t, static type =>
    {
        var list = new List<SerializedMember>();
        foreach (var m in SerializedFields(type))
        {
            var f = type.GetField(m.name, BindingFlags.Public | BindingFlags.Instance);
            if (f?.GetCustomAttribute<NumberedAttribute>() is not { } numbered || !f.FieldType.IsArray)
            {
                list.Add(m);
                continue;
            }
            var element = f.FieldType.GetElementType()!;
            for (int i = 0; i < numbered.Count; i++)
            {
                int at = i;
                list.Add(new SerializedMember(numbered.NameOf(i), element,
                    o => ((Array)f.GetValue(o)!).GetValue(at),
                    (o, v) => ((Array)f.GetValue(o)!).SetValue(v, at),
                    m.range, m.setting, m.declaredIn, m.name));
            }
        }
        return list.ToArray();
    });

    public static SerializedMember? FindMember(Type t, string name)
    {
        foreach (var m in NamedFields(t))
            if (m.name == name) return m;
        return null;
    }

    public static GameObject Clone(GameObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        FillFields(original, map);
        return copy;
    }

    /// <summary>Copies several roots at once, so references between them are re-pointed too.</summary>
    public static List<GameObject> CloneAll(IReadOnlyList<GameObject> roots)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<GameObject>(roots.Count);
        foreach (var r in roots) copies.Add(CopyTree(r, null, map));
        foreach (var r in roots) FillFields(r, map);
        return copies;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.name) { layer = src.layer };
        dst.SetTagUnchecked(src.tag);
        dst.activeSelfFlag = src.activeSelfFlag;
        var st = src.transform;
        var dt = dst.transform;
        dt.localPosition = st.localPosition;
        dt.localRotation = st.localRotation;
        dt.localScale = st.localScale;
        map[src] = dst;
        map[st] = dt;
        if (parent is not null)
        {
            dt.parentTransform = parent;
            parent.children.Add(dt);
        }
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = ComponentFactory.Create(c.GetType());
            cc.owner = dst;
            cc.SetEnabledUnchecked(c.enabled);
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in st.children)
            if (!child.destroyed) CopyTree(child.gameObject, dt, map);
        return dst;
    }

    private static void FillFields(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = map[c];
            foreach (var f in SerializedFields(c.GetType()))
                f.set(cc, CopyValue(f.get(c), map));
        }
        foreach (var child in src.transform.children)
            if (!child.destroyed) FillFields(child.gameObject, map);
    }

    /// <summary>A serialized value as the copy should hold it.</summary>
    public static object? CopyValue(object? v, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string or ISharedAsset or Delegate or Type: return v;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (v is Array a)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, a.Length);
            for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
            return copy;
        }
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(t)!;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (t.GetConstructor(Type.EmptyTypes) is null) return v;
        var obj = Activator.CreateInstance(t)!;
        foreach (var f in SerializedFields(t))
            f.set(obj, CopyValue(f.get(v), map));
        return obj;
    }
}
