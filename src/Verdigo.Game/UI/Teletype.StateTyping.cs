using System.Globalization;
using System.Text;
using Verdigo.Engine;

namespace Verdigo;

public sealed partial class Teletype
{
    public sealed class StateTyping : MonoState<Teletype>
    {
        // Counting rounds down: a hair under a whole character (float time sums) still counts it.
        private const double Tolerance = 1e-6;

        public string _text = "";
        public string _noMBText = "";
        public StringInfo _stringInfo = new("");
        public int _index;
        public double _delta;
        public Action? _callback;

        /// <summary>Starts typing <paramref name="text"/> from nothing.</summary>
        public StateTyping with(string text, Action? callback)
        {
            _text = text ?? "";
            _callback = callback;
            // The hidden rest stands in for the text's width; one space for each run beyond ASCII keeps it short.
            _noMBText = WithoutNonAscii(_text);
            _stringInfo = new StringInfo(_text);
            _index = 0;
            if (m.Target() is { } label) label.richText = true;
            draw();
            return this;
        }

        public override void frameUpdate()
        {
            _delta += Time.deltaTime;
            _index = (int)Math.Floor(_delta / (1.0 / m.charactersPerSecond) + Tolerance);
            if (_index < _stringInfo.LengthInTextElements)
            {
                draw();
                return;
            }
            // All typed: the text itself, without an empty hidden rest.
            if (m.Target() is { } label) label.text = _text;
            var callback = _callback;
            toState<StateIdle>();
            callback?.Invoke();
        }

        private void draw()
        {
            if (m.Target() is not { } label) return;
            var shown = Math.Min(_index, _stringInfo.LengthInTextElements);
            var rest = Math.Min(_index, _noMBText.Length);
            var typed = shown == 0 ? "" : _stringInfo.SubstringByTextElements(0, shown);
            label.text = typed + HiddenOpen + _noMBText[rest..] + HiddenClose;
        }

        /// <summary>The text with every run of characters beyond U+007F as one space.</summary>
        private static string WithoutNonAscii(string text)
        {
            var b = new StringBuilder(text.Length);
            var inRun = false;
            foreach (var c in text)
            {
                if (c <= '\u007F')
                {
                    b.Append(c);
                    inRun = false;
                }
                else if (!inRun)
                {
                    b.Append(' ');
                    inRun = true;
                }
            }
            return b.ToString();
        }
    }
}
