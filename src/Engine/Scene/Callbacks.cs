/*
 * Works out by reflection which frame and application callbacks a behaviour type overrides, as bit
 * flags cached per type. Lifecycle tests these bits to choose a behaviour's frame lists and the
 * targets of an application broadcast.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zuq.Engine;

/// <summary>The callbacks that a behaviour type overrides; the loop calls only those.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    FixedUpdate = 1 << 0,
    Update = 1 << 1,
    LateUpdate = 1 << 2,
    ApplicationPause = 1 << 3,
    ApplicationFocus = 1 << 4,
    ApplicationQuit = 1 << 5,
}

/// <summary>Finds once per type which of <see cref="Behaviour"/>'s frame and application callbacks it overrides.</summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, Callbacks> Cache = new();

    /// <summary>
    /// Names and parameter types must match Behaviour's virtual methods: after a rename there, this
    /// still compiles but the flag is never set.
    /// </summary>
    private static readonly (string Name, Type[] Args, Callbacks Flag)[] Candidates =
    [
        ("FixedUpdate", Type.EmptyTypes, Callbacks.FixedUpdate),
        ("Update", Type.EmptyTypes, Callbacks.Update),
        ("LateUpdate", Type.EmptyTypes, Callbacks.LateUpdate),
        ("OnApplicationPause", [typeof(bool)], Callbacks.ApplicationPause),
        ("OnApplicationFocus", [typeof(bool)], Callbacks.ApplicationFocus),
        ("OnApplicationQuit", Type.EmptyTypes, Callbacks.ApplicationQuit),
    ];

    /// <summary>
    /// Racing threads may both run Compute for a type; the results are equal, as they depend on the
    /// type alone.
    /// </summary>
    public static Callbacks Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static Callbacks Compute(Type type)
    {
        var result = Callbacks.None;
        if (!typeof(Behaviour).IsAssignableFrom(type)) return result;
        foreach (var (name, args, flag) in Candidates)
        {
            // Stops before Behaviour, whose empty bodies are no overrides; an Update inherited
            // from an intermediate class still counts.
            for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, args, null);
                // A method that hides the callback with "new" is its own base definition, so it is
                // passed over: the virtual call would not reach it.
                if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    result |= flag;
                    break;
                }
            }
        }
        return result;
    }
}
