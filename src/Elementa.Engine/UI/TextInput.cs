using System.Numerics;
using System.Text;

namespace Elementa.Engine.UI;

/// <summary>
/// A one-line text field. A press focuses it (a press anywhere else, Escape or Return ends the focus); while
/// focused it takes the typed characters and the editing keys Backspace, Delete, Left, Right, Home and End
/// (held keys repeat; with Control, Backspace, Delete, Left and Right work a word at a time), in the order they
/// came, and shows a blinking caret. Return runs <see cref="OnSubmit"/> and is consumed so no dialog also sees it.
/// <see cref="TextComponent"/> shows the text, <see cref="Placeholder"/> shows while the field is empty.
/// Control characters in the typed text are ignored; editing comes from the keys.
/// </summary>
public class TextInput : Selectable, IPointerClickHandler
{
    /// <summary>The focused field of the current runtime (each runtime has its own keyboard).</summary>
    private static TextInput? _focused
    {
        get => Runtime.HasCurrent ? Runtime.Current.FocusedTextInput : null;
        set => Runtime.Current.FocusedTextInput = value;
    }

    private readonly StringBuilder _text = new();
    private int _caret;
    private float _repeatTimer;
    private Key _repeatKey;
    private float _focusTime;
    private bool _repeatControl;

    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    public event Action<string>? OnChanged;
    public event Action<string>? OnSubmit;
    public event Action<string>? OnEndEdit;

    /// <summary>The field that has the keyboard, if any (game hot keys should wait while one does).</summary>
    public static TextInput? Focused => _focused != null && !_focused.IsDestroyed && _focused.IsActiveAndEnabled ? _focused : null;

    public static bool AnyFocused => Focused != null;

    /// <summary>Longest text in characters; 0 = no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Optional filter: a typed character is kept only when it returns true.</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    public UiText? TextComponent { get; set; }
    /// <summary>The blinking caret (a thin bar, a child of the field), placed behind the character at the caret.</summary>
    public UiGraphic? Caret { get; set; }
    public UiGraphic? Placeholder { get; set; }

    public string Text
    {
        get => _text.ToString();
        set
        {
            var v = Clip(value ?? "");
            if (v == _text.ToString()) return;
            _text.Clear().Append(v);
            _caret = Math.Min(_caret, _text.Length);
            Changed();
        }
    }

    /// <summary>Caret index in the text (0 = before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => ReferenceEquals(Focused, this);

    /// <summary>Blinks twice a second while focused.</summary>
    public bool CaretVisible => IsFocused && ((int)((Runtime.Time.UnscaledTime - _focusTime) * 2f) & 1) == 0;

    public void Focus()
    {
        if (IsFocused || !IsInteractableNow) return;
        Focused?.Blur();
        _focused = this;
        _caret = _text.Length;
        _focusTime = Runtime.Time.UnscaledTime;
        _repeatKey = Key.None;
        UpdateView();
    }

    public void Blur()
    {
        if (!IsFocused) return;
        _focused = null;
        UpdateView();
        OnEndEdit?.Invoke(Text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == 0) Focus();
    }

    public void OnPointerClick(PointerEventData e) { }

    public override void Start() => UpdateView();

    public override void OnDisable()
    {
        base.OnDisable();
        if (ReferenceEquals(_focused, this)) { _focused = null; OnEndEdit?.Invoke(Text); }
        UpdateView();
    }

