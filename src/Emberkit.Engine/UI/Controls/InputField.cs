/*
 * Holds a text with two indices, caret and anchor, and edits it from keyboard, pointer and
 * clipboard while focused. Selection, a submit or a left click leads to StartEditing, which keeps
 * a copy of the text; OnUpdateSelected then turns key state into edits until Enter, Escape,
 * deselection or deactivation reaches StopEditing. A keyboard edit changes the text and indices
 * first, then refreshes the label and the caret, and raises OnValueChanged last, so listeners see
 * a finished state. The caret and selection are drawn by a separate CaretGraphic object, created
 * on demand, which calls back into BuildCaret.
 */
using System.Numerics;
using System.Text;
using Emberkit.Engine.Input;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>
/// An editable single- or multi-line text. Selecting it starts editing: typed text goes in at the caret
/// (replacing the selection), Backspace/Delete, arrows (Shift extends the selection), Home/End, Ctrl+A,
/// Ctrl+C/X/V through the host's clipboard, Enter ends a single-line edit, Escape ends it and restores
/// the text it started with. Content types restrict what may be typed; a password shows asterisks.
/// </summary>
public class InputField : InteractiveControl, IUpdateSelectedReceiver, IPointerClickReceiver, ISubmitReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public enum ContentKind { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public enum LineKind { SingleLine, MultiLineSubmit, MultiLineNewline }

    private string _text = "";
    /// <summary>
    /// The text as it was at StartEditing; StopEditing puts it back after a cancel.
    /// </summary>
    private string _original = "";
    /// <summary>
    /// Positions between UTF-16 units, 0 to the text's length. The selection is the range between
    /// them, in either order; equal values mean no selection. The caret is the end that moves.
    /// </summary>
    private int _caret, _anchor;
    private double _blinkStart;
    private CaretGraphic? _caretGraphic;
    private Label? _textComponent;
    /// <summary>
    /// Stays set after the edit ends, until the next StartEditing, so end-edit listeners can read
    /// WasCanceled.
    /// </summary>
    private bool _wasCanceled;
    /// <summary>
    /// The one key that may repeat: the last editing key pressed, or None.
    /// </summary>
    private Key _heldKey;
    private double _nextRepeat;

    /// <summary>
    /// Seconds. A key held from t = 10 acts at 10, at 10.5 and then about 20 times a second, at
    /// most once per frame.
    /// </summary>
    private const double RepeatDelay = 0.5, RepeatInterval = 0.05;

    public Label? TextComponent
    {
        get => _textComponent;
        // Rich text is switched off so typed tags stay ordinary characters, and the new label
        // takes over the field's current text at once.
        set { _textComponent = value; if (value is not null) value.RichText = false; UpdateLabel(); }
    }

    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// Applied as characters come in; changing it does not filter the text already held.
    /// </summary>
    public ContentKind InputKind { get; set; } = ContentKind.Standard;
    public LineKind LineMode { get; set; } = LineKind.SingleLine;

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int MaxLength { get; set; }

