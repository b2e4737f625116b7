using System.Collections.Concurrent;
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Input;
using Emberkit.Engine.Logging;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.UI.Layout;
using Emberkit.Engine.UI.Text;

namespace Emberkit.Engine.UI.Diagnostics;

/// <summary>
/// The on-device log viewer: an overlay on its own scene object named "LogViewer" that lists the engine
/// log with levels in colour, a text filter, level switches and scrolling (wheel, arrow keys, Page
/// Up/Down). The back-quote key or F1 opens and closes it; <see cref="Show"/> opens it from code (for
/// example when an error is logged). It keeps the last <see cref="Capacity"/> lines written after it was
/// created; log lines may come from any thread.
/// </summary>
public sealed class LogViewer : Behaviour, IScrollReceiver
{
    /// <summary>Name of the viewer's scene object ("LogViewer").</summary>
    public const string ObjectName = "LogViewer";

    /// <summary>Colour of info lines and of the info switch.</summary>
    public static readonly Color InfoColor = new(0.9f, 0.9f, 0.9f);
    /// <summary>Colour of warning lines and of the warning switch.</summary>
    public static readonly Color WarningColor = new(1f, 0.84f, 0f);
    /// <summary>Colour of error lines and of the error switch.</summary>
    public static readonly Color ErrorColor = new(1f, 0.35f, 0.35f);

    private readonly ConcurrentQueue<LogEntry> _incoming = new();
    private readonly List<LogEntry> _entries = new();
    private readonly List<LogEntry> _visible = new();
    private readonly List<Label> _lines = new();
    private Action<LogEntry>? _subscription;
    private SceneObject? _panel;
    private InputField? _filterField;
    private bool _dirty = true;
    private string _filter = "";
    private int _scroll;

    /// <summary>Most lines kept (1000 by default; below 0 keeps none); older ones are dropped.</summary>
    public int Capacity { get; set; } = 1000;
    /// <summary>
    /// Size of the listed lines and bar captions, in UI units (14 by default); read when the overlay is first
    /// built.
    /// </summary>
    public int FontSize { get; set; } = 14;
    /// <summary>Key that opens and closes the viewer (the back quote by default).</summary>
    public Key ToggleKey { get; set; } = Key.BackQuote;
    /// <summary>Second key that opens and closes the viewer (F1 by default).</summary>
    public Key AlternateToggleKey { get; set; } = Key.F1;

    /// <summary>Whether info lines are listed (on by default).</summary>
    public bool ShowInfo { get => _showInfo; set { _showInfo = value; _dirty = true; } }
    /// <summary>Whether warning lines are listed (on by default).</summary>
    public bool ShowWarnings { get => _showWarnings; set { _showWarnings = value; _dirty = true; } }
    /// <summary>Whether error and exception lines are listed (on by default).</summary>
    public bool ShowErrors { get => _showErrors; set { _showErrors = value; _dirty = true; } }
    private bool _showInfo = true, _showWarnings = true, _showErrors = true;

    /// <summary>Only lines containing this text (ignoring case) are listed.</summary>
    public string Filter
    {
        get => _filter;
        set { _filter = value ?? ""; _dirty = true; if (_filterField is not null && _filterField.Text != _filter) _filterField.SetTextQuietly(_filter); }
    }

    /// <summary>Lines scrolled up from the newest (0 shows the newest at the bottom).</summary>
    public int ScrollOffset { get => _scroll; set { _scroll = Math.Max(0, value); _dirty = true; } }

    /// <summary>Whether the overlay is shown.</summary>
    public bool IsVisible => _panel is { IsDestroyed: false } p && p.IsSelfActive;

    /// <summary>The lines kept, oldest first, up to the last frame (lines logged since arrive at the next update).</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>The lines shown now, oldest first.</summary>
    public IReadOnlyList<Label> Lines => _lines;

    /// <summary>Creates the viewer's overlay object in the active scene, hidden.</summary>
    public static LogViewer Create(GameHost host)
    {
        var root = new SceneObject(host.Scenes.ActiveScene, ObjectName);
        root.AttachComponent<RectangleTransform>();
        var canvas = root.AttachComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        return root.AttachComponent<LogViewer>();
    }

    /// <summary>The viewer of the host's scenes, or null (it may have been destroyed by name).</summary>
    public static LogViewer? Find(GameHost host) => host.Scenes.Find(ObjectName, includeInactive: true)?.FirstComponent<LogViewer>();

