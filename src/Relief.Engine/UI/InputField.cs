/*
 * Keeps an editable string and a caret index, and mirrors them into a text component and a
 * placeholder graphic. Focus arrives by click, selection or ActivateInputField, and while it lasts
 * Update turns key presses and typed characters into Insert, Erase, caret moves or Submit. Both
 * Insert and the text setter pass their input through Filter, which asks Accepts about single
 * characters against the content type. Edits then refresh the label before listeners hear of them.
 * The layout pass refreshes the label again and decides whether the caret shows. Indexes count
 * UTF-16 units, so a character outside the BMP takes two.
 */
using System.Numerics;
using System.Text;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;

namespace Relief.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. A tap focuses it and puts the caret under the finger; typing inserts
/// at the caret (accented letters and every printable character the content type allows), Backspace and Delete
/// erase, the arrows, Home and End move the caret, Ctrl+V pastes. <see cref="characterLimit"/> caps the length
/// (0: none). <see cref="placeholder"/> shows while the text is empty. Return ends a one-line entry
/// (<see cref="onSubmit"/>, <see cref="onEndEdit"/>); so do a tap elsewhere, Tab and Escape (only
/// <see cref="onEndEdit"/>).
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUiLayout
{
    public enum ContentType
    {
        Standard,
        /// <summary>Digits with an optional leading minus.</summary>
        IntegerNumber,
        /// <summary>
        /// Digits, a minus typed at the very start, and one decimal separator, either '.' or ','.
        /// </summary>
        DecimalNumber,
        /// <summary>Digits only (codes, dates).</summary>
        Pin,
        /// <summary>A telephone number as people write it: digits, a leading "+", spaces, dots, dashes, parentheses.</summary>
        TelephoneNumber,
        Alphanumeric,
        EmailAddress,
        Password,
    }

    public enum LineType
    {
        SingleLine,
        MultiLineNewline,
    }

    private const float RepeatDelaySeconds = 0.45f;
    private const float RepeatEverySeconds = 0.04f;

    [SerializeField] private string _text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    /// <summary>
    /// Checked only where the user types, pastes or erases: the caret still moves, and code can
    /// still set the text.
    /// </summary>
    public bool readOnly;
    public char asteriskChar = '•';
    /// <summary>
    /// Blink cycles per second; zero or less keeps the caret steadily visible.
    /// </summary>
    public float caretBlinkRate = 1.7f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);

    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();

    /// <summary>
    /// Read it through caretPosition, which clamps it to the current text.
    /// </summary>
    private int _caret;
    private float _blinkStart;
    private KeyCode _repeatKey;
    /// <summary>
    /// Unscaled time of the held key's next repeat; only meaningful while _repeatKey is not None.
    /// </summary>
    private float _repeatAt;

    public bool isFocused { get; private set; }

    public bool multiLine => lineType != LineType.SingleLine;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public int caretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            // Restarts the blink cycle, so the caret is visible right after each move.
            _blinkStart = Time.unscaledTime;
        }
    }

    int IUiLayout.LayoutPass => UiLayoutPass.Widget;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        // The new value replaces everything, so it is filtered as if typed into an empty field;
        // null counts as empty.
        var filtered = Filter(value ?? "", 0, "", int.MaxValue);
        if (characterLimit > 0 && filtered.Length > characterLimit) filtered = filtered[..characterLimit];
        // An unchanged value raises no event, so a listener may write the same text back without
        // looping.
        if (filtered == _text) return;
        _text = filtered;
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Focuses the field: it takes the keyboard, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        // The caret jumps to the end only on gaining focus; calling this on a focused field leaves
        // it where it is.
        if (!isFocused)
        {
            isFocused = true;
            caretPosition = _text.Length;
        }
        // OnSelect calls back into this method, so Select is skipped when this object already
        // holds the selection.
        if (!ReferenceEquals(EventSystem.current.currentSelectedGameObject, gameObject)) Select();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before onEndEdit runs, so a nested call returns early and the event fires once
        // per focus.
        isFocused = false;
        _repeatKey = KeyCode.None;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // Activation may put the caret at the end, so the position under the pointer has to be set
        // after it.
        ActivateInputField();
        if (Exists(textComponent))
            caretPosition = SourceIndex(textComponent!.Layout.IndexAt(textComponent.rectTransform.ScreenToLocal(e.position)));
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected override void OnDisable()
    {
        // Ends the edit first, so a field disabled while focused still raises onEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = EngineContext.Current.Input;
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl) ||
                   input.GetKey(KeyCode.LeftCommand) || input.GetKey(KeyCode.RightCommand);
        if (ctrl && input.GetKeyDown(KeyCode.V))
        {
            // Returns afterwards, so the frame's typed characters and editing keys are not handled
            // on top of the paste.
            Insert(EngineContext.Current.Graphics.ClipboardText);
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Ends the edit by way of OnDeselect, without onSubmit.
            EventSystem.current.SetSelectedGameObject(null);
            return;
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (multiLine) Insert("\n");
            else Submit();
            return;
        }
        foreach (var ch in input.InputString)
        {
            // A submit or a listener can end the focus partway through the string; the remaining
            // characters are dropped.
            if (!isFocused) return;
            switch (ch)
            {
                case '\b': Erase(-1); break;
                case '\n' or '\r':
                    if (multiLine) Insert("\n");
                    else Submit();
                    break;
                default:
                    if (!ctrl) Insert(ch.ToString());
                    break;
            }
        }
        foreach (var key in (ReadOnlySpan<KeyCode>)[KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow,
                     KeyCode.RightArrow, KeyCode.Home, KeyCode.End])
        {
            if (input.GetKeyDown(key))
            {
                // The key acts at once, then repeats after the longer delay. A newly pressed key
                // takes the repeat over from one still held.
                _repeatKey = key;
                _repeatAt = Time.unscaledTime + RepeatDelaySeconds;
                Edit(key);
            }
        }
        if (_repeatKey != KeyCode.None)
        {
            if (!input.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
            else if (Time.unscaledTime >= _repeatAt)
            {
                // Counted from now, so at most one repeat runs per frame: at 60 frames a second,
                // 0.04 s comes out as every third frame.
                _repeatAt = Time.unscaledTime + RepeatEverySeconds;
                Edit(_repeatKey);
            }
        }
    }

    private void Submit()
    {
        onSubmit.Invoke(_text);
        EventSystem.current.SetSelectedGameObject(null);
        // Does nothing if clearing the selection already ended the edit through OnDeselect;
        // otherwise it ends it here.
        DeactivateInputField();
    }

    private void Edit(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace: Erase(-1); break;
            case KeyCode.Delete: Erase(1); break;
            case KeyCode.LeftArrow: caretPosition = caretPosition - StepAt(caretPosition, -1); break;
            case KeyCode.RightArrow: caretPosition = caretPosition + StepAt(caretPosition, 1); break;
            case KeyCode.Home: caretPosition = 0; break;
            case KeyCode.End: caretPosition = _text.Length; break;
        }
    }

    /// <summary>Length of the character before (-1) or after (1) a position: 2 for a surrogate pair.</summary>
    private int StepAt(int at, int dir)
    {
        // With 'a' followed by an emoji (length 3), stepping back from 3 gives 2, from 1 gives 1
        // and from 0 gives 0.
        if (dir < 0) return at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : at > 0 ? 1 : 0;
        return at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) ? 2 : at < _text.Length ? 1 : 0;
    }

    private void Erase(int dir)
    {
        if (readOnly) return;
        var at = caretPosition;
        var n = StepAt(at, dir);
        if (n == 0) return;
        // Backspace removes the units before the caret and moves it back; Delete removes those
        // after it and leaves it in place.
        var start = dir < 0 ? at - n : at;
        _text = _text.Remove(start, n);
        caretPosition = start;
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    /// <summary>Inserts typed or pasted text at the caret, keeping what the content type allows and what fits.</summary>
    private void Insert(string s)
    {
        if (readOnly || string.IsNullOrEmpty(s)) return;
        var at = caretPosition;
        // Zero rather than negative when the text is already longer than the limit.
        var room = characterLimit > 0 ? Math.Max(0, characterLimit - _text.Length) : int.MaxValue;
        var add = Filter(s, at, _text, room);
        if (add.Length == 0) return;
        _text = _text.Insert(at, add);
        caretPosition = at + add.Length;
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Returns the part of s that may go in at the given position, at most room units long. Refused
    /// characters are skipped, not fatal to the rest.
    /// </summary>
    private string Filter(string s, int at, string existing, int room)
    {
        var sb = new StringBuilder();
        var before = existing[..Math.Min(at, existing.Length)];
        var after = existing[Math.Min(at, existing.Length)..];
        for (var i = 0; i < s.Length && sb.Length < room; i++)
        {
            var ch = s[i];
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length)
            {
                // A pair goes in whole or not at all: with room for one unit, filling stops here.
                if (sb.Length + 2 > room) break;
                if (contentType is ContentType.Standard or ContentType.Password)
                {
                    sb.Append(ch).Append(s[++i]);
                    continue;
                }
                // Other content types refuse the pair, so its second half is skipped too.
                i++;
                continue;
            }
            // Pasted line breaks become spaces in a one-line field, so words stay apart. In a
            // multi-line one '\r' is refused as a control character, which turns "\r\n" into "\n".
            if (ch is '\n' or '\r' && !multiLine) ch = ' ';
            // Characters accepted so far count as text before the next: "1.2.3" pasted into an
            // empty decimal field gives "1.23".
            if (Accepts(ch, before + sb, after)) sb.Append(ch);
        }
        return sb.ToString();
    }

    private bool Accepts(char ch, string before, string after)
    {
        if (ch == '\n') return multiLine && contentType is ContentType.Standard;
        // Pairs are handled in Filter, so a surrogate seen here has no partner and is refused.
        if (char.IsControl(ch) || char.IsSurrogate(ch)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && before.Length == 0 && !after.Contains('-'));
            case ContentType.DecimalNumber:
                // One separator in total, of either kind: after "1,5" a '.' is refused as well.
                return char.IsAsciiDigit(ch) || (ch == '-' && before.Length == 0 && !after.Contains('-')) ||
                       (ch is '.' or ',' && !before.Contains('.') && !before.Contains(',') && !after.Contains('.') &&
                        !after.Contains(','));
            case ContentType.Pin:
                return char.IsAsciiDigit(ch);
            case ContentType.TelephoneNumber:
                // Spaces may precede the plus, but nothing else.
                if (ch == '+') return before.Trim().Length == 0 && !after.Contains('+');
                return char.IsAsciiDigit(ch) || ch is ' ' or '.' or '-' or '(' or ')';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return true;
                // One '@' in the whole text, and below, no dot directly beside another.
                if (ch == '@') return !before.Contains('@') && !after.Contains('@');
                if (ch == '.')
                    return !(before.EndsWith('.') || after.StartsWith('.'));
                return "!#$%&'*+-/=?^_`{|}~".Contains(ch);
            default:
                return true;
        }
    }

    /// <summary>From a position in the shown text to one in <see cref="text"/> (they differ only for masked surrogates).</summary>
    private int SourceIndex(int shown) => Math.Clamp(shown, 0, _text.Length);

    void IUiLayout.ApplyLayout()
    {
        // Repeated on each layout pass, so changes to plain fields such as contentType or
        // asteriskChar reach the label.
        UpdateLabel();
        if (Exists(textComponent))
        {
            // Visible for the first half of each cycle: at rate 1.7, 0.2 s after a move gives
            // phase 0.34 (shown), 0.4 s gives 0.68 (hidden).
            var blinkOn = caretBlinkRate <= 0 || ((Time.unscaledTime - _blinkStart) * caretBlinkRate) % 1f < 0.5f;
            textComponent!.CaretIndex = isFocused && blinkOn ? caretPosition : -1;
            textComponent.CaretColor = caretColor;
        }
    }

    private void UpdateLabel()
    {
        if (Exists(textComponent))
        {
            textComponent!.supportRichText = false;
            // One mask character per UTF-16 unit, so an index in the shown text is also an index
            // in _text.
            textComponent.text = contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
            if (!isFocused) textComponent.CaretIndex = -1;
        }
        if (Exists(placeholder)) placeholder!.enabled = _text.Length == 0;
    }
}
