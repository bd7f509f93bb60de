using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Zuq.Engine;

/// <summary>
/// Deep copies of object trees. Each component is copied field by field; then every field of a copy
/// that refers to an object or component of the source tree is pointed at its copy, also inside
/// arrays and <see cref="List{T}"/>s (which are copied, so a copy never shares a collection with its
/// original) and inside serialisable records (also copied, one copy per record). References to anything
/// outside the tree are kept as they are.
/// </summary>
internal static class Instantiation
{
    public static SceneObject Copy(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        return CopyWith(original, parent, position, rotation, map);
    }

    public static T CopyComponent<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        CopyWith(original.SceneObject, parent, position, rotation, map);
        return (T)map[original];
    }

    private static SceneObject CopyWith(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation,
        Dictionary<object, object> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new InvalidOperationException($"cannot copy '{original.Name}': it has been destroyed");
        var host = original.Host;
        if (parent is not null)
        {
            original.CheckSameHost(parent.SceneObject);
            if (!parent.SceneObject.IsAlive) throw new InvalidOperationException("cannot copy under a destroyed parent");
        }

        var root = CopyTree(host, original, map);
        root.Name = original.Name + "(Clone)";
        // Remapping adds the copies of records to the map, so the copied components are taken first.
        var copies = new List<Component>(map.Count);
        foreach (var to in map.Values)
            if (to is Component c && c is not Transform) copies.Add(c);
        foreach (var c in copies) Remap(c, map);

        if (parent is not null)
            root.Transform.SetParentCore(parent, worldPositionStays: false);
        else
        {
            host.Scenes.CreationScene.AddRoot(root);
        }
        if (position is { } p) root.Transform.SetPositionAndRotation(p, rotation ?? Quaternion.Identity);
        root.RefreshActive();
        return root;
    }

    private static SceneObject CopyTree(EngineHost host, SceneObject src, Dictionary<object, object> map)
    {
        var o = SceneObject.CreateDetached(host, src.Name, src.Transform is RectTransform);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.SetActiveSelfQuiet(src.ActiveSelf);
        o.Transform.CopyLocalFrom(src.Transform);
        map[src] = o;
        map[src.Transform] = o.Transform;
        var comps = src.ComponentList;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            var copy = c.CloneShallow();
            o.AttachComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (!child.SceneObject.IsAlive) continue;
            var cc = CopyTree(host, child.SceneObject, map);
            cc.Transform.SetParentCore(o.Transform, worldPositionStays: false);
        }
        return o;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldPlan.For(copy.GetType()))
        {
            object? v = f.Get(copy);
            if (v is null) continue;
            object? nv = f.Copy is not null ? f.Copy(v, map) : RemapValue(v, map);
            if (!ReferenceEquals(v, nv)) f.Set(copy, nv);
        }
    }

    private static object? RemapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array arr:
                {
                    var copy = (Array)arr.Clone();
                    if (arr.Rank == 1 && !arr.GetType().GetElementType()!.IsValueType)
                    {
                        var objs = (object?[])copy;
                        for (int i = 0; i < objs.Length; i++)
                            if (objs[i] is { } item) objs[i] = RemapItem(item, map);
                    }
                    return copy;
                }
            case IList when IsGenericList(value.GetType()):
                return ListCopier.For(value.GetType())(value, map);
            default:
                return IsPlainRecord(value.GetType()) ? CopyRecord(value, map) : value;
        }
    }

    /// <summary>An item of a copied collection: a reference into the tree becomes its copy, a plain record a copy of its own.</summary>
    private static object RemapItem(object item, Dictionary<object, object> map) => item switch
    {
        SceneObject or Component => map.TryGetValue(item, out var m) ? m : item,
        _ when IsPlainRecord(item.GetType()) => CopyRecord(item, map),
        _ => item,
    };

    /// <summary>
    /// A class marked serialisable that is not a scene object or component: a record of settings that a
    /// component holds by value in spirit (an entry of a list set on a template). Each copy of the tree
    /// gets records of its own, whose references into the tree point at the copy.
    /// </summary>
    private static bool IsPlainRecord(Type t) => RecordTypes.GetOrAdd(t, static t =>
        t.IsClass && t != typeof(string) && !typeof(SceneObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t)
        && !typeof(Delegate).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), inherit: false));

    private static readonly ConcurrentDictionary<Type, bool> RecordTypes = new();

    private static readonly Func<object, object> s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static object CopyRecord(object record, Dictionary<object, object> map)
    {
        // A record met twice (shared, or reached again through itself) is copied once.
        if (map.TryGetValue(record, out var done)) return done;
        var copy = s_memberwiseClone(record);
        map[record] = copy;
        foreach (var f in FieldPlan.For(record.GetType()))
        {
            object? v = f.Get(copy);
            if (v is null) continue;
            object? nv = f.Copy is not null ? f.Copy(v, map) : RemapValue(v, map);
            if (!ReferenceEquals(v, nv)) f.Set(copy, nv);
        }
        return copy;
    }

    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>A new list with the same items, references into the copied tree replaced by their copies.</summary>
    private static class ListCopier
    {
        private static readonly ConcurrentDictionary<Type, Func<object, Dictionary<object, object>, object>> Copiers = new();

        public static Func<object, Dictionary<object, object>, object> For(Type listType) =>
            Copiers.GetOrAdd(listType, static t =>
                typeof(ListCopier).GetMethod(nameof(Copy), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(t.GetGenericArguments()[0])
                    .CreateDelegate<Func<object, Dictionary<object, object>, object>>());

        private static object Copy<T>(object source, Dictionary<object, object> map)
        {
            var src = (List<T>)source;
            var copy = new List<T>(src.Count);
            foreach (var item in src)
                copy.Add(item is null ? item : (T)RemapItem(item, map));
            return copy;
        }
    }

    /// <summary>One field that can hold a reference to remap or a collection to copy, with compiled accessors.</summary>
    private sealed record FieldAccess(
        Func<object, object?> Get,
        Action<object, object?> Set,
        Func<object, Dictionary<object, object>, object>? Copy);

    /// <summary>The fields of a component type that can hold a reference to remap or a collection to copy.</summary>
    private static class FieldPlan
    {
        private static readonly ConcurrentDictionary<Type, FieldAccess[]> Plans = new();

        public static FieldAccess[] For(Type t) => Plans.GetOrAdd(t, Build);

        private static FieldAccess[] Build(Type type)
        {
            var result = new List<FieldAccess>();
            for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!MayHoldReference(f.FieldType)) continue;
                    var copy = IsGenericList(f.FieldType) ? ListCopier.For(f.FieldType) : null;
                    result.Add(new FieldAccess(Getter(f), Setter(f), copy));
                }
            }
            return result.ToArray();
        }

        private static Func<object, object?> Getter(FieldInfo f)
        {
            var obj = Expression.Parameter(typeof(object));
            var body = Expression.Convert(Expression.Field(Expression.Convert(obj, f.DeclaringType!), f), typeof(object));
            return Expression.Lambda<Func<object, object?>>(body, obj).Compile();
        }

        private static Action<object, object?> Setter(FieldInfo f)
        {
            // Read-only fields cannot be assigned by an expression; reflection can.
            if (f.IsInitOnly) return f.SetValue;
            var obj = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(typeof(object));
            var body = Expression.Assign(Expression.Field(Expression.Convert(obj, f.DeclaringType!), f), Expression.Convert(value, f.FieldType));
            return Expression.Lambda<Action<object, object?>>(body, obj, value).Compile();
        }

        private static bool MayHoldReference(Type t) =>
            t == typeof(object) || t.IsInterface || t.IsArray || IsGenericList(t)
            || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)
            || (t.IsClass && (t.IsAbstract || IsPlainRecord(t)));
    }
}
