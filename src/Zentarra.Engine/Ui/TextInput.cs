/*
 * Edits one line of text, tracking a caret and an anchor whose gap is the selection. Keys and
 * typed characters enter through HandleKeyboard; typing and pasting pass through Insert, which
 * filters them, and then Replace, which also serves deletions. Code that assigns Text goes through
 * SetText instead, which skips the content filter and works on a read-only field. Both routes
 * store the text, rebuild the display string and then notify. Draw also updates the horizontal
 * scroll, which IndexAt reads to turn a pointer position into a caret index.
 */
namespace Zentarra.Engine.Ui;

using System.Text;
using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;

/// <summary>
/// A single-line text input: placeholder, read-only, masking, content types, a character limit,
/// a caret and a selection (shift and mouse), and select all, copy, cut and paste with Ctrl.
/// </summary>
public sealed class TextInput : Widget
{
    private string _text = "";
    /// <summary>
    /// Has one character per character of _text, so caret indexes fit both strings.
    /// </summary>
    private string _display = "";
    /// <summary>
    /// Positions between characters, from 0 to the text's length. The caret is the end that moves,
    /// the anchor the end that stays; equal values mean no selection.
    /// </summary>
    private int _caret, _anchor;
    /// <summary>
    /// How far the text is shifted left, in the same scaled units as WidthOf.
    /// </summary>
    private float _scrollX;
    private double _blinkStart;
    private int _limit;
    private ContentType _contentType;

    public TextInput() => BlocksInput = true;

    /// <summary>Raised with the new text after every change by the player (and by code through <see cref="Text"/>).</summary>
    public UiEvent<string> OnValueChanged { get; private set; } = new();
    /// <summary>Raised when editing ends: Enter, Escape, or focus moving away.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    /// <summary>Raised on Enter, before <see cref="OnEndEdit"/>.</summary>
    public UiEvent<string> OnSubmit { get; private set; } = new();

    public string Placeholder { get; set; } = "";
    public bool ReadOnly { get; set; }
    public char MaskChar { get; set; } = '•';
    public float? FontSize { get; set; }
    public TextSize Size { get; set; } = TextSize.Medium;

