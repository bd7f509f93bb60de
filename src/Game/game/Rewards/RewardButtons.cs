using System.Collections;
using System.Globalization;
using Ormsand.Zuq.Advertising;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq
{
    /// <summary>
    /// The button of a rewarded offer: it waits, showing its loading state, until the ads facade has a
    /// video, then offers it; a watched video reports true to its owner, a failed one false.
    /// </summary>
    public class RewardButton : Behaviour
    {
        public Button? _button;
        public Text? _takeMessage;
        public Text? _loadingMessage;
        public Image? _statusIcon;
        public Sprite? _loadingSprite;
        public Sprite? _readySprite;
        protected Action<bool>? _rewardCallback;
        protected string _placement = "non";

        public string Placement => _placement;

        protected override void Awake()
        {
            _button?.OnClick.AddListener(OnClick);
            Init();
        }

        public virtual void Init() { }

        public void SetPlacement(string placement) => _placement = placement;

        public void SetHandler(Action<bool> handler) => _rewardCallback = handler;

        public virtual void Begin() => StartRoutine(RewardRoutine());

        protected virtual void OnRewardLoaded() { }

        protected IEnumerator RewardRoutine()
        {
            _takeMessage?.SceneObject.Hide();
            _loadingMessage?.SceneObject.Show();
            yield return WaitForReward();
            _takeMessage?.SceneObject.Show();
            _loadingMessage?.SceneObject.Hide();
            OnRewardLoaded();
        }

        // Polls the facade once a frame; ends in the first frame that finds the button already ready, so
        // one frame after the video became ready. The button waits from not interactable: a button left
        // interactable by its template or an earlier offer would otherwise skip the wait.
        private IEnumerator WaitForReward()
        {
            SceneObject.Show();
            if (_button is not null) _button.Interactable = false;
            while (_button is null || !_button.Interactable)
            {
                bool ready = Ads.HasReward();
                if (_button is not null) _button.Interactable = ready;
                if (_statusIcon is not null) _statusIcon.Sprite = ready ? _readySprite : _loadingSprite;
                yield return null;
            }
        }

        private void OnClick() => Ads.ShowReward(
            () =>
            {
                SceneObject.Hide();
                _rewardCallback!(true);
            },
            () => _rewardCallback!(false));
    }

    /// <summary>A reward button whose multiplier counts down from its maximum to its minimum while the video is on offer.</summary>
    public sealed class RewardTimerButton : RewardButton
    {
        public const float FirstStepDelay = 0.33f;
        public const float StepTime = 1f;

        public Image? _timer;
        public Text? _power;
        public int _maximumPower = 5;
        public int _minimumPower = 2;
        public Color _timerLoadColour = new(1f, 0.85f, 0.2f);
        public int Power { get; private set; } = 5;
        private Color _textColour = Color.White;

        public override void Init()
        {
            if (_power is not null) _textColour = _power.Color;
        }

        public override void Begin()
        {
            StartRoutine(RewardRoutine());
            Power = _maximumPower;
            _minimumPower = _minimumPower <= 0 ? 1 : Math.Min(_minimumPower, _maximumPower);
            if (_timer is not null)
            {
                _timer.FillAmount = 0;
                _timer.SceneObject.Hide();
            }
            _power?.SceneObject.Hide();
        }

        protected override void OnRewardLoaded() => StartRoutine(Countdown());

        private IEnumerator Countdown()
        {
            ShowPower();
            Paint(_timerLoadColour);
            _power?.SceneObject.Show();
            if (_timer is not null)
            {
                _timer.SceneObject.Show();
                _timer.FillAmount = 0;
            }
            yield return new WaitForSeconds(FirstStepDelay);
            while (_minimumPower < Power)
            {
                ShowPower();
                float from = _timer?.FillAmount ?? 0f;
                yield return Core.Tween.DoTween(StepTime, t =>
                {
                    if (_timer is not null) _timer.FillAmount = from + Math.Clamp(t, 0f, 1f) * (1f - from);
                });
                if (_timer is not null) _timer.FillAmount = 0;
                Power--;
            }
            ShowPower();
            Paint(_textColour);
            yield return null;
        }

        private void ShowPower()
        {
            if (_power is not null) _power.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", Power);
        }

        private void Paint(Color c)
        {
            if (_power is not null) _power.Color = c;
            if (_timer is not null) _timer.Color = c;
        }

        protected override void OnDisable() => StopAllRoutines();
    }
}
