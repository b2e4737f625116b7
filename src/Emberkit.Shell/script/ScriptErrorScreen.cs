using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Input;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.UI.Text;
using Emberkit.Scripting;

namespace Emberkit.Shell.Script;

/// <summary>
/// The development environment's answer to an uncaught script error: an overlay over the whole window with
/// the error's message and its Lua traceback (file:line of each frame), and a line saying that C copies the
/// report to the clipboard. The first error stays on the screen; later ones are counted (the log has them
/// all). Outside development errors are only logged and the game goes on.
/// </summary>
public sealed class ScriptErrorScreen : Behaviour
{
    /// <summary>Name of the overlay's root object.</summary>
    public const string ObjectName = "ScriptErrorScreen";
    /// <summary>The overlay's heading.</summary>
    public const string Title = "Script error";
    /// <summary>The hint line until the report was copied.</summary>
    public const string CopyHint = "Press C to copy this report to the clipboard";
    /// <summary>The hint line once the report was copied.</summary>
    public const string CopiedHint = "The report is on the clipboard";

    /// <summary>The overlay's background, a nearly opaque dark red.</summary>
    public static readonly Color PanelColor = new(0.22f, 0.04f, 0.05f, 0.96f);
    /// <summary>Colour of the heading.</summary>
    public static readonly Color TitleColor = new(1f, 0.45f, 0.4f);
    /// <summary>Colour of the hint line.</summary>
    public static readonly Color HintColor = new(1f, 0.84f, 0.3f);

    private Label? _message, _traceback, _hint, _more;
    private int _moreErrors;

    /// <summary>The shown report: message, a blank line, then the traceback.</summary>
    public string Report { get; private set; } = "";

    /// <summary>The error message as shown.</summary>
    public Label? MessageLabel => _message;
    /// <summary>The traceback as shown, tabs replaced by four spaces.</summary>
    public Label? TracebackLabel => _traceback;

    /// <summary>The hint line (<see cref="CopyHint"/>, then <see cref="CopiedHint"/>).</summary>
    public Label? HintLabel => _hint;

    /// <summary>Script errors after the shown one.</summary>
    public int MoreErrors => _moreErrors;

    /// <summary>The host's error screen, or null while no script error has been shown.</summary>
    public static ScriptErrorScreen? Find(GameHost host) =>
        host.Scenes.Find(ObjectName, includeInactive: true)?.FirstComponent<ScriptErrorScreen>();

    /// <summary>The report text of a script error: its message and, after a blank line, its traceback.</summary>
    public static string ReportOf(ScriptException error) =>
        error.LuaTraceback.Length == 0 ? error.Message : error.Message + "\n\n" + error.LuaTraceback;

    /// <summary>Shows <paramref name="error"/>, or counts it when an error is already on the screen. Main thread only.</summary>
    public static ScriptErrorScreen Show(GameHost host, ScriptException error)
    {
        var screen = Find(host);
        if (screen is not null && !screen.IsDestroyed)
        {
            screen.Count();
            return screen;
        }
        var root = new SceneObject(host.Scenes.ActiveScene, ObjectName);
        root.AttachComponent<RectangleTransform>();
        // Under the log viewer (which sits at the top), above everything of the game.
        root.AttachComponent<Canvas>().SortingOrder = short.MaxValue - 1;
        screen = root.AttachComponent<ScriptErrorScreen>();
        screen.Fill(ReportOf(error), error);
        return screen;
    }

    private void Count()
    {
        _moreErrors++;
        if (_more is not null) _more.Text = _moreErrors == 1 ? "1 more script error since; see the log" : $"{_moreErrors} more script errors since; see the log";
    }

    private void Fill(string report, ScriptException error)
    {
        Report = report;
        FirstComponent<Canvas>()!.UpdateRootRect();

        var panel = UIFactory.Create<Image>("Panel", SceneObject);
        panel.RectangleTransform.FillParent();
        panel.Color = PanelColor;

        const float margin = 24;
        AddLabel("Title", Title, 30, TitleColor, top: margin, height: 40);
        _message = AddLabel("Message", error.Message, 20, Color.White, top: margin + 52, height: 90);
        _message.HorizontalOverflow = HorizontalOverflowMode.Wrap;
        // Tabs of Lua's traceback as spaces: the font has no tab glyph.
        _traceback = AddLabel("Traceback", error.LuaTraceback.Replace("\t", "    "), 16, new Color(0.9f, 0.85f, 0.85f), top: margin + 150, height: -1);
        _hint = AddLabel("Hint", CopyHint, 20, HintColor, bottom: margin, height: 30);
        _more = AddLabel("More", "", 16, new Color(0.85f, 0.7f, 0.7f), bottom: margin + 34, height: 24);
    }

    /// <summary>A label across the panel, placed from the top (or from the bottom); height -1 fills down to the hint lines.</summary>
    private Label AddLabel(string name, string text, int size, Color color, float top = -1, float bottom = -1, float height = 30)
    {
        var label = UIFactory.Create<Label>(name, SceneObject);
        var rt = label.RectangleTransform;
        if (bottom >= 0)
            rt.Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0, bottom), new Vector2(-48, height), new Vector2(0.5f, 0));
        else if (height < 0)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.MinCornerOffset = new Vector2(24, 90);
            rt.MaxCornerOffset = new Vector2(-24, -top);
        }
        else
            rt.Place(new Vector2(0, 1), Vector2.One, new Vector2(0, -top), new Vector2(-48, height), new Vector2(0.5f, 1));
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.RichText = false;
        label.Alignment = TextPlacement.UpperLeft;
        label.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        label.VerticalOverflow = VerticalOverflowMode.Truncate;
        label.IsPointerTarget = false;
        return label;
    }

    /// <summary>On the C key, copies <see cref="Report"/> to the clipboard (a warning when the host has none).</summary>
    protected override void Update()
    {
        if (!Host.Input.WasKeyPressed(Key.C)) return;
        if (Host.GetService<IClipboard>() is not { } clipboard)
        {
            Host.Log.Warning("ScriptErrorScreen: no clipboard to copy the report to");
            return;
        }
        clipboard.SetText(Report);
        if (_hint is not null) _hint.Text = CopiedHint;
    }
}
