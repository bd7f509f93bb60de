using System.Globalization;
using drosk;
using Ormsand.Config;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>The detached script fiber this entity owns, and whether to stop it at its next run instead of ticking it.</summary>
public partial struct RunScript
{
    public VM.Fiber? script;
    public bool force_stop;
}

/// <summary>An animator state or parameter name with its animator hash.</summary>
public readonly struct AnimName
{
    public readonly int hash;
    public readonly string name;

    /// <summary>From a name: the hash is the animator's hash of it.</summary>
    public AnimName(string name)
    {
        this.name = name;
        hash = Animator.StringToHash(name);
    }

    /// <summary>From a hash alone: the name is empty.</summary>
    public AnimName(int hash)
    {
        name = "";
        this.hash = hash;
    }

    public static implicit operator AnimName(string name) => new(name);

    public static implicit operator AnimName(int hash) => new(hash);

    /// <summary>The hash in decimal, then the name in parentheses: "123(Attack)".</summary>
    public override string ToString() => hash.ToString(CultureInfo.InvariantCulture) + "(" + name + ")";
}

/// <summary>The object given to every system of a world's lists: the config store and a hero entity slot.</summary>
public sealed class SharedData
{
    public Configs? configs;
    public Entity hero;
}
