/*
 * Tests how MovieText turns one cell of a Lua language table into timed subtitle lines. The
 * constructor writes the table to a scratch folder, and Subtitles makes a label whose object name
 * selects the row and whose component finds the table through that folder. RefreshSubtitleAndTime
 * fills m_list with the entries and m_secondsList with one optional override per entry. Play then
 * starts a video and steps the host, noting when the label changes, and the log collected in _log
 * shows which lines were reported.
 */
using Emberkit.Engine.Logging;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.Video;
using Emberkit.Scripting.Files;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Video;

namespace Emberkit.Shell.Tests.UI;

/// <summary>Cut-scene subtitles: rows of the language table, and the lines' timing on the game clock.</summary>
public sealed class MovieTextTests : IDisposable
{
    /// <summary>
    /// In a cell "#" separates the entries and "$" comes before an entry's duration in seconds:
    /// "你好$2#再见$3" is two lines of 2 s and 3 s. Row 4 has a number as its key, to test the
    /// comparison with an object's name.
    /// </summary>
    private const string Table = """
        local t = {
            [1] = { key = "Intro", zH_ = "你好$2#再见$3", eN_ = "Hello$2#Bye$3", tW_ = "妳好$2#再見$3" },
            [2] = { key = "Other", zH_ = "别的$1", eN_ = "Other$1", tW_ = "別的$1" },
            [3] = { key = "Trail", zH_ = "一$1#二$1#", eN_ = "", tW_ = "" },
            [4] = { key = 7, zH_ = "数字$1", eN_ = "", tW_ = "" },
        }
        return t
        """;

    private readonly ShapesHost _ui = new();
    private readonly ScratchFolder _scripts = new();
    private readonly List<LogEntry> _log = new();

    public MovieTextTests()
    {
        _scripts.Write("game/config/table/TbGameconfiglanguage.lua", Table);
        _ui.Host.Log.Written += _log.Add;
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scripts.Dispose();
    }

    /// <summary>
    /// The name matters: it is the key looked up in the table. The label serves both as the object
    /// that holds the component and as the text it writes to.
    /// </summary>
    private MovieText Subtitles(string name, MovieText.Localizations language = MovieText.Localizations.zH_)
    {
        var label = _ui.Add<Label>(name, new(400, 100), new(600, 50));
        var text = label.AttachComponent<MovieText>();
        var finder = new ScriptFileFinder();
        finder.AddSearchPath(_scripts.Path);
        text.TableFinder = finder;
        text.Titles2 = label;
        text.m_local = language;
        return text;
    }

    public static TheoryData<string, MovieText.Localizations, string[]> Rows => new()
    {
        { "Intro", MovieText.Localizations.zH_, ["你好$2", "再见$3"] },
        { "Intro", MovieText.Localizations.tW_, ["妳好$2", "再見$3"] },
        { "Intro", MovieText.Localizations.eN_, ["Hello$2", "Bye$3"] },
        { "Trail", MovieText.Localizations.zH_, ["一$1", "二$1", ""] },  // a closing "#" gives an empty entry
        { "7", MovieText.Localizations.zH_, ["数字$1"] },                // keys compare as text
        { "Missing", MovieText.Localizations.zH_, [] },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_row_of_the_objects_name_gives_the_entries_of_the_chosen_language(string name, MovieText.Localizations language, string[] entries)
    {
        var text = Subtitles(name, language);
        text.RefreshSubtitleAndTime();
        Assert.Equal(entries, text.m_list);
        Assert.Equal(entries.Length, text.m_secondsList.Count);
        // Refreshing pads the overrides with nulls to the number of entries; null means that the
        // entry's own duration applies.
        Assert.All(text.m_secondsList, Assert.Null);
    }

    [Fact]
    public void Padding_the_overrides_keeps_the_ones_there()
    {
        var text = Subtitles("Intro");
        text.m_list.AddRange(["a$1", "b$1", "c$1"]);
        text.m_secondsList.Add("4");
        text.SetSecondsList();
        Assert.Equal(["4", null, null], text.m_secondsList);
        // With fewer entries than overrides nothing is cut off: the padding adds what is missing
        // but does not shorten the list.
        text.m_list.Clear();
        text.SetSecondsList();
        Assert.Equal(3, text.m_secondsList.Count);
    }

    /// <summary>Starts the video and records which line shows at every frame of 1/60 s, for 6 s.</summary>
    private List<(double Time, string Line)> Play(MovieText text)
    {
        var video = text.AttachComponent<VideoPlayer>();
        video.Clip = new VideoClip("intro", 6);
        var label = text.Titles2!;
        // Emptied first, so that the first subtitle counts as a change.
        label.Text = "";
        double start = _ui.Host.Time.Time;
        video.Play();
        var changes = new List<(double, string)>();
        // 360 frames of 1/60 s are 6 s, the length of the clip and more than the 5 s of lines that
        // the tests use.
        for (int i = 0; i < 360; i++)
        {
            string before = label.Text;
            _ui.Host.Step();
            if (label.Text != before) changes.Add((Math.Round(_ui.Host.Time.Time - start, 3), label.Text));
        }
        return changes;
    }

    [Theory]
    [InlineData(null, null, 2.0, 5.0, 2)]      // the entries' own durations, one error line each
    [InlineData("1", "4", 1.0, 5.0, 0)]        // overrides, no error
    public void Lines_follow_each_other_on_the_game_clock_from_the_start_of_the_video(string? first, string? second, double secondAt, double total, int errors)
    {
        var text = Subtitles("Intro");
        var data = text.AttachComponent<MovieTextData>();
        // Has to come before the two assignments, because it gives the override list the two
        // places they index.
        text.RefreshSubtitleAndTime();
        text.m_secondsList[0] = first;
        text.m_secondsList[1] = second;
        var changes = Play(text);
        // The first line shows in the first frame; the second once its wait is over; the last one stays.
        Assert.Equal(2, changes.Count);
        Assert.Equal("你好", changes[0].Line);
        // The gap between the changes is the first line's duration: 2 s from "$2", or 1 s from the
        // override "1". It is rounded to hundredths to absorb the error of summing frame steps.
        Assert.Equal(("再见", secondAt), (changes[1].Line, Math.Round(changes[1].Time - changes[0].Time, 2)));
        // The total reaches the data component when overrides are set, here 1 + 4 = 5; with the
        // entries' own durations it stays 0.
        Assert.Equal(first is null ? 0 : total, data.m_time);
        var errorLines = _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal(errors, errorLines.Count);
        if (errors > 0) Assert.Equal("CG：Intro;你好：这条未设置字幕时间", errorLines[0]);
        Assert.Contains(_log, e => e.Text == "语言表当前CG字幕:你好$2#再见$3");
    }
}
