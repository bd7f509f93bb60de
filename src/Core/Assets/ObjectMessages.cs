using System.Collections.Concurrent;
using System.Reflection;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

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
