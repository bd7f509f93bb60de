using System.Collections;
using System.Globalization;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Core.Localization;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>
/// The daily calendar: one cell per day, past days marked earned, today's reward highlighted. Closing it
/// by any of its buttons pays today's reward, multiplied by the offer's multiplier after a watched video
/// when the item may be multiplied.
/// </summary>
public sealed class DailyWindow : ParameterWindow<DailyReward>
{
    public const string TodayTerm = "Today";
    public const string EarnedTerm = "Earned";
    // Shown when the localisation tables lack the terms: the number over the word, and the past days' mark.
    public const string TodayFallback = "\nDAY";
    public const string EarnedFallback = "EARNED";

    public TimerRewardButtonsSection? _rewardSection;
    public DailyRewardView? _viewTemplate;
    public SceneObject? _title;
    public Transform? _row1;
    public Transform? _row2;
    public Transform? _row3;
    private DailyReward? _dailyReward;
    private DailyRewardView? _todayReward;
    // Nothing sets it: the calendar closes with the received look, not the coin show.
    private readonly bool _isCoinsReward = false;
    private bool _canPowerAmount;
    private int _powerAmount = 1;
    private readonly List<DailyRewardView> _views = new();
    private bool _closing;

    public IReadOnlyList<DailyRewardView> Views => _views;
    public DailyRewardView? TodayReward => _todayReward;
    public int PowerAmount => _powerAmount;

    protected override void OnShowWith(DailyReward reward)
    {
        _dailyReward = reward ?? throw new ArgumentNullException(nameof(reward));
        _closing = false;
        _powerAmount = 1;
        _canPowerAmount = reward.DaysCount > 0 && reward.GetItemForTheDay(Math.Clamp(reward.DayIndex, 0, reward.DaysCount - 1)).canMultiplie;
        if (!_canPowerAmount) _rewardSection?.HideRewardButton();
        _rewardSection?._resultCallback = OnResult;
        BuildGrid();
    }

    private void BuildGrid()
    {
        foreach (var v in _views)
            if (v.IsAlive) SceneObject.Destroy(v.SceneObject);
        _views.Clear();
        _todayReward = null;
        FillRow(_row1, 0);
        FillRow(_row2, 3);
        FillRow(_row3, 6);
    }

    private void FillRow(Transform? row, int firstDay)
    {
        if (row is null || _viewTemplate is null || _dailyReward is null) return;
        var reward = _dailyReward;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var place = row.GetChild(i);
            int day = firstDay + i;
            // A calendar shorter than the window leaves the cells past its last day empty.
            place.SceneObject.SetActive(day < reward.DaysCount);
            if (day >= reward.DaysCount) continue;
            var view = SceneObject.Instantiate(_viewTemplate, place);
            _views.Add(view);
            bool received = day <= reward.DayIndex;
            string text = received
                ? Translate(EarnedTerm, EarnedFallback)
                : (day + 1).ToString(CultureInfo.InvariantCulture) + Translate(TodayTerm, TodayFallback);
            view.SetItemView(Assets.Load<Sprite>(reward.GetItemForTheDay(day).iconPath), text);
            if (received) view.SetReceivedView();
            if (day == reward.DayIndex)
            {
                _todayReward = view;
                view.SetNewView();
            }
            if (day == reward.DaysCount - 1) view.ChangeBackground(DailyRewardView.BackgroundEnum.LAST_DAY);
        }
    }

    private static string Translate(string term, string fallback) =>
        LocalizationManager.TryGetTranslation(term, out var t) ? t : fallback;

    internal void OnResult(EnumRewardResult result)
    {
        switch (result)
        {
            case EnumRewardResult.SKIP:
            case EnumRewardResult.FAIL:
                TakeReward();
                StartClosing();
                break;
            case EnumRewardResult.NEED_REWARD:
                UI.Show<CoinsCounterWindow>();
                _powerAmount = _canPowerAmount ? _rewardSection?.Power ?? 1 : 1;
                TakeReward();
                StartClosing();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(result), result, null);
        }
    }

    /// <summary>Pays today's reward, when it is open, into the inventory; the calendar then moves on.</summary>
    public void TakeReward()
    {
        // A second press while the window closes must not pay twice.
        if (_closing || _dailyReward is null) return;
        if (!_dailyReward.TryGetReward(out var item) || item is null) return;
        long amount = (long)item.item.amount * Math.Max(_powerAmount, 1);
        Save.Inventory.AddPurchaseItem(item.item.protoId, amount >= uint.MaxValue ? uint.MaxValue : (uint)amount);
        _dailyReward.MarkReceived();
        UI.GetOrCreate<CoinsCounterWindow>()?.SyncCoinsCounter(SyncCoinsTextType.ALL, skipAnimation: false);
    }

    private void StartClosing()
    {
        if (_closing) return;
        _closing = true;
        StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        if (_isCoinsReward)
        {
            // The coin-shower ending, for a calendar that pays coins with a show.
            _rewardSection?.Hide();
            _title?.SetActive(false);
            yield return CoinShower.Play(this);
            UI.Show<MainWindow>();
            UI.Show<CoinsCounterWindow>();
        }
        else
        {
            _todayReward?.ChangeBackground(DailyRewardView.BackgroundEnum.RECEIVED);
            yield return null;
        }
        Close();
    }
}
