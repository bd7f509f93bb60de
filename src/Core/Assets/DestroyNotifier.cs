using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>Tells its listeners when the engine destroys its object.</summary>
public sealed class DestroyNotifier : Behaviour
{
    // Kept outside the component's fields: copying an object copies its fields, and a copy must not
    // inherit the watchers of its original.
    private static readonly ConditionalWeakTable<DestroyNotifier, List<Action>> s_listeners = new();

    private List<Action> Listeners => s_listeners.GetValue(this, static _ => new List<Action>(2));

    /// <summary>Calls <paramref name="onDestroy"/> once when <paramref name="obj"/> is destroyed; disposing the result cancels it.</summary>
    public static IDisposable Subscribe(SceneObject obj, Action onDestroy)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(onDestroy);
        var n = obj.GetComponent<DestroyNotifier>() ?? obj.AddComponent<DestroyNotifier>();
        n.Listeners.Add(onDestroy);
        return new Subscription(n, onDestroy);
    }

    protected override void OnDestroy()
    {
        if (!s_listeners.TryGetValue(this, out var list)) return;
        var snapshot = list.ToArray();
        list.Clear();
        foreach (var a in snapshot) a();
    }

    private sealed class Subscription(DestroyNotifier owner, Action action) : IDisposable
    {
        private DestroyNotifier? _owner = owner;

        public void Dispose()
        {
            _owner?.Listeners.Remove(action);
            _owner = null;
        }
    }
}

/// <summary>Calls a parameterless method of a given name on every component of an object that has one.</summary>
internal static class ObjectMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public static void Send(SceneObject obj, string name)
    {
        foreach (var c in obj.GetComponents<Component>())
        {
            var m = s_methods.GetOrAdd((c.GetType(), name), static key => Find(key.Item1, key.Item2));
            m?.Invoke(c, null);
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }
}
