/*
 * Runs the reward step after a win: it fills a progress bar and, once that is full, offers the
 * item in a window. Init must come first, since it builds the progression that ChangeProgress
 * advances. The bar's completion event leads to OnFillCompleted, which either ends the step or
 * opens ItemRewardWindow. The window turns the button section's results into a RewardStatus and
 * passes it back to OnResult, which pays out or hides the section and closes the window. IsWorking
 * spans that whole path, so a caller can wait on it.
 */
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

public enum RewardStatus
{
    PlayerNeedsReward = 0,
    PlayerRefused = 1,
}

public delegate void RewardWindowResult(RewardStatus status);

/// <summary>The win window's progress bar toward the next reward item, and the reward window once it is full.</summary>
public sealed class LevelRewardSection : Behaviour
{
    public bool IsWorking { get; private set; }
    private LevelRewardProgression? _progression;
    private LevelRewardFiller? _filler;
    private ItemRewardWindow? _rewardWindow;

    /// <summary>
    /// If no such child or component is found the filler stays null, and ChangeProgress then goes
    /// straight to OnFillCompleted without an animation.
    /// </summary>
    protected override void Awake() =>
        _filler = Transform.FindRecursive("IconsFillBar")?.SceneObject.GetComponent<LevelRewardFiller>();

    public LevelRewardProgression? Progression => _progression;

    public void Init(string id)
    {
        _progression = new LevelRewardProgression(id);
        if (_progression.HasReward) _filler?.SetItem(_progression.RewardItem, _progression.Progress);
    }

    public bool HasReward() => _progression?.HasReward ?? false;
    public void SetIsWorking(bool value) => IsWorking = value;
    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);

    public void ChangeProgress(bool canComplete)
    {
        if (_progression is null) return;
        IsWorking = true;
        _progression.ChangeProgress(canComplete);
        if (_filler is null)
        {
            OnFillCompleted();
            return;
        }
        // Subscribed before FillTo, so a completion raised during that very call is not missed.
        _filler.OnCompletedFilling += OnFillCompleted;
        _filler.FillTo(_progression.Progress);
    }

    private void OnFillCompleted()
    {
        // Each ChangeProgress subscribes anew; without this removal the second fill would run the
        // handler twice.
        if (_filler is not null) _filler.OnCompletedFilling -= OnFillCompleted;
        if (_progression is null || !_progression.ProgressIsFull)
        {
            // A bar short of 100 ends the step here. With a full bar IsWorking stays true until
            // the player answers in the window.
            IsWorking = false;
            return;
        }
        _rewardWindow = UI.GetOrCreate<ItemRewardWindow>() ?? throw new InvalidOperationException("the reward window could not be made");
        // Item and callback are set before Show, so the window has its content and someone to
        // report to once the player can press a button.
        _rewardWindow.SetItem(_progression.RewardItem);
        _rewardWindow.SetCallback(OnResult);
        _rewardWindow.Show();
    }

    private void OnResult(RewardStatus result)
    {
        switch (result)
        {
            case RewardStatus.PlayerNeedsReward: OnPlayerNeedReward(); break;
            case RewardStatus.PlayerRefused: OnPlayerSkipReward(); break;
            default: throw new ArgumentOutOfRangeException(nameof(result), result, null);
        }
        _rewardWindow?.Close();
        // Cleared last, after the payout and the closing, so that whoever waits on IsWorking does
        // not go on before they are done.
        IsWorking = false;
    }

    public void ApplyRewardItem() => _progression?.ApplyItemToInventory();
    /// <summary>
    /// Refusing leaves the saved bar full. The next LevelRewardProgression to be constructed sees
    /// that and draws again at 0, provided an item is still unowned.
    /// </summary>
    public void OnPlayerSkipReward() => Hide();
    public void OnPlayerNeedReward() => ApplyRewardItem();
}

/// <summary>Offers the full reward item in 3D; the reward buttons answer take or refuse.</summary>
public sealed class ItemRewardWindow : ParameterlessWindow
{
    public const string ContainerPath = "UI/ItemPreviews/ItemPreviewContainer";
    private SceneObject? _itemPreviewContainer;
    private BaseItemPreviewer? _itemPreviewer;
    private RewardWindowResult? _callback;
    public RewardButtonsSection? _rewardButtonsSection;

    /// <summary>The picture that shows the preview camera's texture.</summary>
    public RawImage? _previewImage;

    public override bool NeedShowBackground => true;

    public BaseItemPreviewer? Previewer => _itemPreviewer;

    protected override void OnInit()
    {
        _rewardButtonsSection?._resultCallback = OnSectionResult;
        _itemPreviewContainer = Assets.Create<SceneObject>(ContainerPath);
        if (_previewImage is not null) _previewImage.Texture = _itemPreviewContainer.GetComponent<PreviewContainer>()?.Texture;
        // The window created the preview container itself, so it also destroys it on closing; the
        // IsAlive test skips one that is already gone.
        OnClose += _ =>
        {
            if (_itemPreviewContainer is not null && _itemPreviewContainer.IsAlive) SceneObject.Destroy(_itemPreviewContainer);
        };
    }

    /// <summary>
    /// Each showing offers both ways at once: the reward button waits for a video (the item is a rewarded
    /// prize) and the skip button leaves the item.
    /// </summary>
    protected override void OnShowed()
    {
        if (_rewardButtonsSection is null) return;
        _rewardButtonsSection.Show();
        _rewardButtonsSection.RewardButton?.Begin();
        _rewardButtonsSection.ShowSkipButtonImmediately();
    }

    public void SetItem(ConfLevelRewardItem item)
    {
        // The previewer is created on the first call, from that item's type, and kept; later calls
        // just change the item it shows.
        if (_itemPreviewer is null)
        {
            _itemPreviewer = Ormsand.FactorySectionItemPreview.CreateItemPreview(item.itemType);
            if (_itemPreviewContainer is not null)
            {
                _itemPreviewer.SceneObject.SetParent(_itemPreviewContainer.Transform);
                // The preview stands at the container's own point.
                _itemPreviewer.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            }
        }
        _itemPreviewer.ChangeItem(item.item, false);
    }

    /// <summary>
    /// Holds a single callback: a later call replaces the earlier one, so a reused window does not
    /// report to a former owner.
    /// </summary>
    public void SetCallback(RewardWindowResult callback) => _callback = callback;

    private void OnSectionResult(EnumRewardResult result)
    {
        switch (result)
        {
            case EnumRewardResult.NEED_REWARD: OnPlayerNeedReward(); break;
            case EnumRewardResult.SKIP: OnPlayerSkipReward(); break;
            case EnumRewardResult.FAIL: OnPlayerFailReward(); break;
            default: throw new ArgumentOutOfRangeException(nameof(result), result, null);
        }
    }

    public void OnPlayerSkipReward() => _callback?.Invoke(RewardStatus.PlayerRefused);
    /// <summary>
    /// A failed video is not reported to the callback. The buttons start over and the window stays
    /// open, so the section keeps IsWorking true until the player takes or skips the item.
    /// </summary>
    public void OnPlayerFailReward() => _rewardButtonsSection?.Begin();
    public void OnPlayerNeedReward() => _callback?.Invoke(RewardStatus.PlayerNeedsReward);
}
