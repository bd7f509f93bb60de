/*
 * Holds three independent widgets: a two-state switch, a language chooser and a label for one
 * language. The switch sends each change through Refresh, which brings pictures and button in line
 * with its two flags. The chooser fills its drop-down when enabled, and a pick writes
 * LocalizationManager.CurrentLanguage before the shown name and flag are read back from it. The
 * label translates itself once, in Start.
 */
using Ormsand.Zuq.Core.Localization;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>An on-off switch with an active and an inactive picture, flipped by its button.</summary>
public sealed class CheckBox : Behaviour
{
    /// <summary>
    /// Raised by Click only, with the new state; SetState changes the switch silently.
    /// </summary>
    public event Action<bool>? OnChangeState;
    public Button? _button;
    public Image? _activeImage;
    public Image? _inactiveImage;
    private bool _isInteractable = true;
    /// <summary>
    /// Starts checked, so a first click without an earlier SetState reports false.
    /// </summary>
    private bool _isChecked = true;

    public bool IsInteractable => _isInteractable;
    public bool IsChecked => _isChecked;

    protected override void Start() => _button?.OnClick.AddListener(Click);

    public void SetState(bool isEnabled)
    {
        _isChecked = isEnabled;
        Refresh();
    }

    public void SetInteractable(bool isInteractable)
    {
        _isInteractable = isInteractable;
        Refresh();
    }

    private void Refresh()
    {
        _activeImage?.SceneObject.SetActive(_isChecked);
        _inactiveImage?.SceneObject.SetActive(!_isChecked);
        if (_button is null) return;
        _button.Interactable = _isInteractable;
        // The button's target graphic follows the picture on show, so it has to change with each
        // flip.
        _button.TargetGraphic = _isChecked ? _activeImage : _inactiveImage;
    }

    /// <summary>What a click on the button does.</summary>
    internal void Click()
    {
        if (!_isInteractable) return;
        _isChecked = !_isChecked;
        Refresh();
        // Comes last, so handlers already see the new IsChecked and the updated pictures.
        OnChangeState?.Invoke(_isChecked);
    }
}

/// <summary>Turns the drop-down list on its object into a language chooser and shows the chosen language's name and flag.</summary>
public sealed class ChangeLanguage : Behaviour
{
    public Text? activeItemText;
    public Image? activeItemImg;
    private Dropdown? _dropdown;
    /// <summary>
    /// The delegate added last, kept so that enabling again removes it first and a pick runs
    /// OnChoice once.
    /// </summary>
    private Action<int>? _attached;

    protected override void OnEnable()
    {
        _dropdown = GetComponent<Dropdown>();
        if (_dropdown is null) return;
        string current = LocalizationManager.CurrentLanguage;
        if (!LocalizationManager.HasSources) LocalizationManager.LoadSources();
        var languages = LocalizationManager.GetAllLanguages();
        _dropdown.ClearOptions();
        _dropdown.AddOptions(languages);
        // Set without notifying, since otherwise filling the list could count as a pick. IndexOf
        // gives −1 when the current language is not listed.
        _dropdown.SetValueWithoutNotify(languages.IndexOf(current));
        if (_attached is not null) _dropdown.OnValueChanged.RemoveListener(_attached);
        _attached = OnChoice;
        _dropdown.OnValueChanged.AddListener(_attached);
        UpdateShown();
    }

    /// <summary>
    /// Still shows the name and flag when OnEnable returned early for lack of a drop-down.
    /// </summary>
    protected override void Start() => UpdateShown();

    /// <summary>The player picked option <paramref name="index"/>.</summary>
    internal void OnChoice(int index)
    {
        if (_dropdown is null) return;
        // A negative index selects the first option, so −1 becomes 0.
        if (index < 0)
        {
            _dropdown.SetValueWithoutNotify(0);
            index = 0;
        }
        // The option's text is itself the language name, so options must stay untranslated. With
        // an empty list the language is left alone.
        if (index < _dropdown.Options.Count) LocalizationManager.CurrentLanguage = _dropdown.Options[index].Text;
        UpdateShown();
    }

    private void UpdateShown()
    {
        string current = LocalizationManager.CurrentLanguage;
        if (activeItemText is not null) activeItemText.Value = LocalizationManager.GetTranslation(current) ?? current;
        if (activeItemImg is not null && LocalizationManager.TryGetTranslation("FlagSprite", out var flag))
            activeItemImg.Sprite = LocalizationManager.GetTranslatedSprite(flag);
    }
}

/// <summary>One language's translated name and flag; the text's template content names the language.</summary>
public sealed class LanguageItem : Behaviour
{
    public Image? flagImage;
    public Text? text;
    public string term = "";

    protected override void Start()
    {
        if (text is null) return;
        // Read before the text is overwritten, because the translated name can no longer serve as
        // the term. This replaces any term set earlier.
        term = text.Value;
        text.Value = LocalizationManager.GetTranslation(term) ?? term;
        if (flagImage is not null && LocalizationManager.TryGetTranslation("FlagSprite", out var flag, term))
            flagImage.Sprite = LocalizationManager.GetTranslatedSprite(flag);
    }
}
