/*
 * Spawns a burst of payout coins in front of the camera and sends them off to the coin counter one
 * after another. Init fills _coins and starts the spread, so it has to run before MoveCoins, which
 * walks that array as a routine. OnDisable destroys the coins still alive and empties the array.
 */
using System.Collections;
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Tweens;

namespace Ormsand.Zuq.Core
{
    /// <summary>The burst of flying payout coins: they pop out in front of the camera, then fly one by one to the coin counter.</summary>
    public sealed class ScreenCoins : Behaviour
    {
        public const string CoinPath = "UI/Coin";
        public const float FrontDistance = 4f;
        public const float SpreadTime = 0.5f;

        private LootMoney[] _coins = [];

        public IReadOnlyList<LootMoney> Coins => _coins;

        public void Init(int count) => _coins = CreateCoins(count);

        public LootMoney[] CreateCoins(int count)
        {
            var template = Assets.Load<LootMoney>(CoinPath);
            var camera = CameraManager.Main ?? Camera.Main;
            var coins = new LootMoney[count];
            for (int i = 0; i < count; i++)
            {
                var coin = SceneObject.Instantiate(template);
                // Makes the local positions below relative to the camera, so the burst follows the
                // view.
                if (camera is not null) coin.Transform.SetParent(camera.Transform, worldPositionStays: true);
                coin.SceneObject.SetLayerRecursive(GameLayers.UiFx);
                coin.Init(LootMoney.MoveTarget.COUNTER, SyncCoinsTextType.SAVE, doJump: false, onGround: false, delay: 0f, autoMove: false);
                coin.Transform.LocalPosition = new Vector3(0, 0, FrontDistance);
                coin.Transform.LocalScale = Vector3.One;
                // Only X and Y are used, so the coins spread in a flat plane: (0.6, -0.3, 0.5)
                // ends at (0.6, -0.3, 4).
                var r = Rng.InsideUnitSphere;
                coin.Transform.DoLocalMove(new Vector3(r.X, r.Y, FrontDistance), SpreadTime).SetEase(Ease.OutCubic).SetLink(coin.SceneObject);
                coins[i] = coin;
            }
            return coins;
        }

        public IEnumerator MoveCoins()
        {
            foreach (var coin in _coins)
            {
                if (coin is { IsAlive: true }) coin.MoveToTarget();
                // A draw of 3 waits three frames, also after a skipped or last coin.
                for (int f = Rng.Range(1, 5); f > 0; f--) yield return null;
            }
        }

        public void TestInit() => Init(15);

        public IEnumerator TestMoveCoins() => MoveCoins();

        protected override void OnDisable()
        {
            foreach (var coin in _coins)
                if (coin is { IsAlive: true }) SceneObject.Destroy(coin.SceneObject);
            // A MoveCoins still running keeps the old array, hence its IsAlive check.
            _coins = [];
        }
    }
}
