using System.Numerics;
using Ormsand.Zuq.Player;

namespace Game.Loot
{
    /// <summary>A pickup that changes how the character jumps.</summary>
    public interface IJumpModifier
    {
        /// <summary>True when the change also becomes what every landing restores.</summary>
        bool Permanent { get; }

        JumpParameters NewValue(JumpParameters current);
    }
}

namespace Objects
{
    /// <summary>A level object that dictates the surface normal the character's tilt test uses.</summary>
    public interface INormalOverride
    {
        Vector3 Normal { get; }
    }
}
