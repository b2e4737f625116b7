using System.Collections;
using System.Globalization;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.Video;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Scripting.Files;

namespace Emberkit.Shell.UI.Video;

/// <summary>
/// Shows the subtitles of a cut-scene video, one line at a time for its own duration on the game clock.
/// The lines are the row of the game's language table whose "key" is this object's name, in the column
/// of <see cref="m_local"/>: "#"-separated entries of a line, "$" and its seconds, each duration
/// replaceable by the entry of <see cref="m_secondsList"/>. Scripts fill the lists with
/// <see cref="RefreshSubtitleAndTime"/>; the lines run when the video player on this object (or a
/// parent) starts playing, which also writes the total time to <see cref="MovieTextData"/>.
/// </summary>
[ScriptClass]
public class MovieText : Behaviour
{
    /// <summary>The language table, as a script path of the game.</summary>
    public const string TablePath = "game/config/table/TbGameconfiglanguage.lua";

    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public MovieText() { }

    /// <summary>The language columns of the table (scripts: <c>MovieTextLocalizations</c>).</summary>
    [ScriptClass("MovieTextLocalizations")]
    public enum Localizations
    {
        /// <summary>The simplified Chinese column "zH_".</summary>
        zH_ = 0,

        /// <summary>The English column "eN_".</summary>
        eN_ = 1,

        /// <summary>The traditional Chinese column "tW_".</summary>
        tW_ = 2,
    }

    /// <summary>System-language numbers of the three subtitle languages.</summary>
    public enum Lang
    {
        /// <summary>Chinese.</summary>
        汉语 = 6,

        /// <summary>Traditional Chinese.</summary>
        繁体 = 41,

        /// <summary>English.</summary>
        英语 = 10,
    }

    /// <summary>Where the current line is shown.</summary>
    public Label? Titles2;

    /// <summary>Kept for templates; not read.</summary>
    public Label? Titles;

    /// <summary>Subtitle entries: the line, "$" and its seconds.</summary>
    public List<string> m_list = new();

    /// <summary>Per-entry duration overrides in seconds; an empty entry keeps the entry's own duration.</summary>
    public List<string?> m_secondsList = new();

    /// <summary>Which language column is read.</summary>
    public Localizations m_local = Localizations.zH_;

    /// <summary>Kept for templates; not read.</summary>
    public string m_secondsArrray = "";

    /// <summary>Kept for templates; not read.</summary>
    public int leggth;

    /// <summary>Where the language table is read from; the script runtime's finder when not set.</summary>
    [ScriptHidden, TemplateIgnore]
    public IScriptFileFinder? TableFinder { get; set; }

    private ResumableTask? _playback;
    private VideoPlayer? _video;

    /// <summary>
    /// Reads the lines again from the language table (<see cref="SetList"/>) and pads the duration overrides to
    /// match (<see cref="SetSecondsList"/>); call it before the video plays.
    /// </summary>
    public void RefreshSubtitleAndTime()
    {
        SetList();
        SetSecondsList();
    }

    /// <summary>
    /// Replaces <see cref="m_list"/> with the entries of this object's row in the language table (empty when no row
    /// matches).
    /// </summary>
    public void SetList()
    {
        m_list.Clear();
        m_list.AddRange(GetTableList());
    }

    /// <summary>The selected row's text split at "#" (empty pieces included); empty when no row matches.</summary>
    public List<string> GetTableList() => FindRowText() is { } text ? [.. text.Split('#')] : [];

    /// <summary>Pads the overrides with empty entries up to the number of entries.</summary>
    public void SetSecondsList()
    {
        while (m_secondsList.Count < m_list.Count) m_secondsList.Add(null);
    }

    // ---- the language table -----------------------------------------------------------------------

