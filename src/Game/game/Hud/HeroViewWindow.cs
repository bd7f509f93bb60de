using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>The hero panels over the units of the world: made here, shown and hidden all together.</summary>
public sealed class HeroViewWindow : ParameterlessWindow
{
    /// <summary>The two colours of one party's panels.</summary>
    [Serializable]
    public sealed class PartyColors
    {
        public EnumParty Party;
        public Color Color1;
        public Color Color2;
    }

    public PartyColors[] _partyColors = [];
    public List<HeroView> _views = new();
    public bool _isVisible;

    /// <summary>Makes the hero panel at <paramref name="path"/> inside this window and keeps it.</summary>
    public HeroView CreateView(string path)
    {
        var view = Assets.Create<HeroView>(path, Transform);
        _views.Add(view);
        return view;
    }

    public void DeleteAll()
    {
        for (int i = 0; i < _views.Count; i++)
            if (_views[i] is { IsAlive: true } view) SceneObject.Destroy(view.SceneObject);
        _views.Clear();
    }

    public void HideAll()
    {
        for (int i = 0; i < _views.Count; i++) _views[i].Hide();
        _isVisible = false;
    }

    public void ShowAll()
    {
        for (int i = 0; i < _views.Count; i++) _views[i].Show();
        _isVisible = true;
    }

    public bool IsAllVisible() => _isVisible;

    /// <summary>The colours of exactly <paramref name="party"/> (a group value finds only an entry for that group), or null.</summary>
    public PartyColors? GetColorsForParty(EnumParty party)
    {
        for (int i = 0; i < _partyColors.Length; i++)
            if (_partyColors[i] is { } c && c.Party == party) return c;
        return null;
    }
}

/// <summary>One hero panel: an icon and two resource bars that follow a point of the world.</summary>
public sealed class HeroView : Behaviour
{
    public Image? _icon;
    public ResourceBar? _healthBar;
    public ResourceBar? _manaBar;
    public RectTransform? _rectTransform;

    public ResourceBar? HealthBar => _healthBar;
    public ResourceBar? ManaBar => _manaBar;

    public void Init() =>
        _rectTransform = Transform as RectTransform ?? throw new InvalidOperationException("HeroView must sit on a UI rectangle");

    public void SetIcon(string path)
    {
        var icon = _icon ?? throw new InvalidOperationException("HeroView has no icon image (_icon)");
        icon.Sprite = Assets.Load<Sprite>(path);
    }

    /// <summary>Places the panel over the world point <paramref name="p"/>, moved by the canvas offset's x and y.</summary>
    public void SetPosition(Vector3 p, Vector3 offset)
    {
        var rect = _rectTransform ?? throw new InvalidOperationException("HeroView.Init must run before SetPosition");
        var c = UI.Canvas.WorldToCanvasPosition(p, CameraManager.Main) + offset;
        rect.AnchoredPosition = new Vector2(c.X, c.Y);
    }

    public void Show()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }
}

/// <summary>
/// A bar of a normalised amount: the front bar shows a change at once, the back bar catches up
/// after a short delay, so a loss stays visible for a moment.
/// </summary>
public sealed class ResourceBar : Behaviour
{
    public Image? _instantBar;
    public Image? _backBar;
    public float _backBarDelay;
    public float _backBarSpeed;

    /// <summary>The back bar's catch-up of the last change (a handle: the tween is recycled once it is over).</summary>
    public TweenHandle _updateBackBar;

    /// <summary>Shows the amount <paramref name="v"/> (0 to 1).</summary>
    public void UpdateResource(float v)
    {
        var front = _instantBar ?? throw new InvalidOperationException("ResourceBar has no front bar (_instantBar)");
        var back = _backBar ?? throw new InvalidOperationException("ResourceBar has no back bar (_backBar)");
        front.FillAmount = v;
        if (_updateBackBar is { IsActive: true, IsPlaying: true }) _updateBackBar.Kill();
        _updateBackBar = TweenManager.Current.To(back, static b => b.FillAmount, static (b, f) => b.FillAmount = f, v, _backBarSpeed)
            .SetDelay(_backBarDelay);
    }

    /// <summary>Tints the front bar with the first colour of <paramref name="party"/>; a party without colours leaves it as it is.</summary>
    public void SetColor(EnumParty party)
    {
        var front = _instantBar ?? throw new InvalidOperationException("ResourceBar has no front bar (_instantBar)");
        var window = UI.GetOrCreate<HeroViewWindow>();
        if (window?.GetColorsForParty(party) is { } colors) front.Color = colors.Color1;
    }
}
