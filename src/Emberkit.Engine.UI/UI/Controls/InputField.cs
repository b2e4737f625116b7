using System.Numerics;
using System.Text;
using Emberkit.Engine.Input;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.UI.Controls;

/// <summary>
/// An editable single- or multi-line text. Selecting it starts editing: typed text goes in at the caret
/// (replacing the selection), Backspace/Delete, arrows (Shift extends the selection), Home/End, Ctrl+A,
/// Ctrl+C/X/V through the host's clipboard, Enter ends a single-line edit, Escape ends it and restores
/// the text it started with. Content types restrict what may be typed; a password shows asterisks.
/// </summary>
public class InputField : InteractiveControl, IUpdateSelectedReceiver, IPointerClickReceiver, ISubmitReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    /// <summary>
    /// An input field on no object yet; scripts add one to an object with obj:AttachComponent("InputField").
    /// </summary>
    public InputField() { }

    /// <summary>What may be typed into the field, and whether it is masked.</summary>
    public enum ContentKind
    {
        /// <summary>Any text.</summary>
        Standard,
        /// <summary>Any text; the field does no correction of its own.</summary>
        Autocorrected,
        /// <summary>Digits, with a minus sign only at the start.</summary>
        IntegerNumber,
        /// <summary>Digits and one decimal point, with a minus sign only at the start.</summary>
        DecimalNumber,
        /// <summary>ASCII letters and digits.</summary>
        Alphanumeric,
        /// <summary>Letters, spaces, apostrophes and hyphens.</summary>
        Name,
        /// <summary>ASCII letters, digits and the other characters an e-mail address may hold.</summary>
        EmailAddress,
        /// <summary>Any text, shown as mask characters.</summary>
        Password,
        /// <summary>Digits only, shown as mask characters.</summary>
        Pin,
        /// <summary>Any text unless a derived field restricts it.</summary>
        Custom,
    }

    /// <summary>How many lines the field has and what Enter does.</summary>
    public enum LineKind
    {
        /// <summary>One line; Enter submits and ends the edit, pasted line breaks become spaces.</summary>
        SingleLine,
        /// <summary>Several lines (pasted line breaks are kept); Enter submits and ends the edit.</summary>
        MultiLineSubmit,
        /// <summary>Several lines; Enter adds a line break.</summary>
        MultiLineNewline,
    }

    private string _text = "";
    private string _original = "";
    private int _caret, _anchor;
    private double _blinkStart;
    private CaretGraphic? _caretGraphic;
    private Label? _textComponent;
    private bool _wasCanceled;
    private Key _heldKey;
    private double _nextRepeat;

    private const double RepeatDelay = 0.5, RepeatInterval = 0.05;

    /// <summary>The label that shows the text (rich text is turned off on it); null for none.</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; if (value is not null) value.RichText = false; UpdateLabel(); }
    }

    /// <summary>The graphic shown while the text is empty, hidden otherwise; null for none.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>What may be typed, and whether the text is masked; standard text by default.</summary>
    public ContentKind InputKind { get; set; } = ContentKind.Standard;
    /// <summary>Whether the text has one line or several, and what Enter does; one line by default.</summary>
    public LineKind LineMode { get; set; } = LineKind.SingleLine;

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>The character shown for each character of a password or PIN; an asterisk by default.</summary>
    public char MaskCharacter { get; set; } = '*';
    /// <summary>Whether typing, cutting and pasting are refused (the text can still be selected and copied); false by default.</summary>
    public bool ReadOnly { get; set; }
    /// <summary>The colour of the caret; dark grey by default.</summary>
    public Color CaretColor { get; set; } = new(0.196f, 0.196f, 0.196f);
    /// <summary>The colour drawn behind the selected text; a translucent light blue by default.</summary>
    public Color SelectionColor { get; set; } = new(0.659f, 0.808f, 1f, 0.753f);
    /// <summary>The caret's width in UI units; 1 by default.</summary>
    public float CaretWidth { get; set; } = 1;
    /// <summary>How many times a second the caret blinks; 0.85 by default, 0 or less stops the blinking.</summary>
    public float CursorBlinkRate { get; set; } = 0.85f;

    /// <summary>The listeners called with the text whenever it changes (not by <see cref="SetTextQuietly"/>).</summary>
    public UIEvent<string> OnValueChanged { get; set; } = new();
    /// <summary>The listeners called with the text when an edit ends, whether submitted, cancelled or deselected.</summary>
    public UIEvent<string> OnEditEnded { get; set; } = new();
    /// <summary>The listeners called with the text when Enter ends an edit (not in a multi-line field where Enter adds a line).</summary>
    public UIEvent<string> OnSubmitted { get; set; } = new();

    /// <summary>Removes every value, end-edit and submit listener.</summary>
    protected override void DropListeners()
    {
        OnValueChanged.UnsubscribeAll();
        OnEditEnded.UnsubscribeAll();
        OnSubmitted.UnsubscribeAll();
    }

    /// <summary>True while the field is being edited.</summary>
    public bool IsFocused { get; private set; }
    /// <summary>True when the last edit was ended by Escape, which restored the text it started with.</summary>
    public bool WasCanceled => _wasCanceled;
    /// <summary>True when the field has more than one line.</summary>
    public bool MultiLine => LineMode != LineKind.SingleLine;

    /// <summary>The text; a value set drops what the content type or length limit does not allow and calls the value listeners.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text, filtered as for <see cref="Text"/>, without calling the value listeners.</summary>
    public void SetTextQuietly(string value) => SetText(value, false);

    /// <summary>The caret's index in the text; setting it clears the selection.</summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); Changed(); } }
    /// <summary>The index where the selection starts (the end that stays put when it is extended).</summary>
    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); Changed(); } }
    /// <summary>The index where the selection ends, which is where the caret is.</summary>
    public int SelectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); Changed(); } }

    /// <summary>The selected part of the text; empty when nothing is selected.</summary>
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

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
        if (text == _text) { UpdateLabel(); return; }
        _text = text;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) RaiseValueChanged();
    }

    private void RaiseValueChanged()
    {
        try { OnValueChanged.Invoke(_text); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a text listener of {Name}"); }
    }

    /// <summary>Whether <paramref name="c"/> may go at <paramref name="pos"/> of <paramref name="text"/> for the content type.</summary>
    protected virtual bool Accepts(string text, int pos, char c)
    {
        if (char.IsControl(c) && !(c == '\n' && LineMode == LineKind.MultiLineNewline)) return false;
        switch (InputKind)
        {
            case ContentKind.IntegerNumber:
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

    /// <summary>Starts editing: remembers the text for Escape and shows the caret; nothing happens when already editing or inactive.</summary>
    public void StartEditing()
    {
        if (IsFocused || !IsEnabledInTree) return;
        IsFocused = true;
        _original = _text;
        _wasCanceled = false;
        _caret = _anchor = _text.Length;
        Changed();
    }

    /// <summary>Ends editing (restoring the first text after Escape) and calls the end-edit listeners.</summary>
    public void StopEditing()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (_wasCanceled) SetText(_original, true);
        _anchor = _caret;
        Changed();
        try { OnEditEnded.Invoke(_text); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in an end-edit listener of {Name}"); }
    }

    /// <summary>Starts editing when the field is selected and interactable.</summary>
    public override void OnSelect(UIEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) StartEditing();
    }

    /// <summary>Ends editing when the field loses the selection.</summary>
    public override void OnDeselect(UIEventData eventData)
    {
        StopEditing();
        base.OnDeselect(eventData);
    }

    /// <summary>Ends editing when the field is deactivated.</summary>
    protected override void OnDeactivated()
    {
        StopEditing();
        base.OnDeactivated();
    }

    /// <summary>Starts editing when the field is submitted from the keyboard or a pad.</summary>
    public void OnSubmit(UIEventData eventData)
    {
        if (!IsFocused && IsInteractable()) StartEditing();
    }

    // ---- pointer ----------------------------------------------------------------------------------

    /// <summary>While editing, a press moves the caret to the character under the pointer.</summary>
    public override void OnPointerDown(PointerData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsFocused && IndexAt(eventData) is { } i)
        {
            _caret = _anchor = i;
            Changed();
        }
    }

    /// <summary>Starts editing on a left click.</summary>
    public void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (!IsFocused && IsInteractable()) StartEditing();
    }

    /// <summary>Takes the start of a drag, so the drag selects text rather than scrolling a view above.</summary>
    public void OnBeginDrag(PointerData eventData) { }

    /// <summary>While editing, dragging moves the caret end of the selection to the character under the pointer.</summary>
    public void OnDrag(PointerData eventData)
    {
        if (!IsFocused || IndexAt(eventData) is not { } i) return;
        _caret = i;
        Changed();
    }

    /// <summary>Takes the end of a drag; nothing more to do.</summary>
    public void OnEndDrag(PointerData eventData) { }

    private int? IndexAt(PointerData eventData)
    {
        if (_textComponent is null || InputKind is ContentKind.Password or ContentKind.Pin) return null;
        if (!RectGeometry.ScreenToRectangleLocal(_textComponent.RectangleTransform, eventData.Position, eventData.PressCamera, out var local)) return null;
        return Math.Clamp(_textComponent.GetIndexAtPosition(local), 0, _text.Length);
    }

    // ---- keyboard ---------------------------------------------------------------------------------

    /// <summary>While editing, handles the keys of the frame: typing, deleting, moving the caret, the clipboard, Enter and Escape.</summary>
    public virtual void OnUpdateSelected(UIEventData eventData)
    {
        if (!IsFocused) return;
        var input = Host.Input;
        bool ctrl = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        bool shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);

        if (input.WasKeyPressed(Key.Escape)) { _wasCanceled = true; StopEditing(); eventData.Use(); return; }
        if (input.WasKeyPressed(Key.Enter) && LineMode != LineKind.MultiLineNewline)
        {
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
        if (typed.Length > 0 && !ctrl && !ReadOnly) Insert(typed);
        UpdateCaretBlink();
        eventData.Use();
    }

    /// <summary>Down this frame, or held long enough to repeat (editing keys repeat while held).</summary>
    private bool Pressed(Key key)
    {
        var input = Host.Input;
        double now = Host.Time.UnscaledTime;
        if (input.WasKeyPressed(key))
        {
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
        if (_caret == _anchor || InputKind is ContentKind.Password or ContentKind.Pin) return;
        Host.GetService<IClipboard>()?.SetText(SelectedText);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        Changed();
    }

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
        if (!MultiLine) s = s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        bool changed = DeleteSelection(false);
        var sb = new StringBuilder(_text);
        int at = _caret;
        foreach (var c in s)
        {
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
        if (_textComponent is not null) _textComponent.Text = DisplayText;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }

    private void Changed()
    {
        _blinkStart = IsAttached ? Host.Time.UnscaledTime : 0;
        UpdateCaret();
    }

    private void UpdateCaretBlink()
    {
        if (_caretGraphic is null || CursorBlinkRate <= 0) return;
        bool visible = (Host.Time.UnscaledTime - _blinkStart) * CursorBlinkRate % 1 < 0.5;
        if (visible != _caretGraphic.CaretVisible) { _caretGraphic.CaretVisible = visible; _caretGraphic.MarkMeshDirty(); }
    }

    private void UpdateCaret()
    {
        if (!IsAttached || _textComponent is null) return;
        if (_caretGraphic is null || _caretGraphic.IsDestroyed)
        {
            var parent = _textComponent.SceneObject.Parent ?? SceneObject;
            var o = UIFactory.CreateObject($"{Name} Caret", parent);
            o.SetIndexInParent(_textComponent.SceneObject.GetIndexInParent());
            _caretGraphic = o.AttachComponent<CaretGraphic>();
            _caretGraphic.IsPointerTarget = false;
            _caretGraphic.Field = this;
        }
        var rt = _caretGraphic.RectangleTransform;
        var tr = _textComponent.RectangleTransform;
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
            if (MathF.Abs(b0 - b1) < 0.5f)
                mesh.AddQuad(new Vector2(x0, b0), new Vector2(x1, t0), SelectionColor, Vector2.Zero, Vector2.One);
            else
            {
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

    /// <summary>Destroys the caret object the field made.</summary>
    protected override void OnTeardown()
    {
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
