using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;

namespace Emberkit.App.Tests.Match3;

/// <summary>
/// A player made of code: it reads the game's trace, finds the buttons and the board on screen from their
/// rectangle transforms and plays with pointer presses, moves and releases fed into the host's input state,
/// never by calling the panels' functions. The valid swap it plays is the one the game's rules name in
/// their "hint" trace line. Game time is the fixed frame step; only the bot's patience is real time, since
/// the start-up's unpacking and the score server are real work: it gives up (and ends the run) after
/// <see cref="Patience"/>.
/// </summary>
public sealed partial class Match3Bot
{
    /// <summary>The helper process's mode: `dotnet exec Emberkit.App.Tests.dll match3-bot APP-OPTIONS...`.</summary>
    public const string Mode = "match3-bot";

    /// <summary>Real time after which the bot stops waiting and ends the run.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly GameHost _host;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly ConcurrentQueue<string> _trace = new();
    private readonly Queue<Action> _gestures = new();
    private string _stage = "login";
    private (int R1, int C1, int R2, int C2)? _hint;
    private int _wait;
    private bool _posted, _readBack;

    private Match3Bot(GameHost host) => _host = host;

    /// <summary>Runs the app with the bot playing it; the app's output goes to <paramref name="stdout"/>.</summary>
    public static int Run(AppOptions options)
    {
        Match3Bot? bot = null;
        var tee = new LineTap(Console.Out, line => bot?._trace.Enqueue(line));
        return AppRunner.Run(options, tee, Console.Error, host =>
        {
            bot = new Match3Bot(host);
            host.AddFrameHook("match3 bot", bot.Frame);
        });
    }

    private void Say(string text) => Console.Out.WriteLine("bot: " + text);

    private void Frame()
    {
        while (_trace.TryDequeue(out var line)) Read(line);
        if (_clock.Elapsed > Patience)
        {
            Say("gave up at " + _stage);
            _host.Quit();
            return;
        }
        // One gesture step per frame, applied at the start of the next frame, before anything reads input.
        if (_gestures.Count > 0)
        {
            var step = _gestures.Dequeue();
            _host.MainThread.Post(step);
            return;
        }
        if (_wait > 0) { _wait--; return; }
        switch (_stage)
        {
            case "login" when Visible("BtnGuest") is { } guest:
                Click(Centre(guest));
                Say("pressed Play as guest");
                _stage = "logging in";
                break;
            case "lobby" when Visible("BtnLevel1") is { } level:
                Click(Centre(level));
                Say("pressed level 1");
                _stage = "board";
                break;
            case "board" when _hint is { } h && Visible("Board") is { } board:
                _hint = null;
                Drag(Cell(board, h.R1, h.C1), Cell(board, h.R2, h.C2));
                Say($"dragged {h.R1},{h.C1} to {h.R2},{h.C2}");
                break;
            case "done":
                Say("finished");
                _host.Quit();
                _stage = "quit";
                break;
        }
    }

    private void Read(string line)
    {
        int at = line.IndexOf("match3: ", StringComparison.Ordinal);
        if (at < 0) return;
        string text = line[(at + 8)..];
        if (_stage == "logging in" && text.StartsWith("panel LobbyPanel open", StringComparison.Ordinal)) { _stage = "lobby"; _wait = 10; }
        else if (text.StartsWith("hint ", StringComparison.Ordinal) && HintLine().Match(text) is { Success: true } m)
            _hint = (Num(m, 1), Num(m, 2), Num(m, 3), Num(m, 4));
        else if (text.StartsWith("round over", StringComparison.Ordinal)) { _hint = null; _stage = "result"; }
        else if (text.StartsWith("score posted", StringComparison.Ordinal)) _posted = true;
        else if (text.StartsWith("leaderboard read back", StringComparison.Ordinal) && _stage == "result") _readBack = true;
        if (_stage == "result" && _posted && _readBack) { _stage = "done"; _wait = 5; }
    }

    private static int Num(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^hint (\d+),(\d+)-(\d+),(\d+)$")]
    private static partial Regex HintLine();

    private SceneObject? Visible(string name)
    {
        foreach (var root in _host.Scenes.AllRoots())
            if (root.FindInDescendants(name, includeInactive: false) is { } found) return found;
        return null;
    }

    // The corners of an overlay canvas's rectangle are screen pixels (y up), the pointer's own space.
    private static (Vector2 Min, Vector2 Max) Bounds(SceneObject obj)
    {
        var rt = obj.Transform as RectangleTransform ?? obj.FirstComponent<RectangleTransform>()
            ?? throw new InvalidOperationException(obj.Name + " has no rectangle transform");
        var corners = rt.CornersInWorld();
        var min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y));
        var max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y));
        return (min, max);
    }

    private static Vector2 Centre(SceneObject obj)
    {
        var (min, max) = Bounds(obj);
        return (min + max) / 2;
    }

    // Row 1 is the top row, column 1 the left one.
    private static Vector2 Cell(SceneObject board, int row, int col)
    {
        var (min, max) = Bounds(board);
        var size = (max - min) / 8;
        return new Vector2(min.X + (col - 0.5f) * size.X, max.Y - (row - 0.5f) * size.Y);
    }

    private void Click(Vector2 at)
    {
        var input = _host.Input;
        _gestures.Enqueue(() => input.SetPointer(at));
        _gestures.Enqueue(() => input.SetPointerButton(0, true));
        _gestures.Enqueue(() => input.SetPointerButton(0, false));
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        var input = _host.Input;
        _gestures.Enqueue(() => input.SetPointer(from));
        _gestures.Enqueue(() => input.SetPointerButton(0, true));
        for (int i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            _gestures.Enqueue(() => input.SetPointer(p));
        }
        _gestures.Enqueue(() => input.SetPointerButton(0, false));
    }
}
