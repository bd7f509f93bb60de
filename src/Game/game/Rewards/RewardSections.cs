using Zuq.Engine;

namespace Ormsand.Zuq.Core
{
    /// <summary>
    /// A rewarded offer at the bottom of a window: a reward button and a skip button. It reports one
    /// result to its window: SKIP, NEED_REWARD for a watched video, FAIL for a failed one.
    /// </summary>
    public abstract class BaseRewardSection : Behaviour
    {
        public float _delayForShowingSkipButton = 3f;
        public SkipButton? _skipButton;
        private Routine? _skipButtonShowDelay;

        /// <summary>The window's result handler; windows assign it directly or through <see cref="SetCallback"/>.</summary>
        public RewardResult? _resultCallback;

        public abstract RewardButton? RewardButton { get; }

        protected override void Awake()
        {
            _skipButton?.SetHandler(OnSkip);
            RewardButton?.SetHandler(OnReward);
        }

        public void SetCallback(RewardResult callback) => _resultCallback = callback;

        /// <summary>Names where the offer is shown, for the ad network, on the section's reward button.</summary>
        public void SetPlacement(string placement) => RewardButton?.SetPlacement(placement);

        private void OnSkip() => _resultCallback?.Invoke(EnumRewardResult.SKIP);

        private void OnReward(bool rewarded) =>
            _resultCallback?.Invoke(rewarded ? EnumRewardResult.NEED_REWARD : EnumRewardResult.FAIL);

        /// <summary>Starts the offer: the skip button shows at once and no video is waited for.</summary>
        public void Begin()
        {
            HideRewardButton();
            ShowSkipButtonImmediately();
        }

        public void Show() => SceneObject.Show();

        public void Hide() => SceneObject.Hide();

        public void HideRewardButton() => RewardButton?.SceneObject.Hide();

        public void ShowSkipButtonImmediately() => _skipButton?.ShowView();

        public void ShowSkipButtonAfterTime()
        {
            StopRoutine(_skipButtonShowDelay);
            _skipButtonShowDelay = StartRoutine(DelayedSkip());
        }

        private System.Collections.IEnumerator DelayedSkip()
        {
            _skipButton?.HideView();
            yield return new WaitForSeconds(_delayForShowingSkipButton);
            _skipButton?.ShowView();
        }
    }

    /// <summary>An offer with a plain reward button.</summary>
    public sealed class RewardButtonsSection : BaseRewardSection
    {
        public RewardButton? _rewardButton;
        public override RewardButton? RewardButton => _rewardButton;
    }

    /// <summary>An offer whose reward button counts its multiplier down; <see cref="Power"/> multiplies the reward.</summary>
    public sealed class TimerRewardButtonsSection : BaseRewardSection
    {
        public RewardTimerButton? _rewardButton;
        public override RewardButton? RewardButton => _rewardButton;
        public int Power => _rewardButton?.Power ?? 1;
    }
}
