using System.Globalization;
using System.Text;
using Ormsand.Zuq.Core.Localization;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq
{
    /// <summary>
    /// Parameters of a localised text: the text's term is translated into the current language and each
    /// "{[NAME]}" in the translation is replaced by the parameter of that name.
    /// </summary>
    public sealed class TextParameters : Behaviour
    {
        public Text? _text;
        /// <summary>The term of the text.</summary>
        public string _term = "";
        /// <summary>Shown when no translation of the term exists.</summary>
        public string _fallback = "";
        private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

        public void SetParameterValue(string name, string value, bool refresh = true)
        {
            _values[name] = value;
            if (refresh) Refresh();
        }

        public string? GetParameterValue(string name) => _values.TryGetValue(name, out var v) ? v : null;

        protected override void OnEnable()
        {
            LocalizationManager.OnLocalizeEvent += Refresh;
            Refresh();
        }

        protected override void OnDisable() => LocalizationManager.OnLocalizeEvent -= Refresh;

        public void Refresh()
        {
            if (_text is null) return;
            var format = (_term.Length > 0 ? LocalizationManager.GetTranslation(_term) : null) ?? _fallback;
            var sb = new StringBuilder(format);
            foreach (var (k, v) in _values) sb.Replace("{[" + k + "]}", v);
            _text.Value = sb.ToString();
        }
    }
}
