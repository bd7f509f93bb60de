using System.Globalization;
using System.Numerics;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>
/// A development overlay: a running log text and named values that follow their source, drawn as
/// labels in the top left corner, one pass a frame.
/// </summary>
public sealed class LogGUI : Behaviour
{
    private const float LabelFontSize = 30f;
    private const float Margin = 0.01f;
    private const float LineStep = LabelFontSize * 1.25f / ScreenText.ReferenceHeight;

    private string _log = "";
    private readonly Dictionary<string, ValueWrapper<int>> _trackedInt = new();
    private readonly Dictionary<string, ValueWrapper<float>> _trackedFloat = new();
    private readonly List<string> _labels = new();
    private readonly List<ScreenText> _drawn = new();

    /// <summary>Appends the object's text to the log, with no separator; null appends nothing.</summary>
    public void Log(object? message)
    {
        if (message is not null) _log += message.ToString();
    }

    /// <summary>
    /// Shows <paramref name="value"/> under <paramref name="name"/> from now on; int and float values
    /// only, others are ignored. A name already tracked for that kind fails.
    /// </summary>
    public void Track<T>(object name, ValueWrapper<T> value)
    {
        string key = Convert.ToString(name, CultureInfo.InvariantCulture) ?? "";
        switch (value)
        {
            case ValueWrapper<int> i: _trackedInt.Add(key, i); break;
            case ValueWrapper<float> f: _trackedFloat.Add(key, f); break;
        }
    }

    /// <summary>The labels of one pass: the log, then each tracked int, then each tracked float.</summary>
    public IReadOnlyList<string> Labels()
    {
        _labels.Clear();
        _labels.Add(_log);
        foreach (var (name, w) in _trackedInt)
            _labels.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1}", name, w.Value));
        foreach (var (name, w) in _trackedFloat)
            _labels.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1}", name, w.Value));
        return _labels;
    }

    protected override void LateUpdate()
    {
        var labels = Labels();
        while (_drawn.Count < labels.Count)
        {
            var line = new SceneObject("LogGUI label", Transform).AddComponent<ScreenText>();
            line.FontSize = LabelFontSize;
            line.Alignment = TextAlignment.Left;
            line.Position = new Vector2(Margin, 1f - Margin - LineStep * _drawn.Count);
            _drawn.Add(line);
        }
        for (int i = 0; i < _drawn.Count; i++) _drawn[i].Text = i < labels.Count ? labels[i] : "";
    }
}
