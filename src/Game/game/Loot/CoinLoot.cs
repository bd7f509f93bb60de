/*
 * Pays out coins through two LootBase subclasses that share a name, one for coins placed on a
 * course and one for payout bursts. Init stores the settings; Start then turns the chosen target
 * into a transform and offset for the base class and subscribes the pickup handler, which adds
 * coins to the session and syncs the counter. LootSpawner works out a burst size, picks an item
 * config for each coin, creates its prefab and calls Init on it. Init must run before Start,
 * because Start reads _target once, while the amount and sync type are read when the coin is
 * taken.
 */
using System.Collections;
using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using static Ormsand.Zuq.Core.CoinLoot;

namespace Zuq
{
    /// <summary>A coin placed on a course: the player picks it up, it flies to the counter (or the player) and pays into the level's coins.</summary>
    public sealed class LootMoney : LootBase
    {
        public enum MoveTarget
        {
            PLAYER = 0,
            COUNTER = 1,
        }

        public MoveTarget _target = MoveTarget.COUNTER;
        public SyncCoinsTextType _syncType = SyncCoinsTextType.ALL;
        /// <summary>Kept with the template; the coin's drop direction comes from the loot base.</summary>
        public Vector3 _jumpDirection;
        public bool _hasVibration = true;
        public int _coinAmount = 1;

        public void Init(MoveTarget target, SyncCoinsTextType syncType, bool doJump, bool onGround, float delay, bool autoMove, int coinAmount)
        {
            _target = target;
            _syncType = syncType;
            _coinAmount = coinAmount;
            MoveToPicker = false;
            DropDelay = delay;
            // Without doJump the coin does not jump and onGround is ignored; with it, onGround
            // picks between the two jumps.
            JumpType = !doJump ? LootJumpType.None : onGround ? LootJumpType.JumpOnGround : LootJumpType.JumpSingle;
            AutoMove = autoMove;
        }

        protected override void Start()
        {
            // Looked up once and captured by the handler below. It is null while the UI is not
            // initialised, and each use then skips it.
            var counter = CoinsCounter();
            switch (_target)
            {
                case MoveTarget.COUNTER:
                    Target = counter?.CoinFlyTarget;
                    TargetType = MoveTargetType.UI;
                    break;
                case MoveTarget.PLAYER:
                    var player = G.Instance?.Level?.GetPlayerTransform();
                    Target = player;
                    // Aims at the middle of the collider instead of the transform's origin: a
                    // player at (2, 0, 0) with a bounds centre of (2, 1, 0) gives the offset (0,
                    // 1, 0). Without a player or a collider the offset is zero.
                    TargetOffset = player?.SceneObject.GetComponent<Collider>() is { } c ? c.Bounds.Center - player.Position : Vector3.Zero;
                    TargetType = MoveTargetType.World;
                    break;
                default:
                    // A number cast to the enum without being a defined member stops here, while
                    // the payout coin below accepts it.
                    throw new ArgumentOutOfRangeException(nameof(_target), _target, null);
            }
            OnPlayerTouched += () =>
            {
                if (_hasVibration) Vibration.VibrateLight();
            };
            OnTaken += () =>
            {
                // Added before the sync, so the counter updates with these coins already in the
                // session. An amount of zero or less adds nothing, yet the counter is still
                // synced.
                if (_coinAmount > 0) G.Instance?.Session?.AddEarnedCoins(_coinAmount);
                counter?.SyncCoinsCounter(_syncType, false);
                if (_hasVibration) Vibration.VibrateLight();
            };
            // Called last, so the base class starts with the target and both handlers in place.
            base.Start();
        }
    }
}

namespace Ormsand.Zuq.Core
{
    internal static class CoinLoot
    {
        /// <summary>The coin counter, or none where a course plays without the game's windows (the level viewer, bots).</summary>
        public static CoinsCounterWindow? CoinsCounter() => UI.IsInitialised ? UI.GetOrCreate<CoinsCounterWindow>() : null;
    }

    /// <summary>A flying payout coin: the counter's screen coins and the spawner's bursts.</summary>
    public sealed class LootMoney : LootBase
    {
        public enum MoveTarget
        {
            PLAYER = 0,
            COUNTER = 1,
        }

        public MoveTarget _target = MoveTarget.COUNTER;
        public SyncCoinsTextType _syncType = SyncCoinsTextType.SAVE;
        public int _coinAmount = 1;

        /// <summary>
        /// Takes no amount, so _coinAmount keeps the value the coin was created with.
        /// </summary>
        public void Init(MoveTarget target, SyncCoinsTextType syncType, bool doJump, bool onGround, float delay, bool autoMove)
        {
            _target = target;
            _syncType = syncType;
            MoveToPicker = false;
            DropDelay = delay;
            JumpType = !doJump ? LootJumpType.None : onGround ? LootJumpType.JumpOnGround : LootJumpType.JumpSingle;
            AutoMove = autoMove;
        }

