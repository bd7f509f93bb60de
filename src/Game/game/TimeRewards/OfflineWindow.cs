/*
 * Pays out coins earned while the player was away, through a reward offer. OnShowWith stores the
 * amount and starts the offer, and the offer section answers through OnResult: a skip pays the
 * amount once, a watched video pays it times the section's Power, and a failure starts the offer
 * again. The _closing flag is cleared on showing and set by StartClosing, so a payment has to come
 * before the closing starts.
 */
using System.Collections;
using System.Globalization;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Core.SDK;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>The welcome-back screen: shows the coins earned away and pays them, multiplied after a watched video.</summary>
public sealed class OfflineWindow : ParameterWindow<int>
{
    public const string Currency = "gold";
    public const string ItemType = "offline";

    public TimerRewardButtonsSection? _rewardButtons;
    public Text? _coinsEarn;
    private int _bonusAmount;
    private bool _closing;

    public int BonusAmount => _bonusAmount;

    protected override void OnInit()
    {
        _rewardButtons?.Begin();
        _rewardButtons?._resultCallback = OnResult;
    }

    protected override void OnShowWith(int amount)
    {
        // If this instance has been closed before, the flag is still true, and AddCoins would pay
        // nothing.
        _closing = false;
        _rewardButtons?.Show();
        _rewardButtons?.Begin();
        UI.Show<CoinsCounterWindow>();
        _bonusAmount = amount;
        if (_coinsEarn is not null) _coinsEarn.Value = amount.ToString(CultureInfo.InvariantCulture);
    }

    internal void OnResult(EnumRewardResult result)
    {
        switch (result)
        {
            case EnumRewardResult.SKIP:
                // AddCoins returns at once when _closing is set, so it must run before
                // StartClosing.
                AddCoins(1);
                StartClosing();
                break;
            case EnumRewardResult.FAIL:
                _rewardButtons?.Begin();
                break;
            case EnumRewardResult.NEED_REWARD:
                AddCoins(_rewardButtons?.Power ?? 1);
                StartClosing();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(result), result, null);
        }
    }

    /// <summary>Pays the shown coins times <paramref name="multiplier"/>, once per showing.</summary>
    public void AddCoins(int multiplier)
    {
        if (_closing) return;
        // A negative amount or multiplier pays nothing rather than wrapping round to a huge sum.
        long coins = Math.Max(0L, (long)multiplier * _bonusAmount);
        // The product was taken as long, so 2,000,000,000 times 5 is a true 10,000,000,000 here
        // and is cut to 4,294,967,295.
        uint paid = coins >= uint.MaxValue ? uint.MaxValue : (uint)coins;
        ProductStatistics.ResourcesEvent(EnumProductResourcesFlow.SOURCES, Currency, paid, ItemType,
            EnumHelper.CoinId.ToString(CultureInfo.InvariantCulture));
        Save.Inventory.AddConsumableItem(EnumConsumable.COIN, paid);
    }

    private void StartClosing()
    {
        _closing = true;
        StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        _rewardButtons?.Hide();
        // The main window and Close wait here until the coin shower has ended.
        yield return CoinShower.Play(this);
        UI.Show<MainWindow>();
        UI.Show<CoinsCounterWindow>();
        Close();
    }
}
