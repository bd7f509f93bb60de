using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq
{
    /// <summary>
    /// Keeps a window's card as tall as what it shows: compact while its offer's reward button is down (the
    /// skip button then sits right under the card's message), and taller by the button's room while it is up.
    /// </summary>
    public sealed class OfferCardFit : Behaviour
    {
        public BaseRewardSection? _offer;
        public float _compactHeight;
        public float _rewardButtonRoom;

        public float Height => _offer?.RewardButton is { } b && b.SceneObject.ActiveInHierarchy ? _compactHeight + _rewardButtonRoom : _compactHeight;

        protected override void LateUpdate()
        {
            if (Transform is not RectTransform card) return;
            float h = Height;
            if (card.SizeDelta.Y != h) card.SizeDelta = new Vector2(card.SizeDelta.X, h);
        }
    }
}