    public override void Update()
    {
        if (!IsFocused) return;
        var input = Runtime.Input;
        if (!IsInteractableNow) { Blur(); return; }

        // A press outside the field ends editing.
        if (input.GetMouseButtonDown(0) && !RectTransform.ContainsScreenPoint(input.MousePosition))
        {
            Blur();
            return;
        }

        // Characters and keys in the order they were typed, so taps shorter than a frame are all kept
        // ("xyz" and three quick Backspaces leave nothing).
        var events = input.KeyEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.IsText) { Insert(e.Char); continue; }
            if (e.Repeat)
            {
                // The system's own repeats of a held key edit again, and from then on the field's timer leaves
                // this key to them. (The window system also reports quick taps of one key as repeats.)
                if (e.Key is Key.Backspace or Key.Delete or Key.Left or Key.Right)
                {
                    if (_repeatKey == e.Key) _repeatKey = Key.None;
                    Edit(e.Key, e.Control);
                }
                continue;
            }
            switch (e.Key)
            {
                case Key.Enter:
                    input.ConsumeKey(Key.Enter);
                    OnSubmit?.Invoke(Text);
                    Blur();
                    return;
                case Key.Escape:
                    Blur();
                    return;
                case Key.Home: _caret = 0; Touched(); break;
                case Key.End: _caret = _text.Length; Touched(); break;
                case Key.Backspace or Key.Delete or Key.Left or Key.Right:
                    _repeatKey = e.Key;
                    _repeatControl = e.Control;
                    _repeatTimer = RepeatDelay;
                    Edit(e.Key, e.Control);
                    break;
            }
        }
        if (_repeatKey != Key.None)
        {
            if (!input.GetKey(_repeatKey)) _repeatKey = Key.None;
            else
            {
                _repeatTimer -= Runtime.Time.UnscaledDeltaTime;
                while (_repeatTimer <= 0f)
                {
                    _repeatTimer += RepeatInterval;
                    Edit(_repeatKey, _repeatControl);
                }
            }
        }
    }

    public override void LateUpdate() => PlaceCaret();

    /// <summary>Shows the caret while focused (blinking) just after the character it stands behind.</summary>
    private void PlaceCaret()
    {
        if (Caret == null || Caret.IsDestroyed) return;
        bool show = CaretVisible;
        if (Caret.Enabled != show) Caret.Enabled = show;
        if (!show || TextComponent == null || TextComponent.IsDestroyed) return;
        // the shown text is the field's text (see UpdateView): measure its part before the caret in place
        string shown = TextComponent.Text;
        int before = Math.Min(_caret, shown.Length);
        float x = before == 0 ? 0f : Runtime.TextMeasurer.Measure(shown, 0, before, TextComponent.Font, TextComponent.DrawnFontSize).X;
        Caret.RectTransform.AnchoredPosition = new Vector2(x + 1f, 0f); // the caret hangs from the text's left edge
    }

    /// <summary>The caret restarts its blink on every edit or move, so it is in view while typing.</summary>
    private void Touched() => _focusTime = Runtime.Time.UnscaledTime;

    /// <summary>Index of the start of the word before <paramref name="from"/> (spaces before it skipped).</summary>
    private int WordStartBefore(int from)
    {
        int i = from;
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    private int WordEndAfter(int from)
    {
        int i = from;
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    private void Edit(Key key, bool control)
    {
        Touched();
        switch (key)
        {
            case Key.Backspace when _caret > 0 && control:
            {
                int start = WordStartBefore(_caret);
                _text.Remove(start, _caret - start);
                _caret = start;
                Changed();
                break;
            }
            case Key.Delete when _caret < _text.Length && control:
                _text.Remove(_caret, WordEndAfter(_caret) - _caret);
                Changed();
                break;
            case Key.Left when _caret > 0 && control:
                _caret = WordStartBefore(_caret);
                break;
            case Key.Right when _caret < _text.Length && control:
                _caret = WordEndAfter(_caret);
                break;
            case Key.Backspace when _caret > 0:
                int from = _caret - 1;
                if (from > 0 && char.IsLowSurrogate(_text[from]) && char.IsHighSurrogate(_text[from - 1])) from--;
                _text.Remove(from, _caret - from);
                _caret = from;
                Changed();
                break;
            case Key.Delete when _caret < _text.Length:
                int count = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                _text.Remove(_caret, count);
                Changed();
                break;
            case Key.Left when _caret > 0:
                _caret--;
                if (_caret > 0 && char.IsLowSurrogate(_text[_caret])) _caret--;
                break;
            case Key.Right when _caret < _text.Length:
                _caret++;
                if (_caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret++;
                break;
        }
    }

    private void Insert(char c)
    {
        if (char.IsControl(c)) return;
        if (CharacterFilter != null && !CharacterFilter(c)) return;
        if (MaxLength > 0 && _text.Length >= MaxLength) return;
        _text.Insert(_caret, c);
        _caret++;
        Touched();
        Changed();
    }

    private string Clip(string v)
    {
        var sb = new StringBuilder(v.Length);
        foreach (char c in v) if (!char.IsControl(c)) sb.Append(c);
        if (MaxLength > 0 && sb.Length > MaxLength)
        {
            int cut = MaxLength;
            if (char.IsHighSurrogate(sb[cut - 1])) cut--;
            sb.Length = cut;
        }
        return sb.ToString();
    }

    private void Changed()
    {
        UpdateView();
        OnChanged?.Invoke(Text);
    }

    private void UpdateView()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
        {
            var t = _text.ToString();
            if (TextComponent.Text != t) TextComponent.Text = t;
        }
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }
}
