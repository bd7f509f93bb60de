/*
 * Sets the look of a single calendar cell, which DailyWindow copies from a template for each day.
 * The window calls SetItemView first, then SetReceivedView for days up to and including today,
 * SetNewView for today, and ChangeBackground for the last day. These calls overwrite each other's
 * background and time colour, so the last one wins.
 */
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>One day cell of the daily calendar: the day's item, its label, and the look of a past, current or last day.</summary>
public sealed class DailyRewardView : Behaviour
{
    public enum BackgroundEnum
    {
        DEFAULT = 0,
        RECEIVED = 1,
        LAST_DAY = 2,
    }

    /// <summary>
    /// Each part is optional: the methods skip whichever is null.
    /// </summary>
    public Image? _background;
    public Image? _icon;
    public Text? _message;
    public Text? _time;
    public Sprite? _defaultBackground;
    public Sprite? _getBackground;
    public Sprite? _currentBackground;
    public Sprite? _lastDayBackground;
    public SceneObject? _newVFX;
    public SceneObject? _receivedMarker;
    public Color _defaultColour = Color.FromBytes(255, 255, 255);
    public Color _currentColour = Color.FromBytes(255, 255, 255);
    public Color _getColour = Color.FromBytes(255, 255, 255);
    public Color _lastDayColour = Color.FromBytes(255, 255, 255);

    /// <summary>
    /// Leaves the received marker and the effect object in the state the template gave them.
    /// </summary>
    public void SetItemView(Sprite? icon, string time)
    {
        if (_icon is not null) _icon.Sprite = icon;
        if (_message is not null)
        {
            _message.Value = "";
            _message.Color = _defaultColour;
        }
        SetBackground(_defaultBackground);
        if (_time is not null)
        {
            _time.Value = time;
            _time.Color = _defaultColour;
        }
    }

    public void SetReceivedView()
    {
        _message?.SceneObject.SetActive(false);
        SetTimeColour(_getColour);
        SetBackground(_getBackground);
        _receivedMarker?.SetActive(true);
    }

    /// <summary>
    /// Today's cell has already been through SetReceivedView, so this must show the message again
    /// and hide the marker, not just change colours.
    /// </summary>
    public void SetNewView()
    {
        _icon?.SceneObject.SetActive(true);
        if (_message is not null)
        {
            _message.SceneObject.SetActive(true);
            _message.Color = _defaultColour;
        }
        SetTimeColour(_currentColour);
        SetBackground(_currentBackground);
        _newVFX?.SetActive(true);
        _receivedMarker?.SetActive(false);
    }

    public void ChangeBackground(BackgroundEnum background)
    {
        switch (background)
        {
            case BackgroundEnum.LAST_DAY:
                SetBackground(_lastDayBackground);
                SetTimeColour(_lastDayColour);
                break;
            // Same look as SetReceivedView; the window uses it on today's cell as it closes.
            case BackgroundEnum.RECEIVED:
                SetBackground(_getBackground);
                _message?.SceneObject.SetActive(false);
                _receivedMarker?.SetActive(true);
                SetTimeColour(_getColour);
                break;
            // Resets only background and time colour; a message hidden or marker shown earlier
            // stays so.
            case BackgroundEnum.DEFAULT:
                SetBackground(_defaultBackground);
                SetTimeColour(_defaultColour);
                break;
        }
    }

    private void SetBackground(Sprite? sprite)
    {
        // A null sprite is assigned too, so a look with no sprite set clears the previous
        // background.
        if (_background is not null) _background.Sprite = sprite;
    }

    private void SetTimeColour(Color colour)
    {
        if (_time is not null) _time.Color = colour;
    }
}
