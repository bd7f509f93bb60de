using Ormsand.Autogen;

namespace Ormsand.Zuq.Core;

/// <summary>A part of the player's state that takes itself from a game state and writes itself into one.</summary>
public interface IPersistent
{
    void Load(DataGame data);
    void Save(DataGame data);
}