    // The overlay (a font, a bar and a label per line: about 15 ms) is built when it is first shown, not on
    // the way to the first frame; builds without log mode remove the viewer unseen.
    /// <summary>Starts collecting the host's log lines.</summary>
    protected override void Awake()
    {
        _subscription = e => _incoming.Enqueue(e);
        Host.Log.Written += _subscription;
    }

    /// <summary>Stops collecting log lines.</summary>
    protected override void OnTeardown()
    {
        if (_subscription is not null) Host.Log.Written -= _subscription;
        _subscription = null;
    }

    /// <summary>Shows the overlay, building it on first use.</summary>
    public void Show()
    {
        if (_panel is null || _panel.IsDestroyed) BuildPanel();
        _panel!.SetActive(true);
        _dirty = true;
        Refresh();
    }

    /// <summary>Hides the overlay; lines keep being collected.</summary>
    public void Hide() => _panel?.SetActive(false);

    /// <summary>Shows the overlay when hidden, hides it when shown.</summary>
    public void Toggle()
    {
        if (IsVisible) Hide();
        else Show();
    }

    /// <summary>Forgets every line collected so far, including those not yet listed.</summary>
    public void Clear()
    {
        _entries.Clear();
        while (_incoming.TryDequeue(out _)) { }
        _scroll = 0;
        _dirty = true;
    }

    /// <summary>Scrolls three lines per wheel step (up shows older lines).</summary>
    public void OnScroll(PointerData eventData) => ScrollOffset += eventData.ScrollDelta.Y > 0 ? 3 : eventData.ScrollDelta.Y < 0 ? -3 : 0;

    /// <summary>
    /// Takes in new log lines, trims to <see cref="Capacity"/>, and handles the toggle and scrolling keys.
    /// </summary>
    protected override void Update()
    {
        while (_incoming.TryDequeue(out var e))
        {
            _entries.Add(e);
            _dirty = true;
        }
        int keep = Math.Max(0, Capacity);
        if (_entries.Count > keep) _entries.RemoveRange(0, _entries.Count - keep);

        var input = Host.Input;
        if (input.WasKeyPressed(ToggleKey) || input.WasKeyPressed(AlternateToggleKey)) Toggle();
        if (!IsVisible) return;
        int page = Math.Max(1, _lines.Count - 1);
        if (input.WasKeyPressed(Key.PageUp)) ScrollOffset += page;
        if (input.WasKeyPressed(Key.PageDown)) ScrollOffset -= page;
        if (input.WasKeyPressed(Key.Up) && !(_filterField?.IsFocused ?? false)) ScrollOffset += 1;
        if (input.WasKeyPressed(Key.Down) && !(_filterField?.IsFocused ?? false)) ScrollOffset -= 1;
        Refresh();
    }

