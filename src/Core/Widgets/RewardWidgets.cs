using System.Globalization;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>The button of a rewarded offer that declines the reward and goes on; its owner hands it the action.</summary>
public sealed class SkipButton : Behaviour
{
    public Button? _button;
    public Text? _text;
    private Action? _callback;

    protected override void Awake()
    {
        _button = SceneObject.GetChild<Button>("Button");
        _text = SceneObject.GetChild<Text>("Button/Text");
        _button.OnClick.AddListener(Press);
    }

    // The owner sets the handler when it makes the offer; a press before that has nothing to run.
    private void Press() => _callback?.Invoke();

    public void SetHandler(Action handler) => _callback = handler;

    public void ShowView()
    {
        _button?.SceneObject.Show();
        _text?.SceneObject.Show();
    }

    public void HideView()
    {
        _button?.SceneObject.Hide();
        _text?.SceneObject.Hide();
    }
}

/// <summary>The level reward's progress picture: the item's open picture fills over its hidden one while a percentage counts up.</summary>
public sealed class LevelRewardFiller : Behaviour
{
    public event Action? OnCompletedFilling;
    public float _fillingTime = 2f;
    private float _startProgress;
    public Image? _backgroundImage;
    public Image? _fillingImage;
    public Text? _progressText;

    protected override void Awake()
    {
        _backgroundImage = Extensions.FindRecursive(Transform, "BackgroundImg")?.SceneObject.GetComponent<Image>();
        _fillingImage = Extensions.FindRecursive(Transform, "FilledImg")?.SceneObject.GetComponent<Image>();
        _progressText = Extensions.FindRecursive(Transform, "ProgressText")?.SceneObject.GetComponent<Text>();
    }

    public void SetItem(ConfLevelRewardItem item, float startProgress)
    {
        _startProgress = startProgress;
        var hidden = Assets.Load<Sprite>(item.hidedPreviewIcon);
        var open = Assets.Load<Sprite>(item.openPreviewIcon);
        if (_backgroundImage is not null) _backgroundImage.Sprite = hidden;
        if (_fillingImage is not null)
        {
            _fillingImage.Sprite = open;
            _fillingImage.FillAmount = startProgress / 100f;
        }
        ShowProgress(startProgress);
    }

    public Sequence FillTo(float progress)
    {
        var s = Tweening.Sequence();
        if (_fillingImage is not null) s.Append(_fillingImage.DoFillAmount(progress / 100f, _fillingTime).SetEase(Ease.OutQuad));
        s.Join(Tweening.To(ShowProgress, _startProgress, progress, _fillingTime).SetEase(Ease.OutQuad));
        s.AppendCallback(() => OnCompletedFilling?.Invoke());
        return s.SetLink(SceneObject);
    }

    private void ShowProgress(float value)
    {
        if (_progressText is not null) _progressText.Value = FormatPercent(value);
    }

    /// <summary>A progress in percent as shown: no decimals, then a percent sign ("45%").</summary>
    public static string FormatPercent(float value) => string.Format(CultureInfo.InvariantCulture, "{0:F0}%", value);
}

/// <summary>The preview of a shop section.</summary>
public abstract class BaseShopSectionPreview : Behaviour
{
    public abstract bool IsActive { get; }
    public abstract void Show(bool skipAnimation = true);
    public abstract void Hide(bool skipAnimation = true);
}

/// <summary>A section preview that shows nothing.</summary>
public sealed class SectionPreview : BaseShopSectionPreview
{
    public Transform? _view;
    public SceneObject? _lastItem;
    public SceneObject? _item;

    public override bool IsActive => false;

    public void ChangeItem(SceneObject item) { }
    public override void Show(bool skipAnimation = true) { }
    public override void Hide(bool skipAnimation = true) { }
}
