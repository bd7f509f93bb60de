using System.Collections.Concurrent;
using System.Reflection;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>Calls a parameterless method of a given name on every component of an object that has one.</summary>
internal static class ObjectMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    // Lists to take the components into, one per message being sent (a method may send another).
    [ThreadStatic] private static Stack<List<Component>>? t_lists;

    public static void Send(SceneObject obj, string name)
    {
        var lists = t_lists ??= new Stack<List<Component>>();
        var components = lists.Count > 0 ? lists.Pop() : new List<Component>();
        try
        {
            // The components as they are now: a method may add or remove some.
            obj.GetComponents(components);
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                var m = s_methods.GetOrAdd((c.GetType(), name), static key => Find(key.Item1, key.Item2));
                m?.Invoke(c, null);
            }
        }
        finally
        {
            components.Clear();
            lists.Push(components);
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