    /// <summary>
    /// Runs the table in a VM of its own (the game's VM is not touched) and keeps the selected column of
    /// the last row whose key is this object's name.
    /// </summary>
    private string? FindRowText()
    {
        var finder = TableFinder ?? SubtitleTableFinder.For(Host);
        byte[]? bytes = finder.ReadFile(TablePath);
        if (bytes is null)
        {
            Host.Log.Warning($"CG subtitles of {Name}: the language table {TablePath} was not found");
            return null;
        }
        string? column = m_local switch
        {
            Localizations.zH_ => "zH_", Localizations.eN_ => "eN_", Localizations.tW_ => "tW_", _ => null,
        };
        string? kept = null;
        using var vm = new ScriptVM(new ScriptVMOptions { FileFinder = finder, Log = Host.Log });
        object?[] results;
        try { results = vm.DoBytes(bytes, ScriptFileFinder.ChunkNameOf(TablePath)); }
        catch (ScriptException ex)
        {
            Host.Log.Error($"CG subtitles of {Name}: the language table failed: {ex.Message}");
            return null;
        }
        if (results.Length == 0 || results[0] is not ScriptTable table) return null;
        foreach (var (_, value) in table.Pairs())
        {
            if (value is not ScriptTable row) continue;
            if (RowKey(row) != Name || column is null) continue;
            string text = TextOf(row.Get(column));
            Host.Log.Info("语言表当前CG字幕:" + text);
            kept = text;
        }
        return kept;
    }

    private static string? RowKey(ScriptTable row) => row.Get("key") is { } key ? TextOf(key) : null;

    private static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // ---- playback ---------------------------------------------------------------------------------

    /// <summary>Follows the video player on this object or a parent, so its start runs the lines.</summary>
    protected override void OnActivated() => HookVideo();

    /// <summary>A video added after this component, or already started before its first frame, is caught here.</summary>
    protected override void Start()
    {
        HookVideo();
        if (_video is { IsPlaying: true } && _playback is null) StartSubtitles();
    }

    private void HookVideo()
    {
        if (_video is not null) return;
        _video = FirstComponentAbove<VideoPlayer>();
        if (_video is not null) _video.PlaybackStarted += OnVideoStarted;
    }

    /// <summary>Stops following the video and stops the lines.</summary>
    protected override void OnDeactivated()
    {
        if (_video is not null) _video.PlaybackStarted -= OnVideoStarted;
        _video = null;
        StopSubtitles();
    }

    private void OnVideoStarted(VideoPlayer _) => StartSubtitles();

    /// <summary>Shows the lines from the first one on and writes the total time; called when the video starts.</summary>
    [ScriptHidden]
    public void StartSubtitles()
    {
        StopSubtitles();
        WriteTotalTime();
        if (IsEnabledInTree) _playback = StartTask(Playback());
    }

    /// <summary>Stops the lines where they are; the shown line stays.</summary>
    [ScriptHidden]
    public void StopSubtitles()
    {
        _playback?.Stop();
        _playback = null;
    }

    private IEnumerator Playback()
    {
        for (int i = 0; i < m_list.Count; i++)
        {
            string entry = m_list[i] ?? "";
            int dollar = entry.IndexOf('$');
            string line = dollar < 0 ? entry : entry[..dollar];
            string? overrideText = m_secondsList.Count > 0 && i < m_secondsList.Count ? m_secondsList[i] : null;
            double seconds;
            if (!string.IsNullOrEmpty(overrideText) && TryParse(overrideText, out seconds)) { }
            else
            {
                // An entry with neither an override nor a duration of its own is left out.
                if (dollar < 0 || !TryParse(entry[(dollar + 1)..], out seconds))
                {
                    if (entry.Length > 0) Host.Log.Error($"CG：{Name};{line}：这条未设置字幕时间");
                    continue;
                }
                Host.Log.Error($"CG：{Name};{line}：这条未设置字幕时间");
            }
            if (Titles2 is { IsDestroyed: false } label) label.Text = line;
            yield return Wait.Seconds(seconds);
        }
        _playback = null;
    }

    /// <summary>Total time: the sum of the overrides, an empty one counting 0.</summary>
    private void WriteTotalTime()
    {
        double total = 0;
        foreach (var s in m_secondsList)
            if (!string.IsNullOrEmpty(s) && TryParse(s, out double v)) total += v;
        if (FirstComponent<MovieTextData>() is { } data) data.m_time = (float)total;
    }

    private static bool TryParse(string text, out double seconds) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && double.IsFinite(seconds);

    /// <summary>Stops the lines.</summary>
    protected override void OnTeardown() => StopSubtitles();
}