    public char MaskCharacter { get; set; } = '*';
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.196f, 0.196f, 0.196f);
    public Color SelectionColor { get; set; } = new(0.659f, 0.808f, 1f, 0.753f);
    public float CaretWidth { get; set; } = 1;
    /// <summary>
    /// Blink cycles per second: 0.85 makes a cycle of about 1.18 s, half of it visible. Zero or
    /// less stops the blinking.
    /// </summary>
    public float CursorBlinkRate { get; set; } = 0.85f;

    public UIEvent<string> OnValueChanged { get; set; } = new();
    public UIEvent<string> OnEditEnded { get; set; } = new();
    public UIEvent<string> OnSubmitted { get; set; } = new();

    protected override void DropListeners()
    {
        OnValueChanged.UnsubscribeAll();
        OnEditEnded.UnsubscribeAll();
        OnSubmitted.UnsubscribeAll();
    }

    public bool IsFocused { get; private set; }
    public bool WasCanceled => _wasCanceled;
    public bool MultiLine => LineMode != LineKind.SingleLine;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextQuietly(string value) => SetText(value, false);

    /// <summary>
    /// Setting this also moves the anchor and so drops the selection; the two properties below each
    /// move one end only.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Changed(); } }
    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); Changed(); } }
    public int SelectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); Changed(); } }

    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>
    /// Rebuilds the value one character at a time, judging each against what was accepted before
    /// it. With IntegerNumber and a MaxLength of 3, "12a45" becomes "124": the letter is skipped
    /// and the loop stops at the limit. Null counts as empty.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new StringBuilder();
        foreach (var c in value)
        {
            if (MaxLength > 0 && filtered.Length >= MaxLength) break;
            if (Accepts(filtered.ToString(), filtered.Length, c)) filtered.Append(c);
        }
        var text = filtered.ToString();
        // The same text raises no event, but the label is still brought into line with it.
        if (text == _text) { UpdateLabel(); return; }
        _text = text;
        // Both indices are pulled back into a shorter text, or SelectedText and later edits would
        // reach past its end.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) RaiseValueChanged();
    }

    private void RaiseValueChanged()
    {
        // A throwing listener is logged and does not interrupt the edit that raised the event.
        try { OnValueChanged.Invoke(_text); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a text listener of {Name}"); }
    }

    /// <summary>Whether <paramref name="c"/> may go at <paramref name="pos"/> of <paramref name="text"/> for the content type.</summary>
    protected virtual bool Accepts(string text, int pos, char c)
    {
        // Control characters such as tab are refused for every content type. A line feed passes
        // only in MultiLineNewline mode, and must then still satisfy the switch below.
        if (char.IsControl(c) && !(c == '\n' && LineMode == LineKind.MultiLineNewline)) return false;
        switch (InputKind)
        {
            case ContentKind.IntegerNumber:
                // A minus fits only at the very start and only once, so setting "1-5" gives "15".
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-'));
            case ContentKind.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.'));
            case ContentKind.Pin:
                return char.IsAsciiDigit(c);
            case ContentKind.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentKind.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentKind.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);
            default:
                return true;
        }
    }

    // ---- focus ------------------------------------------------------------------------------------

    public void StartEditing()
    {
        // A second call during an edit must not replace the copy that Escape restores.
        if (IsFocused || !IsEnabledInTree) return;
        IsFocused = true;
        _original = _text;
        _wasCanceled = false;
        _caret = _anchor = _text.Length;
        Changed();
    }

    public void StopEditing()
    {
        // Focus is cleared before any listener runs, so a nested call or the deselection that
        // follows Enter returns here, and OnEditEnded is raised once per edit.
        if (!IsFocused) return;
        IsFocused = false;
        // Restoring goes through SetText, so value listeners hear of it if the text had changed.
        if (_wasCanceled) SetText(_original, true);
        _anchor = _caret;
        Changed();
        try { OnEditEnded.Invoke(_text); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in an end-edit listener of {Name}"); }
    }

    public override void OnSelect(UIEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) StartEditing();
    }

    public override void OnDeselect(UIEventData eventData)
    {
        StopEditing();
        base.OnDeselect(eventData);
    }

    protected override void OnDeactivated()
    {
        // Deactivation ends the edit as well, so the field does not stay focused while inactive
        // and OnEditEnded still comes.
        StopEditing();
        base.OnDeactivated();
    }

    public void OnSubmit(UIEventData eventData)
    {
        // Enter and Escape end the edit without deselecting the field, so a submit or click has to
        // be able to start a new one without another OnSelect.
        if (!IsFocused && IsInteractable()) StartEditing();
    }

    // ---- pointer ----------------------------------------------------------------------------------

    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        // The base call may select the field and so start editing with the caret at the end; the
        // pressed position is applied after that to win over it.
        if (IsFocused && IndexAt(eventData) is { } i)
        {
            _caret = _anchor = i;
            Changed();
        }
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (!IsFocused && IsInteractable()) StartEditing();
    }

    public void OnBeginDrag(PointerData eventData) { }

    public void OnDrag(PointerData eventData)
    {
        if (!IsFocused || IndexAt(eventData) is not { } i) return;
        // Only the caret follows the pointer; the anchor stays where the press put it, which makes
        // the selection.
        _caret = i;
        Changed();
    }

    public void OnEndDrag(PointerData eventData) { }

    private int? IndexAt(PointerData eventData)
    {
        // Masked kinds give no index, so pressing or dragging leaves their caret alone.
        if (_textComponent is null || InputKind is ContentKind.Password or ContentKind.Pin) return null;
        if (!RectGeometry.ScreenToRectangleLocal(_textComponent.RectangleTransform, eventData.Position, eventData.PressCamera, out var local)) return null;
        return Math.Clamp(_textComponent.GetIndexAtPosition(local), 0, _text.Length);
    }

    // ---- keyboard ---------------------------------------------------------------------------------

    public virtual void OnUpdateSelected(UIEventData eventData)
    {
        // Runs one frame of editing: Escape and Enter may end it, then at most one command of the
        // chain below acts, then typed text goes in.
        if (!IsFocused) return;
        var input = Host.Input;
        bool ctrl = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        bool shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);

        // The flag has to be set before StopEditing, which reads it to decide whether to restore
        // the text.
        if (input.WasKeyPressed(Key.Escape)) { _wasCanceled = true; StopEditing(); eventData.Use(); return; }
        if (input.WasKeyPressed(Key.Enter) && LineMode != LineKind.MultiLineNewline)
        {
            // Submit listeners run before the edit ends, so they still see IsFocused true;
            // OnEditEnded follows.
            try { OnSubmitted.Invoke(_text); }
            catch (Exception ex) { Host.Log.Exception(ex, $"in a submit listener of {Name}"); }
            StopEditing();
            eventData.Use();
            return;
        }
        if (ctrl && input.WasKeyPressed(Key.A)) { _anchor = 0; _caret = _text.Length; Changed(); }
        else if (ctrl && input.WasKeyPressed(Key.C)) CopySelection();
        else if (ctrl && input.WasKeyPressed(Key.X)) { CopySelection(); if (!ReadOnly) DeleteSelection(true); }
        else if (ctrl && input.WasKeyPressed(Key.V)) { if (!ReadOnly) Insert(Host.GetService<IClipboard>()?.GetText() ?? ""); }
        else if (Pressed(Key.Backspace)) { if (!ReadOnly) Backspace(); }
        else if (Pressed(Key.Delete)) { if (!ReadOnly) ForwardDelete(); }
        else if (Pressed(Key.Left)) MoveCaret(_caret == _anchor || shift ? _caret - 1 : Math.Min(_caret, _anchor), shift);
        else if (Pressed(Key.Right)) MoveCaret(_caret == _anchor || shift ? _caret + 1 : Math.Max(_caret, _anchor), shift);
        else if (input.WasKeyPressed(Key.Home)) MoveCaret(0, shift);
        else if (input.WasKeyPressed(Key.End)) MoveCaret(_text.Length, shift);
        else if (input.WasKeyPressed(Key.Enter) && LineMode == LineKind.MultiLineNewline && !ReadOnly) Insert("\n");

        if (_heldKey != Key.None && !input.IsKeyHeld(_heldKey)) _heldKey = Key.None;
        var typed = input.TypedText;
        // With Ctrl held typed characters are dropped, so a shortcut does not also insert its
        // letter.
        if (typed.Length > 0 && !ctrl && !ReadOnly) Insert(typed);
        UpdateCaretBlink();
        // The event is consumed on every focused frame, even when no key did anything.
        eventData.Use();
    }

    /// <summary>Down this frame, or held long enough to repeat (editing keys repeat while held).</summary>
    private bool Pressed(Key key)
    {
        var input = Host.Input;
        double now = Host.Time.UnscaledTime;
        if (input.WasKeyPressed(key))
        {
            // A newly pressed key takes over the repeat from one that is still held.
            _heldKey = key;
            _nextRepeat = now + RepeatDelay;
            return true;
        }
        if (_heldKey != key || !input.IsKeyHeld(key) || now < _nextRepeat) return false;
        _nextRepeat = now + RepeatInterval;
        return true;
    }

    private void CopySelection()
    {
        // Without a selection the clipboard keeps its content; masked text is not copied to it.
        if (_caret == _anchor || InputKind is ContentKind.Password or ContentKind.Pin) return;
        Host.GetService<IClipboard>()?.SetText(SelectedText);
    }

    private void MoveCaret(int to, bool extend)
    {
        // Out-of-range targets are clamped, so callers may pass the caret plus or minus one
        // freely. For Left without Shift on a selection from 2 to 5 the caller passes 2, which
        // collapses it to its near end.
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Changed();
    }

    /// <summary>
    /// Returns whether there was a selection to remove. Insert passes false for notify, since it
    /// raises a single event for the whole replacement.
    /// </summary>
    private bool DeleteSelection(bool notify)
    {
        if (_caret == _anchor) return false;
        int start = Math.Min(_caret, _anchor);
        _text = _text.Remove(start, Math.Abs(_caret - _anchor));
        _caret = _anchor = start;
        UpdateLabel();
        Changed();
        if (notify) RaiseValueChanged();
        return true;
    }

    private void Backspace()
    {
        if (DeleteSelection(true) || _caret == 0) return;
        // A surrogate pair is removed whole: after "a" and one emoji (length 3, caret 3) both
        // halves go and "a" remains. Removing one half would leave invalid text.
        int remove = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        _text = _text.Remove(_caret - remove, remove);
        _caret = _anchor = _caret - remove;
        UpdateLabel();
        Changed();
        RaiseValueChanged();
    }

    private void ForwardDelete()
    {
        if (DeleteSelection(true) || _caret >= _text.Length) return;
        // A pair ahead of the caret also goes as a whole. The caret itself stays put, as the
        // following text moves up to it.
        int remove = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
        _text = _text.Remove(_caret, remove);
        UpdateLabel();
        Changed();
        RaiseValueChanged();
    }

    /// <summary>Inserts text at the caret (replacing the selection), dropping what the content type or limit does not allow.</summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        // Line breaks become spaces in a single-line field. The pair is replaced first so that it
        // yields one space, not two.
        if (!MultiLine) s = s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        // The selection goes first, which frees room under the limit. It counts as a change even
        // if no new character is accepted.
        bool changed = DeleteSelection(false);
        var sb = new StringBuilder(_text);
        int at = _caret;
        foreach (var c in s)
        {
            // With a limit of 5, "hello" and "ell" selected, inserting "abcd" starts from "ho" and
            // ends as "habco"; the "d" no longer fits.
            if (MaxLength > 0 && sb.Length >= MaxLength) break;
            if (!Accepts(sb.ToString(), at, c)) continue;
            sb.Insert(at++, c);
            changed = true;
        }
        if (!changed) return;
        _text = sb.ToString();
        _caret = _anchor = at;
        UpdateLabel();
        Changed();
        RaiseValueChanged();
    }

    // ---- display ----------------------------------------------------------------------------------

    private string DisplayText => InputKind is ContentKind.Password or ContentKind.Pin ? new string(MaskCharacter, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (!IsAttached) return;
        // The masked string is as long as the text, so caret indices fit both.
        if (_textComponent is not null) _textComponent.Text = DisplayText;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    private void Changed()
    {
        // Restarting the phase keeps the caret visible right after each edit or move. Host is read
        // only once attached.
        _blinkStart = IsAttached ? Host.Time.UnscaledTime : 0;
        UpdateCaret();
    }

    private void UpdateCaretBlink()
    {
        if (_caretGraphic is null || CursorBlinkRate <= 0) return;
        // At a rate of 0.85, 0.5 s after a change gives 0.425 (visible), 0.7 s gives 0.595
        // (hidden) and 1.2 s wraps to 0.02 (visible). The mesh is marked dirty only when this
        // flips.
        bool visible = (Host.Time.UnscaledTime - _blinkStart) * CursorBlinkRate % 1 < 0.5;
        if (visible != _caretGraphic.CaretVisible) { _caretGraphic.CaretVisible = visible; _caretGraphic.MarkMeshDirty(); }
    }

    private void UpdateCaret()
    {
        if (!IsAttached || _textComponent is null) return;
        // Made on first need, and made again if something destroyed it.
        if (_caretGraphic is null || _caretGraphic.IsDestroyed)
        {
            var parent = _textComponent.SceneObject.Parent ?? SceneObject;
            var o = UIFactory.CreateObject($"{Name} Caret", parent);
            o.SetIndexInParent(_textComponent.SceneObject.GetIndexInParent());
            _caretGraphic = o.AttachComponent<CaretGraphic>();
            // The caret lies over the text and must not take the presses meant for what is under
            // it.
            _caretGraphic.IsPointerTarget = false;
            _caretGraphic.Field = this;
        }
        var rt = _caretGraphic.RectangleTransform;
        var tr = _textComponent.RectangleTransform;
        // Sharing the label's anchors, pivot and size keeps both local spaces equal, so BuildCaret
        // can use the label's caret positions as they are.
        rt.AnchorMin = tr.AnchorMin; rt.AnchorMax = tr.AnchorMax; rt.Pivot = tr.Pivot;
        rt.SizeOffset = tr.SizeOffset; rt.AnchorOffset = tr.AnchorOffset;
        _caretGraphic.Enabled = IsFocused;
        _caretGraphic.CaretVisible = true;
        _caretGraphic.MarkMeshDirty();
    }

    internal void BuildCaret(MeshBuilder mesh, bool caretVisible)
    {
        if (_textComponent is null || !IsFocused) return;
        _textComponent.GetMesh();   // lay the text out for the caret positions
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        if (start != end)
        {
            var (x0, b0, t0) = _textComponent.GetCaretPosition(start);
            var (x1, b1, t1) = _textComponent.GetCaretPosition(end);
            // Bottoms less than half a unit apart mean both ends are on one line, and one quad is
            // enough.
            if (MathF.Abs(b0 - b1) < 0.5f)
                mesh.AddQuad(new Vector2(x0, b0), new Vector2(x1, t0), SelectionColor, Vector2.Zero, Vector2.One);
            else
            {
                // Across lines: the first from the start to the right edge, a full-width block for
                // the lines between, the last from the left edge to the end. With 20-unit lines,
                // bottoms of 80 and 40 leave a block from 60 to 80; adjacent lines leave none.
                var r = _textComponent.RectangleTransform.Rect;
                mesh.AddQuad(new Vector2(x0, b0), new Vector2(r.XMax, t0), SelectionColor, Vector2.Zero, Vector2.One);
                if (b0 - t1 > 0.5f) mesh.AddQuad(new Vector2(r.XMin, t1), new Vector2(r.XMax, b0), SelectionColor, Vector2.Zero, Vector2.One);
                mesh.AddQuad(new Vector2(r.XMin, b1), new Vector2(x1, t1), SelectionColor, Vector2.Zero, Vector2.One);
            }
        }
        else if (caretVisible)
        {
            var (x, bottom, top) = _textComponent.GetCaretPosition(_caret);
            mesh.AddQuad(new Vector2(x, bottom), new Vector2(x + CaretWidth, top), CaretColor, Vector2.Zero, Vector2.One);
        }
    }

    protected override void OnTeardown()
    {
        // The caret object normally sits under the label's parent, so it is destroyed here
        // explicitly.
        if (_caretGraphic is { IsDestroyed: false } c) c.SceneObject.Destroy();
    }
}

/// <summary>Draws an input field's caret and selection over its text's rectangle.</summary>
internal sealed class CaretGraphic : Graphic
{
    public InputField? Field;
    public bool CaretVisible = true;

    protected override void BuildMesh(MeshBuilder mesh) => Field?.BuildCaret(mesh, CaretVisible);
}
