using System.Collections;
using Ormsand.Logs;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq.Advertising
{
    /// <summary>
    /// Where the game asks for advertising. No ad network is attached: nothing is shown, no callback
    /// comes back and no video is ever ready, so the game goes on through its skip paths.
    /// </summary>
    public static class Ads
    {
        public static event Action? OnRewardShowed;
        public static event Action? OnInterstitialShow;
        public static event Action? OnRewardReceived;
        public static event Action? OnRewardFailed;
        public static event Action? OnRewardHidden;

        private static bool _isInitialized;
        private static bool _needCheckReward = true;
        private static bool _hasReward = false;
        public const int REWARD_CACHE_DELAY_MS = 200;

        internal static bool NeedCheckReward => _needCheckReward;

        public static void Init() { }
        public static void ShowInterstitial() { }
        public static void ShowReward(Action? onReceived, Action? onFail, Action? onHidden = null) => _network?.ShowReward(onReceived, onFail, onHidden);
        public static bool HasReward() => _network?.HasReward() ?? _hasReward;

        /// <summary>An ad network for tests: the shipped build attaches none.</summary>
        internal interface INetwork
        {
            bool HasReward();
            void ShowReward(Action? onReceived, Action? onFail, Action? onHidden);
        }

        private static INetwork? _network;

        internal static IDisposable UseForTest(INetwork network)
        {
            _network = network;
            return new Detach();
        }

        private sealed class Detach : IDisposable
        {
            public void Dispose() => _network = null;
        }
        public static bool HasInterstitialVideo() => false;
        public static void ShowBanner() { }
        public static bool CanShow() => _isInitialized;

        public static void OnSdkInitialized()
        {
            _isInitialized = true;
            _ = RefreshRewardCache();
            Log.Info("[Ormsand] Ads.Initialized");
        }

        public static void Defer() => Sound.Unmute();

        private static async Task RefreshRewardCache()
        {
            while (true)
            {
                await R3.ObservableExtensions.FirstAsync(R3.Observable.Timer(TimeSpan.FromMilliseconds(REWARD_CACHE_DELAY_MS)));
                _needCheckReward = true;
            }
        }

        // The events are part of the facade for an ad service to raise; this build has none.
        internal static void RaiseForTest()
        {
            OnRewardShowed?.Invoke();
            OnInterstitialShow?.Invoke();
            OnRewardReceived?.Invoke();
            OnRewardFailed?.Invoke();
            OnRewardHidden?.Invoke();
        }
    }
}

namespace Game
{
    /// <summary>A remotely configurable value.</summary>
    public interface IRemoteConfig
    {
        void Init();
        void ApplyRemoteConfigs();
    }

    /// <summary>
    /// A test carried by a component: a value with its scene default, the keys a remote configuration
    /// would name it by and the parser of its remote text. No remote configuration is read, so each
    /// test keeps its default.
    /// </summary>
    public abstract class GATest<T> : Behaviour, IRemoteConfig
    {
        public event Action OnConfigLoad = static () => { };

        public T Value { get; set; } = default!;
        public virtual T DefaultValue { get; set; } = default!;

        public virtual void Init() => Value = DefaultValue;

        public virtual void ApplyRemoteConfigs()
        {
            OnConfigLoad();
            OnConfigLoad = static () => { };
        }

        public abstract string ConfigKey { get; }
        public abstract string ABTestKey { get; }
        public abstract T Parse(string text);
        public abstract string UnParse(T value);
    }

    public abstract class BooleanGaTest : GATest<bool>
    {
        public override bool Parse(string text) => text == "1";
        public override string UnParse(bool value) => value ? "1" : "0";
    }
}

namespace ABTests
{
    /// <summary>The game's A/B tests: the test components on this object, by type.</summary>
    public sealed class AB : Behaviour
    {
        private readonly Dictionary<Type, global::Game.IRemoteConfig> _dictionary = new();
        private readonly List<Type> _order = new();

        public static AB? Instance { get; private set; }

        protected override void Awake()
        {
            if (Instance is { IsAlive: true }) SceneObject.Destroy(this);
            else Instance = this;
        }

        private static AB Live => Instance is { IsAlive: true } a
            ? a
            : throw new InvalidOperationException("[Ormsand] There is no A/B test registry in the loaded scenes.");

        public static void Init()
        {
            var ab = Live;
            foreach (var test in ab.GetComponents<global::Game.IRemoteConfig>())
            {
                ab.Add(test);
                test.Init();
            }
            ab.StartRoutine(ab.ApplyNextFrame());
        }

        private void Add(global::Game.IRemoteConfig test)
        {
            _dictionary.Add(test.GetType(), test);
            _order.Add(test.GetType());
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        private IEnumerator ApplyNextFrame()
        {
            yield return null;
            foreach (var t in _order) _dictionary[t].ApplyRemoteConfigs();
        }

        public static T Get<T>() where T : Behaviour, global::Game.IRemoteConfig, new() => Live.GetTest<T>();

        public T GetTest<T>() where T : Behaviour, global::Game.IRemoteConfig, new()
        {
            if (!_dictionary.ContainsKey(typeof(T))) Add(SceneObject.AddComponent<T>());
            return (T)_dictionary[typeof(T)];
        }
    }
}

/// <summary>Whether the levels show their shoe pickups.</summary>
public sealed class ShoesAB : Game.BooleanGaTest
{
    public override string ConfigKey => "Kek";
    public override string ABTestKey => "Mem";
}
