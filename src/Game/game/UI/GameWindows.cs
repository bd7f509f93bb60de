using System.Collections;
using System.Globalization;
using Ormsand.Zuq.Advertising;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq
{
    public enum EnumPlayButtonAction
    {
        ON_CLICK = 0,
        ON_DOWN = 1,
    }

    /// <summary>The start screen of each level: play, the market and the settings, and the level's number.</summary>
    public sealed class MainWindow : ParameterlessWindow
    {
        public const string LevelIndexParameter = "INDEX";

        public Button? _playButton;
        public EnumPlayButtonAction _playButtonAction = EnumPlayButtonAction.ON_CLICK;
        public Button? _shopButton;
        public Button? _settingsButton;
        public TextParameters? _levelNumberParameter;

        /// <summary>Opens the market; the market is a later part of the game, so until it installs itself the button does nothing.</summary>
        public static Action OpenMarket = static () => { };

        protected override void OnInit()
        {
            if (_playButton is not null)
            {
                switch (_playButtonAction)
                {
                    case EnumPlayButtonAction.ON_DOWN:
                        _playButton.SceneObject.GetOrCreate<EventTrigger>().AddListener(EventTriggerType.PointerDown, _ => Play());
                        break;
                    case EnumPlayButtonAction.ON_CLICK:
                        _playButton.OnClick.AddListener(Play);
                        break;
                }
            }
            if (_shopButton is not null)
            {
                _shopButton.SceneObject.SetActive(Settings.SHOP_ENABLE);
                _shopButton.OnClick.AddListener(static () => OpenMarket());
            }
            _settingsButton?.OnClick.AddListener(static () => UI.Show<SettingsWindow>());
        }

        protected override void OnShowed() => SyncLevelNumber();

        public void Play()
        {
            Hide();
            G.Instance?.Session?.LaunchLevel();
        }

        public void SyncLevelNumber() =>
            _levelNumberParameter?.SetParameterValue(LevelIndexParameter,
                (Save.Progress.Level + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The screen after a won level: shows the earned coins, pays them and builds the next level.</summary>
    public sealed class WinWindow : ParameterlessWindow
    {
        public const string LevelRewardConfig = "@level_rewards/level_reward";

        public Text? _coinsCountText;
        public LevelRewardSection? _levelReward;
        public TimerRewardButtonsSection? _rewardButtons;
        private bool _haveReward;

        /// <summary>Whether the level-item reward is shown; the build's switch, which tests may turn on.</summary>
        internal static bool LevelRewardEnabled = Settings.LEVEL_REWARD_ENABLE;

        /// <summary>The level-item reward record read at each win.</summary>
        public Ormsand.Autogen.ConfLevelItemRewards? LevelReward => _levelReward?.Progression?.Rewards;

        protected override void OnInit() => _rewardButtons?._resultCallback = OnResult;

        protected override void OnShowed()
        {
            Ads.ShowInterstitial();
            Counter?.SetCoinsText(CoinsCounterWindow.GetCoinsCount(SyncCoinsTextType.ALL));
            SyncCoinsCountText();
            // The reward item is chosen and kept on every win; its progress shows only when the feature is on.
            _levelReward?.Init(LevelRewardConfig);
            if (LevelRewardEnabled && _levelReward is { } reward && reward.HasReward())
            {
                reward.Show();
                reward.ChangeProgress(true);
                _rewardButtons?.Hide();
                StartRoutine(OfferAfterLevelReward(reward));
            }
            else
            {
                _levelReward?.Hide();
                _rewardButtons?.Show();
                _rewardButtons?.Begin();
            }
        }

        private IEnumerator OfferAfterLevelReward(LevelRewardSection reward)
        {
            while (reward.IsWorking) yield return null;
            _rewardButtons?.Show();
            _rewardButtons?.Begin();
        }

        private static CoinsCounterWindow? Counter => UI.GetOrCreate<CoinsCounterWindow>();

        private static int EarnedCoins => G.Instance?.Session?.EarnedCoins ?? 0;

        public void SyncCoinsCountText() => SetCoinsCountText(EarnedCoins);

        public void SetCoinsCountText(int coins)
        {
            if (_coinsCountText is not null) _coinsCountText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", coins);
        }

        private void OnResult(EnumRewardResult result)
        {
            switch (result)
            {
                case EnumRewardResult.SKIP: StartClosing(); break;
                case EnumRewardResult.FAIL: _rewardButtons?.Begin(); break;
                case EnumRewardResult.NEED_REWARD: MultiplyAndClose(); break;
                default: throw new ArgumentOutOfRangeException(nameof(result), result, null);
            }
        }

        private void MultiplyAndClose()
        {
            G.Instance?.Session?.MultiplyEarnedCoins(_rewardButtons?.Power ?? 1);
            _haveReward = true;
            SyncCoinsCountText();
            StartClosing();
        }

        public void StartClosing()
        {
            G.Instance?.Session?.SaveEarnedCoins();
            UI.StartRoutine(Closing());
        }

        private IEnumerator Closing()
        {
            _rewardButtons?.Hide();
            var counter = UI.Show<CoinsCounterWindow>();
            counter.SetCoinsText(CoinsCounterWindow.GetCoinsCount(SyncCoinsTextType.ALL));
            if (_haveReward) yield return counter.ShowScreenCoins();
            G.Instance?.Session?.BuildLevel();
        }
    }

    /// <summary>The screen after a lost level: skip restarts it, a watched video skips past it.</summary>
    public sealed class LoseWindow : ParameterlessWindow
    {
        public RewardButtonsSection? _rewardButtonsSection;

        protected override void OnInit() => _rewardButtonsSection?._resultCallback = OnResult;

        protected override void OnShowed()
        {
            Ads.ShowInterstitial();
            _rewardButtonsSection?.Begin();
        }

        private void OnResult(EnumRewardResult result)
        {
            switch (result)
            {
                case EnumRewardResult.SKIP: G.Instance?.Session?.Restart(); break;
                case EnumRewardResult.FAIL: _rewardButtonsSection?.Begin(); break;
                default: G.Instance?.Session?.SkipLevel(); break;
            }
        }
    }

    /// <summary>The player's switches (sound, vibration) and the way to the privacy page.</summary>
    public sealed class SettingsWindow : ParameterlessWindow
    {
        public Button? _closeButton;
        public Button? _backupItemsButton;
        public Button? _gdprButton;
        public CheckBox? _soundBox;
        public CheckBox? _vibrationBox;
        public CheckBox? _adsBox;
        public CheckBox? _ccpaBox;

        public override int ZOrder => -5;

        protected override void OnInit()
        {
            _closeButton?.OnClick.AddListener(Close);
            if (_soundBox is not null)
            {
                _soundBox.SetState(GameSettings.SoundIsActive);
                // The box's own state is not consulted: each change flips the setting.
                _soundBox.OnChangeState += static _ => GameSettings.SoundToggle();
            }
            if (_vibrationBox is not null)
            {
                _vibrationBox.SetState(GameSettings.VibrationIsActive);
                _vibrationBox.OnChangeState += static _ => GameSettings.VibrationToggle();
            }
            _backupItemsButton?.OnClick.AddListener(static () => { });
            _gdprButton?.OnClick.AddListener(OpenInformationWindow);
            if (_ccpaBox is not null)
            {
                _ccpaBox.SetInteractable(false);
                _ccpaBox.SetState(false);
                _ccpaBox.OnChangeState += static _ => { };
                _ccpaBox.SceneObject.SetActive(false);
            }
            if (_adsBox is not null)
            {
                _adsBox.OnChangeState += static _ => { };
                _adsBox.SetState(true);
                _adsBox.SetInteractable(true);
            }
        }

        public void OpenInformationWindow() => UI.Show<GDPRWindow>();
    }

    /// <summary>The privacy page: opens the privacy policy and the terms of service in the browser.</summary>
    public sealed class GDPRWindow : ParameterlessWindow
    {
        /// <summary>
        /// Where the privacy policy and the terms live. They are settings of the build, not of the code:
        /// the defaults are placeholders of our own until the real pages exist.
        /// </summary>
        public static string PRIVACY_URL = "https://zuq.example/privacy";
        public static string TESMS_OF_SERVICE_URL = "https://zuq.example/terms";

        public Button? _closeButton;
        public Button? _privacyButton;
        public Button? _termsButton;

        public override int ZOrder => -10;

        protected override void OnInit()
        {
            _closeButton?.OnClick.AddListener(Close);
            _privacyButton?.OnClick.AddListener(static () => OpenURL(PRIVACY_URL));
            _termsButton?.OnClick.AddListener(static () => OpenURL(TESMS_OF_SERVICE_URL));
        }

        public static void OpenURL(string url) => Application.OpenURL(url);
    }
}