    private bool Passes(LogEntry e)
    {
        bool level = e.Level switch
        {
            LogLevel.Info => _showInfo,
            LogLevel.Warning => _showWarnings,
            _ => _showErrors,
        };
        return level && (_filter.Length == 0 || e.Text.Contains(_filter, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The colour lines of <paramref name="level"/> are listed in (errors and exceptions alike).</summary>
    public static Color ColorOf(LogLevel level) => level switch
    {
        LogLevel.Info => InfoColor,
        LogLevel.Warning => WarningColor,
        _ => ErrorColor,
    };

    /// <summary>Brings the shown lines up to date (done every frame while visible).</summary>
    public void Refresh()
    {
        if (!_dirty || _panel is null) return;
        _dirty = false;
        _visible.Clear();
        foreach (var e in _entries) if (Passes(e)) _visible.Add(e);
        int rows = _lines.Count;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, _visible.Count - rows));
        int end = _visible.Count - _scroll;
        int start = Math.Max(0, end - rows);
        for (int i = 0; i < rows; i++)
        {
            int index = start + i;
            var label = _lines[i];
            if (index < end)
            {
                var e = _visible[index];
                label.Text = $"[{e.LevelName}] {e.Text}";
                label.Color = ColorOf(e.Level);
            }
            else label.Text = "";
        }
    }

    // ---- the overlay ------------------------------------------------------------------------------

    private void BuildPanel()
    {
        var canvas = FirstComponent<Canvas>();
        if (canvas is null) return;
        canvas.UpdateRootRect();
        var size = ((RectangleTransform)Transform).Size;
        float lineHeight = Font.Default.LineHeight(FontSize);
        const float barHeight = 32;

        var panel = UIFactory.Create<Image>("Panel", SceneObject);
        panel.RectangleTransform.FillParent();
        panel.Color = new Color(0, 0, 0, 0.85f);
        _panel = panel.SceneObject;
        var relay = _panel.AttachComponent<LogViewerScrollRelay>();
        relay.Viewer = this;

        var bar = UIFactory.Create<RowLayout>("Bar", _panel);
        ((RectangleTransform)bar.Transform).Place(new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, barHeight), new Vector2(0.5f, 1));
        bar.Padding = new EdgeInsets(4, 4, 4, 4);
        bar.Spacing = 4;
        bar.StretchChildWidth = false;

        _filterField = MakeField(bar.SceneObject, "Filter");
        _filterField.OnValueChanged.Subscribe(t => { _filter = t; _dirty = true; });
        MakeToggle(bar.SceneObject, "Info", InfoColor, v => ShowInfo = v);
        MakeToggle(bar.SceneObject, "Warning", WarningColor, v => ShowWarnings = v);
        MakeToggle(bar.SceneObject, "Error", ErrorColor, v => ShowErrors = v);
        MakeButton(bar.SceneObject, "Clear", Clear);
        MakeButton(bar.SceneObject, "Close", Hide);

        int rows = Math.Max(1, (int)((size.Y - barHeight - 8) / lineHeight));
        _lines.Clear();
        for (int i = 0; i < rows; i++)
        {
            var line = UIFactory.Create<Label>($"Line {i}", _panel);
            line.RectangleTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0, -barHeight - 4 - i * lineHeight),
                new Vector2(-12, lineHeight), new Vector2(0.5f, 1));
            line.FontSize = FontSize;
            line.RichText = false;
            line.HorizontalOverflow = HorizontalOverflowMode.Overflow;
            line.VerticalOverflow = VerticalOverflowMode.Overflow;
            line.IsPointerTarget = false;
            _lines.Add(line);
        }
        _panel.SetActive(false);
    }

    private InputField MakeField(SceneObject parent, string name)
    {
        var bg = UIFactory.Create<Image>(name, parent);
        bg.Color = new Color(1, 1, 1, 0.9f);
        var le = bg.AttachComponent<LayoutSizeHints>();
        le.WantedWidth = 240;
        var field = bg.AttachComponent<InputField>();
        var text = UIFactory.Create<Label>("Text", bg.SceneObject);
        text.RectangleTransform.FillParent();
        text.RectangleTransform.MinCornerOffset = new Vector2(4, 0);
        text.FontSize = FontSize;
        text.Color = Color.Black;
        text.Alignment = TextPlacement.MiddleLeft;
        field.TextComponent = text;
        return field;
    }

    private void MakeToggle(SceneObject parent, string name, Color color, Action<bool> changed)
    {
        var bg = UIFactory.Create<Image>(name, parent);
        bg.Color = new Color(0.25f, 0.25f, 0.25f);
        bg.AttachComponent<LayoutSizeHints>().WantedWidth = 80;
        var toggle = bg.AttachComponent<Toggle>();
        var check = UIFactory.Create<Image>("Checkmark", bg.SceneObject);
        check.RectangleTransform.FillParent();
        check.Color = color.WithAlpha(0.35f);
        check.IsPointerTarget = false;
        toggle.Graphic = check;
        toggle.SetOnQuietly(true);
        toggle.OnValueChanged.Subscribe(changed);
        AddCaption(bg.SceneObject, name, color);
    }

    private void MakeButton(SceneObject parent, string name, Action click)
    {
        var bg = UIFactory.Create<Image>(name, parent);
        bg.Color = new Color(0.35f, 0.35f, 0.35f);
        bg.AttachComponent<LayoutSizeHints>().WantedWidth = 70;
        bg.AttachComponent<Button>().OnClick.Subscribe(click);
        AddCaption(bg.SceneObject, name, Color.White);
    }

    private void AddCaption(SceneObject parent, string text, Color color)
    {
        var label = UIFactory.Create<Label>("Text", parent);
        label.RectangleTransform.FillParent();
        label.Text = text;
        label.FontSize = FontSize;
        label.Color = color;
        label.Alignment = TextPlacement.MiddleCenter;
        label.IsPointerTarget = false;
    }
}

/// <summary>Passes wheel movement over the viewer's panel to the viewer.</summary>
internal sealed class LogViewerScrollRelay : Behaviour, IScrollReceiver
{
    public LogViewer? Viewer;

    public void OnScroll(PointerData eventData) => Viewer?.OnScroll(eventData);
}
