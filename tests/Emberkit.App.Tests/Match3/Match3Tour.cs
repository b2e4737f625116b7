/*
 * Runs the app with a tap on its output and a hook in its frame loop, so that the app's own trace
 * lines drive the checks. The tap only queues lines; the frame hook drains them, and a recognised
 * line inspects the open panels, queues key actions, starts the rival's post or arms the pulse
 * check. Findings are printed at once, while the board counters build up frame by frame and are
 * printed after the app has returned.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Emberkit.Engine.Core;
using Emberkit.Engine.Input;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.App.Tests.Match3;

/// <summary>
/// The harness of the sample's screen tour (MATCH3_TOUR=1): at every "tour stop PANEL/LANG" it checks
/// that each text of that panel shows (<see cref="HiddenText"/>) and, on the board, that no text lies
/// over the gems; it keeps the texts of "switched" and "fresh" to compare; it posts a rival's score to
/// the score server and presses Escape when the tour asks; and on every board frame it checks that gems
/// outside the board are clipped, that score pop-ups show and that the idle hint pulses. It reports
/// in "tour: ..." lines that the test reads.
/// </summary>
public sealed partial class Match3Tour
{
    /// <summary>The helper process's mode: `dotnet exec Emberkit.App.Tests.dll match3-tour APP-OPTIONS...`.</summary>
    public const string Mode = "match3-tour";

    private readonly GameHost _host;
    /// <summary>
    /// Filled by whatever thread writes a line and emptied in the frame hook, so the scene is read
    /// during a frame and not in the middle of a write.
    /// </summary>
    private readonly ConcurrentQueue<string> _trace = new();
    private readonly Queue<Action> _keys = new();
    /// <summary>
    /// Outer key is the stop name, "switched" or "fresh"; inner key is the label's scene path.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, string>> _texts = new();
    private (int R1, int C1, int R2, int C2)? _pulse;
    private int _pulseFrames;
    private int _entering, _clippedWrong, _popupsShown;
    private bool _pulsed;

    private Match3Tour(GameHost host) => _host = host;

    public static int Run(AppOptions options)
    {
        // Stays null until the host callback runs, so lines printed before then are dropped by the
        // tap's null check.
        Match3Tour? tour = null;
        var tee = new LineTap(Console.Out, line => tour?._trace.Enqueue(line));
        int code = AppRunner.Run(options, tee, Console.Error, host =>
        {
            tour = new Match3Tour(host);
            host.AddFrameHook("match3 tour", tour.Frame);
        });
        tour?.Summary();
        return code;
    }

    /// <summary>
    /// Writes to the console directly and not through the tap, so a finding is not queued as a
    /// trace line.
    /// </summary>
    private static void Say(string text) => Console.Out.WriteLine("tour: " + text);

    private UISystem UI => UISystem.Of(_host);

    private void Frame()
    {
        while (_trace.TryDequeue(out var line)) Read(line);
        // At most one action leaves the queue per frame, which puts a key's press and its release
        // in different frames.
        if (_keys.Count > 0) _host.MainThread.Post(_keys.Dequeue());
        if (Find("BoardPanel") is { } board) WatchBoard(board);
    }

    private void Read(string line)
    {
        // The marker may follow a prefix, so it is searched for and not expected at the start; 8
        // is its length, and what follows it is matched as a whole.
        int at = line.IndexOf("match3: ", StringComparison.Ordinal);
        if (at < 0) return;
        string text = line[(at + 8)..];
        if (StopLine().Match(text) is { Success: true } stop) Stop(stop.Groups[1].Value, stop.Groups[2].Value);
        else if (text == "tour press escape")
        {
            // Held for a frame, as a hand would.
            _keys.Enqueue(() => _host.Input.SetKey(Key.Escape, true));
            _keys.Enqueue(() => _host.Input.SetKey(Key.Escape, false));
        }
        else if (text == "tour wants a rival score") _ = PostRival();
        else if (PulseLine().Match(text) is { Success: true } p)
        {
            // A new pulse line replaces the cell and restarts the frame count, but once a pulse
            // has been seen no further one is looked for.
            _pulse = (Num(p, 1), Num(p, 2), Num(p, 3), Num(p, 4));
            _pulseFrames = 0;
        }
    }

    private void Stop(string panel, string lang)
    {
        // These two names are snapshots, not panels. The comparison runs as soon as both exist, in
        // whichever order they came.
        if (panel is "switched" or "fresh")
        {
            _texts[panel] = Texts("LobbyPanel", "SettingsPanel");
            if (_texts.TryGetValue("switched", out var switched) && _texts.TryGetValue("fresh", out var fresh)) CompareTexts(switched, fresh);
            return;
        }
        var root = Find(panel);
        if (root is null) { Say($"stop {panel}/{lang}: the panel is not open"); return; }
        var findings = HiddenText.Find(UI, root, out int labels);
        foreach (var f in findings) Say($"hidden on {panel}/{lang}: {f}");
        if (findings.Count == 0) Say($"checked {panel}/{lang}: {labels} labels, all shown");
        if (panel == "BoardPanel") CheckNothingOverTheGems(root, lang);
        if (panel == "SettingsPanel") CheckLanguageMark(root, lang);
        if (panel == "LobbyPanel")
        {
            string live = Label(root, "Live/Row1");
            Say($"lobby {lang}: live \"{live}\", leaders \"{Label(root, "Leaders/Row1")}\", \"{Label(root, "Leaders/Row2")}\", greets \"{Label(root, "PlayerName")}\"");
        }
    }

    private void CompareTexts(Dictionary<string, string> switched, Dictionary<string, string> fresh)
    {
        int stale = 0;
        // Goes by the fresh labels: one missing after the switch counts as stale and prints as
        // empty, while one found only after the switch is not reported.
        foreach (var (path, text) in fresh)
        {
            if (switched.TryGetValue(path, out var seen) && seen == text) continue;
            Say($"stale text {path}: \"{switched.GetValueOrDefault(path)}\" after the switch, \"{text}\" when opened in the language");
            stale++;
        }
        if (stale == 0) Say($"texts after the switch match a fresh open: {fresh.Count} labels");
    }

    private Dictionary<string, string> Texts(params string[] panels)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in panels)
            if (Find(name) is { } root)
                foreach (var label in root.SelfAndDescendants().Where(o => o.IsActiveInTree).Select(o => o.FirstComponent<Label>()).OfType<Label>())
                    texts[label.SceneObject.Path] = label.Text;
        return texts;
    }

    private void CheckNothingOverTheGems(SceneObject root, string lang)
    {
        var board = HiddenText.ScreenRect(root.FindInDescendants("Board")!);
        var popups = root.FindInDescendants("Popups")!;
        // Pop-up labels are left out; the added slash limits this to children of Popups, so a
        // sibling whose name merely begins that way is still checked. Glyph centres decide, so a
        // label whose empty margin overlaps the board passes.
        var over = HiddenText.Labels(root)
            .Where(l => !l.SceneObject.Path.StartsWith(popups.Path + "/", StringComparison.Ordinal))
            .Where(l => HiddenText.GlyphCentres(l).Any(board.Contains))
            .Select(l => l.SceneObject.Name).ToList();
        Say(over.Count == 0 ? $"no text over the gems on {lang}" : $"text over the gems on {lang}: {string.Join(", ", over)}");
    }

    private static void CheckLanguageMark(SceneObject root, string lang)
    {
        // Both marks are read, so two marks would print "enzh" and none would print nothing after
        // the colon; neither equals the line the test wants.
        bool en = root.FindInDescendants("BtnEnglish")!.FindInDescendants("Mark")!.IsActiveInTree;
        bool zh = root.FindInDescendants("BtnChinese")!.FindInDescendants("Mark")!.IsActiveInTree;
        Say($"language marked on {lang}: {(en ? "en" : "")}{(zh ? "zh" : "")}");
    }

    // Every frame on the board: gems whose middle lies outside the board must not be drawn there; a
    // pop-up with text must show; after a pulse line the hinted gem must grow.
    private void WatchBoard(SceneObject root)
    {
        var boardObj = root.FindInDescendants("Board");
        if (boardObj is null || !boardObj.IsActiveInTree) return;
        var board = HiddenText.ScreenRect(boardObj);
        var gems = boardObj.FindInDescendants("Gems")!;
        var stack = new List<Graphic>();
        foreach (var child in gems.Children)
        {
            if (!child.IsActiveInTree || child.FirstComponent<Image>() is not { } image) continue;
            var r = HiddenText.ScreenRect(child);
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            if (board.Contains(centre)) continue;
            // Counts gems per frame: one gem outside for ten frames adds ten.
            _entering++;
            stack.Clear();
            // Collects the graphics drawn at the gem's centre; finding the gem's own image among
            // them means the clipping let it through.
            UI.DrawnAt(centre, stack);
            if (stack.Contains(image)) _clippedWrong++;
        }
        if (root.FindInDescendants("Popups") is { } popups)
            foreach (var label in HiddenText.Labels(popups))
                if (HiddenText.Why(UI, label) is null) _popupsShown++;
        // The increment comes last, so frames count only while a pulse is awaited; the gem gets 60
        // frames to grow.
        if (_pulse is { } p && !_pulsed && _pulseFrames++ < 60)
        {
            // Rows and columns run from 1 to 8 with row 1 on top, in cells of 112 px around the
            // board's middle: cell 1,1 lies at (-392, 392). Only the first cell of the hinted pair
            // is watched.
            var cell = new Vector3((p.C1 - 4.5f) * 112, (4.5f - p.R1) * 112, 0);
            // Within one pixel of the cell's centre, so a gem still falling past is not taken for
            // the hinted one.
            var gem = gems.Children.FirstOrDefault(g => g.IsActiveInTree && Vector3.Distance(g.Transform.LocalPosition, cell) < 1);
            if (gem is not null && gem.Transform.LocalScale.X > 1.05f)
            {
                _pulsed = true;
                Say($"hint pulsed: gem {p.R1},{p.C1} at scale {gem.Transform.LocalScale.X.ToString("0.00", CultureInfo.InvariantCulture)}");
            }
        }
    }

    private void Summary()
    {
        // The first number gives the second its meaning: none drawn proves clipping only if some
        // were seen outside.
        Say($"gems outside the board seen {_entering} times, drawn there {_clippedWrong} times");
        Say($"pop-up frames shown {_popupsShown}");
    }

    private SceneObject? Find(string name)
    {
        // Inactive objects are skipped, so a closed panel gives null just as a missing one does.
        foreach (var root in _host.Scenes.AllRoots())
            if (root.FindInDescendants(name, includeInactive: false) is { } found) return found;
        return null;
    }

    /// <summary>
    /// "?" marks a missing object or label, which keeps it apart from a label that is there but
    /// empty, as the second leaders row is expected to be.
    /// </summary>
    private static string Label(SceneObject root, string path) =>
        root.Transform.Find(path)?.SceneObject.FirstComponent<Label>()?.Text ?? "?";

    // Another player's round, signed as the game signs its posts.
    private static async Task PostRival()
    {
        string url = Environment.GetEnvironmentVariable("MATCH3_SERVER") ?? "";
        byte[] body = Encoding.UTF8.GetBytes("""{"player":"tour-rival","name":"Rival","level":2,"score":4321,"moves":20}""");
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, url + "/scores") { Content = new ByteArrayContent(body) };
        // The hash covers the exact bytes sent, in lowercase hex, so the body must not be encoded
        // again after this.
        request.Headers.Add("Cookie", "md5=" + Convert.ToHexStringLower(MD5.HashData(body)));
        try
        {
            // An error status does not throw here and is printed as its number; the catch is for a
            // request that failed to get an answer.
            using var answer = await http.SendAsync(request);
            Say($"rival posted: {(int)answer.StatusCode}");
        }
        catch (HttpRequestException e)
        {
            Say("rival not posted: " + e.Message);
        }
    }

    private static int Num(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^tour stop (\w+)/(\w+)$")]
    private static partial Regex StopLine();

    /// <summary>
    /// "hint pulse 3,4-3,5" gives row 3, column 4 and row 3, column 5.
    /// </summary>
    [GeneratedRegex(@"^hint pulse (\d+),(\d+)-(\d+),(\d+)$")]
    private static partial Regex PulseLine();
}
