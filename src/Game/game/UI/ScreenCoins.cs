using System.Collections;
using Zuq.Engine;

namespace Ormsand.Zuq.Core
{
    /// <summary>
    /// The burst of flying payout coins. The coins themselves fly with the game's coin loot; until the
    /// loot kit is part of the game the burst holds no coins and the show only keeps its timing.
    /// </summary>
    public sealed class ScreenCoins : Behaviour
    {
        public void Init(int count) { }

        public IEnumerator MoveCoins()
        {
            yield break;
        }
    }
}