    public ContentType ContentType
    {
        get => _contentType;
        // Rebuilds the display for masking; text already present isn't filtered again.
        set { _contentType = value; RefreshDisplay(); }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            // Cuts off the end without raising OnValueChanged: a limit of 4 turns "abcdef" into
            // "abcd".
            if (_limit > 0 && _text.Length > _limit) SetText(_text[.._limit], notify: false);
        }
    }

    public string Text { get => _text; set => SetText(value, notify: true); }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool IsPassword => _contentType is ContentType.Password or ContentType.Pin;
    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _caret;
        // Moving the anchor along drops any selection.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Blink(); }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>What the player sees: the masked text, or the placeholder while empty.</summary>
    public override string? DisplayText => _text.Length == 0 ? Placeholder : _display;

    public override bool IsClickTarget => true;

    public void Focus() => App.SetFocus(this);

    /// <summary>
    /// The end becomes the caret and may lie before the start: Select(5, 2) selects 2 to 5 with the
    /// caret at 2.
    /// </summary>
    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
        Blink();
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>
    /// Null becomes empty, line breaks go, and the limit cuts the rest. The caret and anchor keep
    /// their places unless the text is now shorter. Assigning equal text raises nothing, which also
    /// stops a handler that writes the same value back from looping.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        value = value.Replace("\r", "").Replace("\n", "");
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        RefreshDisplay();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void RefreshDisplay() => _display = IsPassword ? new string(MaskChar, _text.Length) : _text;

    /// <summary>
    /// Restarts the blink cycle so the caret shows at once after a move. Falls back to 0 when there
    /// is no node or app yet.
    /// </summary>
    private void Blink() => _blinkStart = Node?.App?.Clock.Time ?? 0;

    internal void GainFocus()
    {
        IsFocused = true;
        Blink();
    }

    internal void LoseFocus()
    {
        // Cleared before the event, so handlers already see the field as unfocused.
        IsFocused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    internal void HandleKeyboard(InputFrame f)
    {
        foreach (var key in f.Keys)
        {
            // Checked again for each key, because Enter, Escape or Tab may have moved the focus;
            // the remaining keys and typed text are then dropped.
            if (!IsFocused) return;
            HandleKey(key, f.Shift, f.Ctrl);
        }
        if (f.Typed.Length > 0 && IsFocused && !ReadOnly)
        {
            var typed = new StringBuilder(f.Typed.Length);
            foreach (var chunk in f.Typed.GetChunks())
                foreach (char c in chunk.Span) if (!char.IsControl(c)) typed.Append(c);
            // The frame's characters go in together, so they raise at most one change event.
            if (typed.Length > 0) Insert(typed.ToString());
        }
    }

    private void HandleKey(Key key, bool shift, bool ctrl)
    {
        bool selection = _caret != _anchor;
        switch (key)
        {
            case Key.A when ctrl: SelectAll(); return;
            case Key.C when ctrl: Copy(); return;
            case Key.X when ctrl: Cut(); return;
            case Key.V when ctrl: Paste(); return;
            case Key.Left:
                // Without shift, an arrow collapses the selection to its near edge instead of
                // stepping: with 1 to 4 selected, Left goes to 1 and Right to 4.
                if (!shift && selection) _caret = SelectionStart;
                else if (_caret > 0) _caret--;
                if (!shift) _anchor = _caret;
                break;
            case Key.Right:
                if (!shift && selection) _caret = SelectionEnd;
                else if (_caret < _text.Length) _caret++;
                if (!shift) _anchor = _caret;
                break;
            case Key.Home:
            // With a single line, Up and Down act as Home and End.
            case Key.Up:
                _caret = 0;
                if (!shift) _anchor = _caret;
                break;
            case Key.End:
            case Key.Down:
                _caret = _text.Length;
                if (!shift) _anchor = _caret;
                break;
            case Key.Backspace:
                if (ReadOnly) break;
                if (selection) DeleteSelection();
                else if (_caret > 0) Replace(_caret - 1, _caret, "");
                break;
            case Key.Delete:
                if (ReadOnly) break;
                if (selection) DeleteSelection();
                else if (_caret < _text.Length) Replace(_caret, _caret + 1, "");
                break;
            case Key.Enter:
                OnSubmit.Invoke(_text);
                // A submit handler may have moved the focus already; clearing it regardless would
                // take it from the new widget.
                if (IsFocused) App.SetFocus(null);
                return;
            case Key.Escape:
                App.SetFocus(null);
                return;
            case Key.Tab:
                App.Router.FocusNext(this);
                return;
        }
        Blink();
    }

    private void Copy()
    {
        // A masked value never leaves the field.
        if (IsPassword || _caret == _anchor) return;
        App.Clipboard.SetText(SelectedText);
    }

    private void Cut()
    {
        if (IsPassword || _caret == _anchor) return;
        App.Clipboard.SetText(SelectedText);
        // On a read-only field, cutting copies and leaves the text.
        if (!ReadOnly) DeleteSelection();
    }

    private void Paste()
    {
        if (ReadOnly) return;
        var clip = App.Clipboard.GetText();
        // Returning here keeps the selection, which inserting an empty string would delete.
        if (string.IsNullOrEmpty(clip)) return;
        Insert(clip.Replace("\r", "").Replace("\n", ""));
    }

    private void DeleteSelection() => Replace(SelectionStart, SelectionEnd, "");

    /// <summary>Puts <paramref name="s"/> in place of the selection, keeping what the content type and limit allow.</summary>
    public void Insert(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (ReadOnly) return;
        int start = SelectionStart, end = SelectionEnd;
        // The text without the selection, so the filter and the limit judge what will remain. With
        // "abcd", 1 to 3 selected and a limit of 4, inserting "xyz" starts from "ad", takes x and
        // y if the filter allows them, and gives "axyd" with the caret at 3.
        string rest = _text[..start] + _text[end..];
        var accepted = new StringBuilder(s.Length);
        int pos = start;
        foreach (char c in s)
        {
            string current = rest[..start] + accepted + rest[start..];
            // A refused character is skipped and the next one tried, whereas reaching the limit
            // ends the loop.
            if (!ContentFilter.Accepts(_contentType, current, pos, c)) continue;
            if (_limit > 0 && rest.Length + accepted.Length >= _limit) break;
            accepted.Append(c);
            pos++;
        }
        // With a selection the work goes on even if nothing was accepted, so the selected text is
        // still removed.
        if (accepted.Length == 0 && start == end) return;
        Replace(start, end, accepted.ToString());
    }

    private void Replace(int start, int end, string with)
    {
        string next = _text[..start] + with + _text[end..];
        // The caret lands after the new text, and is set before the event so handlers read a
        // position that fits. It moves even when the text turns out equal and no event follows.
        _caret = _anchor = start + with.Length;
        Blink();
        if (next == _text) return;
        _text = next;
        RefreshDisplay();
        OnValueChanged.Invoke(_text);
    }

    // ---- pointer ----

    protected internal override void OnPointerDown(PointerInfo e)
    {
        int i = IndexAt(e.Position.X);
        _caret = i;
        // Shift keeps the old anchor, so the press extends the selection.
        if (!e.Shift) _anchor = i;
        Blink();
    }

    protected internal override void OnPointerDrag(PointerInfo e)
    {
        // The anchor stays where the press left it, so dragging selects.
        _caret = IndexAt(e.Position.X);
        Blink();
    }

    private float Padding => 14 * Scale;
    private float ResolvedSize => (FontSize ?? Skin.FontSize(Size)) * Scale;

    private float WidthOf(int chars) => chars <= 0 ? 0 : App.TextMeasurer.Measure(_display.AsSpan(0, chars), ResolvedSize).X;

    /// <summary>
    /// Measures every prefix and takes the nearest boundary; a tie keeps the earlier one. With
    /// boundaries at 0, 10 and 20, a local x of 14 gives index 1. Positions beyond either end land
    /// on the first or last index.
    /// </summary>
    private int IndexAt(float x)
    {
        float local = x - (Rect.X + Padding) + _scrollX;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= _display.Length; i++)
        {
            float d = MathF.Abs(WidthOf(i) - local);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    // ---- drawing ----

    protected internal override bool NeedsRedraw => IsFocused;

    protected internal override void Draw(DrawList list)
    {
        var skin = Skin;
        var r = Rect;
        float radius = skin.CornerRadius * Scale * 0.7f;
        float a = Alpha;
        list.Rect(r, skin.InputBackground.WithAlpha(a), radius);
        list.RectOutline(r, (IsFocused ? skin.Focus : skin.InputBorder).WithAlpha(a), 2 * Scale, radius);

        float pad = Padding, size = ResolvedSize;
        var inner = new Rect(r.X + pad, r.Y, MathF.Max(0, r.W - 2 * pad), r.H);
        // A fixed sample keeps the line height the same whatever the text, even when it is empty.
        float lh = App.TextMeasurer.Measure("Ag", size).Y;
        float top = r.Y + (r.H - lh) / 2;

        float caretX = WidthOf(_caret);
        float total = WidthOf(_display.Length);
        // Shifts just enough to bring the caret inside, then closes any gap on the right. In a
        // width of 100, a caret at the end of 150 scrolls to 50; deleting down to 120 pulls it
        // back to 20. This must come before the drawing below, which uses the result.
        if (caretX - _scrollX > inner.W) _scrollX = caretX - inner.W;
        if (caretX - _scrollX < 0) _scrollX = caretX;
        if (total - _scrollX < inner.W) _scrollX = MathF.Max(0, total - inner.W);

        list.PushClip(inner);
        if (_text.Length == 0)
        {
            if (Placeholder.Length > 0)
                list.Text(new Rect(inner.X, top, inner.W, lh), Placeholder, size, skin.TextMuted.WithAlpha(a * 0.8f));
        }
        else
        {
            if (IsFocused && _caret != _anchor)
            {
                float x0 = WidthOf(SelectionStart) - _scrollX, x1 = WidthOf(SelectionEnd) - _scrollX;
                list.Rect(new Rect(inner.X + x0, top, x1 - x0, lh), skin.Selection.WithAlpha(a));
            }
            var color = (ReadOnly ? skin.TextMuted : skin.Text).WithAlpha(a);
            // The rect starts left by the scroll and is widened to still span the whole text; the
            // clip hides what lies outside.
            list.Text(new Rect(inner.X - _scrollX, top, MathF.Max(inner.W + _scrollX, total + 1), lh), _display, size, color);
        }
        // Shows the caret for the first 0.55 of each second since the last Blink.
        if (IsFocused && !ReadOnly && (App.Clock.Time - _blinkStart) % 1.0 < 0.55)
            list.Rect(new Rect(inner.X + caretX - _scrollX, top, MathF.Max(2, 2 * Scale), lh), skin.Caret.WithAlpha(a));
        list.PopClip();
    }

    /// <summary>
    /// The clone starts unfocused and with its own events, so its edits don't reach the original's
    /// handlers.
    /// </summary>
    protected internal override void OnCloned(Component original)
    {
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
        OnSubmit = new UiEvent<string>();
        IsFocused = false;
    }
}