        protected override void Start()
        {
            var counter = CoinsCounter();
            if (_target == MoveTarget.PLAYER)
            {
                var player = G.Instance?.Level?.GetPlayerTransform();
                Target = player;
                TargetOffset = player?.SceneObject.GetComponent<Collider>() is { } c ? c.Bounds.Center - player.Position : Vector3.Zero;
                TargetType = MoveTargetType.World;
            }
            else
            {
                // Every other value flies to the counter.
                Target = counter?.CoinFlyTarget;
                TargetType = MoveTargetType.UI;
            }
            OnTaken += () =>
            {
                if (_coinAmount > 0) G.Instance?.Session?.AddEarnedCoins(_coinAmount);
                counter?.SyncCoinsCounter(_syncType, false);
                Sound.Play(GameSounds.CoinsCollect);
            };
            base.Start();
        }
    }

    /// <summary>Throws a configured burst of coins from its object.</summary>
    public class LootSpawner : Behaviour
    {
        public const int COINS_COUNT_IN_PART = 1;
        public const float DELAY_AROUND_SPAWN = 0.07f;

        public string _confPath = "@loot/poor_spawn_coins";
        public LootMoney.MoveTarget _coinsTarget = LootMoney.MoveTarget.COUNTER;
        public bool _autoCollect = true;
        /// <summary>
        /// Scales the count in BurstSize. Init sets it back to 1, so a bonus has to be set after
        /// Init.
        /// </summary>
        public float _lootBuffBonus = 1f;
        private ConfLootSpawn? _conf;

        public virtual Vector3 SpawnOffset => Vector3.Zero;

        /// <summary>
        /// Loads the config that the parameterless Spawn and SpawnImmediate use; an Init after this
        /// replaces it.
        /// </summary>
        protected override void Awake()
        {
            var configs = G.Instance?.Configs ?? throw new InvalidOperationException("[Ormsand] The configs are not loaded.");
            _conf = configs.Get<ConfLootSpawn>(_confPath);
        }

        public void Init(ConfLootSpawn conf, LootMoney.MoveTarget target)
        {
            _conf = conf;
            _coinsTarget = target;
            _lootBuffBonus = 1f;
        }

        /// <summary>How many coins a burst of <paramref name="conf"/> holds: none without items, else the count times the bonus rounded half to even.</summary>
        public int BurstSize(ConfLootSpawn conf) =>
            conf.items.Count == 0 ? 0 : (int)MathF.Round(_lootBuffBonus * conf.count, MidpointRounding.ToEven);

        public void Spawn() => Spawn(_conf!, Transform);

        public void Spawn(ConfLootSpawn conf, Transform owner) => StartRoutine(SpawnRoutine(conf, owner));

        public void SpawnImmediate() => SpawnImmediate(_conf!, Transform);

        public void SpawnImmediate(ConfLootSpawn conf, Transform owner)
        {
            for (int i = BurstSize(conf); i > 0; i--) SpawnOne(conf, owner);
        }

        private IEnumerator SpawnRoutine(ConfLootSpawn conf, Transform owner)
        {
            // Fixed before the first coin, so a bonus changed during the burst does not resize it.
            // A bonus of 1.5 on a count of 3 gives 4.5, which rounds to 4 coins.
            int n = BurstSize(conf);
            for (int spawned = 0; spawned < n; spawned += COINS_COUNT_IN_PART)
            {
                SpawnOne(conf, owner);
                // Waits only between coins: a burst of 3 spawns at about 0, 0.07 and 0.14 seconds
                // and ends without a third wait.
                if (spawned + COINS_COUNT_IN_PART < n) yield return new WaitForSeconds(DELAY_AROUND_SPAWN);
            }
        }

        private void SpawnOne(ConfLootSpawn conf, Transform owner)
        {
            var configs = G.Instance?.Configs ?? throw new InvalidOperationException("[Ormsand] The configs are not loaded.");
            // Each coin draws anew, so one burst can mix items or repeat one. An empty list never
            // gets here, because BurstSize is then 0.
            var item = configs.Get<ConfLootItem>(conf.items[Rng.Range(0, conf.items.Count)]);
            var coin = Assets.Create<LootMoney>(item.prefab);
            // Without a live level the coin keeps the parent it was created with; its world
            // position is set next in either case.
            if (G.Instance?.Level is { IsAlive: true } level) coin.Transform.SetParent(level.Transform, worldPositionStays: true);
            coin.Transform.Position = owner.Position + SpawnOffset;
            coin.Init(_coinsTarget, SyncCoinsTextType.SESSION, doJump: true, onGround: false, delay: 0f, autoMove: _autoCollect);
        }
    }
}
