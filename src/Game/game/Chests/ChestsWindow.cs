/*
 * Runs a bonus round in which keys held in the save are spent on chests and the prizes are summed
 * until paid as coins. Showing the window resets its look, wires the buttons and builds one view
 * per prize. Each chest tap goes through TryOpenChest, which adds to a shared running sum. Update
 * reads the key count every frame and, at zero, swaps the hint for the video and claim buttons; a
 * watched video adds keys, which sends play back to the chests. Claiming pays the sum and starts
 * the closing routine, while hiding pays whatever is still unpaid.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Zuq.Advertising;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>One chest of the chests window: closed, or open showing its prize.</summary>
public sealed class ChestView : Behaviour
{
    public Image? _icon;
    public SceneObject? _openVFX;
    public Text? _message;
    public Sprite? _closedIcon;
    public Sprite? _openedIcon;

    /// <summary>
    /// Open state is read from the sprite on display, not from a flag, so the closed and opened
    /// sprites must be two different objects.
    /// </summary>
    public bool IsOpen => _icon is not null && _openedIcon is not null && ReferenceEquals(_icon.Sprite, _openedIcon);

    public void SetCloseView()
    {
        if (_icon is not null) _icon.Sprite = _closedIcon;
        MessageFrame?.SetActive(false);
        _openVFX?.SetActive(false);
    }

    public void SetOpenView(string text)
    {
        if (_icon is not null) _icon.Sprite = _openedIcon;
        if (_message is not null) _message.Value = text;
        MessageFrame?.SetActive(true);
        _openVFX?.SetActive(true);
    }

    // The prize text sits in a frame of its own, which shows and hides with it.
    private SceneObject? MessageFrame => _message?.Transform.Parent?.SceneObject;
}

/// <summary>
/// The bonus game of nine chests: each key opens one chest and shows its coin prize, the opened prizes
/// add up, and claiming pays the sum. With the keys spent, a watched video gives three more keys (twice
/// per showing at most). Prizes opened and not claimed are paid when the window goes.
/// </summary>
public sealed class ChestsWindow : ParameterWindow<ChestsGenerator>
{
    public const int KeysPerVideo = 3;
    public const int VideosPerShowing = 2;
    public const float ClaimDelay = 3f;
    public const float PulseScale = 1.1f;
    public const float PulseTime = 0.33f;
    public const float PulsePause = 0.1f;

    public ChestView? _viewTemplate;
    public SceneObject? _title;
    public SceneObject? _message;
    public Button? _keysButton;
    public Button? _claimButton;
    /// <summary>
    /// Each key view needs two children: child 0 shows a key still held, child 1 a spent one. Views
    /// with fewer children are skipped.
    /// </summary>
    public Transform? _key1;
    public Transform? _key2;
    public Transform? _key3;
    public Image? _keysRewardIcon;
    public Image? _keysLoadIcon;
    public Transform? _row1;
    public Transform? _row2;
    public Transform? _row3;
    public SceneObject? _buttons;
    public SceneObject? _counter;
    private Routine? _keysPulse;
    /// <summary>
    /// Sum of opened prizes not yet paid. PayRewardCount is what zeroes it; OnShowWith leaves it
    /// alone.
    /// </summary>
    private int _rewardCount;
    private int _keysAdsRewardCount;
    /// <summary>
    /// Set by Closing and cleared on the next show. It keeps Update from bringing the buttons back
    /// during the coin shower and keeps a second closing from starting.
    /// </summary>
    private bool _windowClosing;
    private Routine? _claimDelay;
    private readonly List<ChestView> _chests = new();

    public int RewardCount => _rewardCount;
    public int KeysAdsRewardCount => _keysAdsRewardCount;
    public bool WindowClosing => _windowClosing;
    public IReadOnlyList<ChestView> Chests => _chests;
    public bool IsPulsing => _keysPulse is { IsDone: false };

    private static uint Keys => Save.Inventory.GetConsumableItemAmount(EnumConsumable.KEY);

    protected override void OnShowWith(ChestsGenerator generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        _windowClosing = false;
        _keysAdsRewardCount = 0;
        _buttons?.SetActive(false);
        _counter?.SetActive(true);
        _message?.SetActive(true);
        ChangeKeysView(true);

        if (_keysButton is not null)
        {
            // The same window can be shown again, so old listeners go first; otherwise one tap
            // would call the handler several times.
            _keysButton.OnClick.RemoveAllListeners();
            _keysButton.OnClick.AddListener(TakeKeysForAds);
            SetKeysButtonReady(Ads.HasReward());
        }
        if (_claimButton is not null)
        {
            _claimButton.SceneObject.SetActive(false);
            _claimButton.OnClick.RemoveAllListeners();
            _claimButton.OnClick.AddListener(Claim);
        }
        FillGrid(generator.Rewards);
    }

    private void Claim()
    {
        UI.Show<CoinsCounterWindow>();
        PayRewardCount();
        StartClosing();
    }

    private void PayRewardCount()
    {
        // The check also guards the cast: a negative sum turned into uint would wrap to a huge
        // amount in unchecked code.
        if (_rewardCount > 0) Save.Inventory.AddConsumableItem(EnumConsumable.COIN, (uint)_rewardCount);
        // Zeroing makes a second call harmless: after Claim has paid, OnHidden finds 0 and adds
        // nothing.
        _rewardCount = 0;
    }

    /// <summary>Lays the chests out in their places, three rows of three, closed, each hiding its prize.</summary>
    public void FillGrid(IReadOnlyList<int> prizes)
    {
        foreach (var c in _chests)
            if (c.IsAlive) SceneObject.Destroy(c.SceneObject);
        _chests.Clear();
        // The offsets 0, 3 and 6 assume at most three places per row. A fourth child in the first
        // row would take prize 3, which the second row also uses.
        FillRow(_row1, 0, prizes);
        FillRow(_row2, 3, prizes);
        FillRow(_row3, 6, prizes);
    }

    private void FillRow(Transform? row, int first, IReadOnlyList<int> prizes)
    {
        if (row is null || _viewTemplate is null) return;
        // Stops at the end of the row or of the prizes, whichever comes first. With 5 prizes the
        // second row gets indexes 3 and 4, and the third row stays empty.
        for (int i = 0; i < row.ChildCount && first + i < prizes.Count; i++)
        {
            var view = SceneObject.Instantiate(_viewTemplate, row.GetChild(i));
            view.SetCloseView();
            // Declared inside the loop, so each click handler captures its own chest and prize.
            int prize = prizes[first + i];
            var button = view.GetComponent<Button>();
            if (button is not null)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => TryOpenChest(view, prize));
            }
            _chests.Add(view);
        }
    }

    /// <summary>Opens the chest with one key and counts its prize; nothing without a key or on an open chest.</summary>
    public void TryOpenChest(ChestView view, int prize)
    {
        if (Keys == 0 || view.IsOpen) return;
        view.SetOpenView(prize.ToString(CultureInfo.InvariantCulture));
        DisableKeyView();
        Save.Inventory.RemoveConsumableItem(EnumConsumable.KEY, 1);
        OpenChest(prize);
    }

    public void OpenChest(int prize) => _rewardCount += prize;

    private Transform?[] KeyViews => [_key1, _key2, _key3];

    /// <summary>Lights (or spends) the views of the keys held, three at most.</summary>
    public void ChangeKeysView(bool lit)
    {
        var views = KeyViews;
        // The minimum is taken as uint before the cast, so a very large key count cannot turn
        // negative. With 5 keys n is 3; with 2 keys only the first two views change and the third
        // keeps its state.
        int n = (int)Math.Min(Keys, (uint)views.Length);
        for (int i = 0; i < n; i++)
        {
            var key = views[i];
            if (key is null || key.ChildCount < 2) continue;
            key.GetChild(0).SceneObject.SetActive(lit);
            key.GetChild(1).SceneObject.SetActive(!lit);
        }
    }

    /// <summary>Spends the last lit key view.</summary>
    public void DisableKeyView()
    {
        var views = KeyViews;
        // Goes from the last view back and relies on what is lit, not on the inventory. With 5
        // keys held, the first three openings each put out one view and the fourth finds none lit.
        for (int i = views.Length - 1; i >= 0; i--)
        {
            var key = views[i];
            if (key is null || key.ChildCount < 2 || !key.GetChild(0).SceneObject.ActiveSelf) continue;
            key.GetChild(0).SceneObject.SetActive(false);
            key.GetChild(1).SceneObject.SetActive(true);
            return;
        }
    }

    protected override void Update()
    {
        if (Keys > 0) return;
        if (!_windowClosing)
        {
            _message?.SetActive(false);
            _counter?.SetActive(false);
            _buttons?.SetActive(true);
            // The button goes away once the second video has been rewarded, leaving only the
            // claim.
            _keysButton?.SceneObject.SetActive(_keysAdsRewardCount < VideosPerShowing);
            _claimButton?.SceneObject.SetActive(true);
        }
        if (!IsPulsing) _keysPulse = StartRoutine(PulseKeysButton());
        // One delayed show at a time, not a new one every frame.
        if (_claimButton is { SceneObject.ActiveInHierarchy: false } && _claimDelay is not { IsDone: false })
            _claimDelay = StartRoutine(WaitForContinueButton(ClaimDelay));
        // Asks for a video only while the button is disabled and its reward icon hidden; once one
        // is ready the button is enabled and the asking stops.
        if (_keysButton is { Interactable: false } && _keysRewardIcon is { SceneObject.ActiveInHierarchy: false })
        {
            bool ready = Ads.HasReward();
            SetKeysButtonReady(ready);
            if (ready && !IsPulsing) _keysPulse = StartRoutine(PulseKeysButton());
        }
    }

    private void SetKeysButtonReady(bool ready)
    {
        if (_keysButton is not null) _keysButton.Interactable = ready;
        _keysRewardIcon?.SceneObject.SetActive(ready);
        _keysLoadIcon?.SceneObject.SetActive(!ready);
    }

    /// <summary>Shows the claim button after <paramref name="seconds"/>.</summary>
    public IEnumerator WaitForContinueButton(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _claimButton?.SceneObject.SetActive(true);
    }

    private IEnumerator PulseKeysButton()
    {
        while (true)
        {
            // Tested once per cycle, about 0.86 seconds. Clearing the handle lets Update start a
            // new pulse later.
            if (!SceneObject.ActiveInHierarchy || _keysButton is null)
            {
                _keysPulse = null;
                yield break;
            }
            var t = _keysButton.Transform;
            // Scale grows from 1 to 1.1, passing 1.05 at p = 0.5; the second tween retraces it.
            // The clamp keeps an overshooting p within that range.
            yield return Tween.DoTween(PulseTime, p => t.LocalScale = Vector3.One * (1f + (PulseScale - 1f) * Math.Clamp(p, 0f, 1f)));
            yield return new WaitForSeconds(PulsePause);
            yield return Tween.DoTween(PulseTime, p => t.LocalScale = Vector3.One * (PulseScale + (1f - PulseScale) * Math.Clamp(p, 0f, 1f)));
            yield return new WaitForSeconds(PulsePause);
        }
    }

    public void TakeKeysForAds() => Ads.ShowReward(OnPlayerNeedReward, OnPlayerFailReward);

    /// <summary>A watched video: three more keys, and the player goes back to opening chests.</summary>
    public void OnPlayerNeedReward()
    {
        _keysAdsRewardCount++;
        // Keys must be added before ChangeKeysView, which reads the count and would light nothing
        // at 0. A count above zero also makes Update return early, so the buttons hidden here stay
        // hidden.
        Save.Inventory.AddConsumableItem(EnumConsumable.KEY, KeysPerVideo);
        _message?.SetActive(true);
        _counter?.SetActive(true);
        _buttons?.SetActive(false);
        ChangeKeysView(true);
    }

    public void OnPlayerFailReward() => _buttons?.SetActive(true);

    public void OnPlayerSkipReward() => StartClosing();

    private void StartClosing()
    {
        if (_windowClosing) return;
        StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        UI.Show<CoinsCounterWindow>();
        // Must be set before the buttons are hidden: with no keys left, Update would otherwise
        // show them again on its next run.
        _windowClosing = true;
        _keysButton?.SceneObject.SetActive(false);
        _claimButton?.SceneObject.SetActive(false);
        _title?.SetActive(false);
        yield return CoinShower.Play(this);
        UI.Show<MainWindow>();
        Close();
    }

    protected override void OnHidden()
    {
        PayRewardCount();
        // Drops the old handle so that IsPulsing is false and the next showing can start its own
        // pulse.
        _keysPulse = null;
    }
}
