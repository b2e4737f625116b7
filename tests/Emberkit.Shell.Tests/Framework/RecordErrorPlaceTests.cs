/*
 * Feeds faulty JSON texts to the settings record and build data parsers and checks the place named
 * in the ShellConfigurationException. A last test covers records that parse but are refused by
 * Problem(), where the message must tell a value the record gave from one it left out.
 */
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Tests.Framework;

/// <summary>A record that cannot be read names the line and column (from 1); a refusal caused by a new record's value says so.</summary>
public sealed class RecordErrorPlaceTests
{
    /// <summary>
    /// The column is that of the offending token: in the first row "Nope" fills columns 3 to 8 and
    /// its value 1 stands at 11. The second row points at the string found where a comma was due.
    /// In the third, Ä counts as one column although it takes two bytes in UTF-8, giving 33 and not
    /// 34.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"AppName\": \"A\",\n  \"Nope\": 1\n}", "line 3, column 11: \"Nope\" is not a member of the settings record")]
    [InlineData("{\n  \"AppName\": \"A\"\n  \"ResVersion\": \"R1\"\n}", "line 3, column 3: ")]
    [InlineData("{\n  \"AppName\": \"Ä\", \"UpdateMode\": \"yes\"\n}", "line 2, column 33: UpdateMode must be true or false")]
    [InlineData("// a comment\n[1]", "line 2, column 1: the settings record must be a JSON object")]
    public void A_settings_record_error_gives_its_line_and_column(string json, string expected)
    {
        var ex = Assert.Throws<ShellConfigurationException>(() => LuaGameSettingsCo.Parse(json, "settings record file \"x.json\""));
        Assert.Contains("the settings record file \"x.json\" is not a valid settings record: " + expected, ex.Message);
        // System.Text.Json puts its own zero-based "LineNumber" in its messages, which would
        // contradict the place given here.
        Assert.DoesNotContain("LineNumber", ex.Message);
    }

    [Fact]
    public void A_build_data_error_gives_its_line_and_column()
    {
        var ex = Assert.Throws<ShellConfigurationException>(() => BuildData.Parse("{\n\n  \"gateUrls\": 5\n}", "build data file \"b.json\""));
        Assert.Contains("line 3, column 15: gateUrls must be", ex.Message);
    }

    [Theory]
    [InlineData("{\"AppName\": \"A\", \"ResVersion\": \"R1\"}", true)]
    [InlineData("{\"AppName\": \"A\", \"ResVersion\": \"R1\", \"UpdateMode\": true}", false)]
    public void A_refusal_says_when_a_new_records_value_caused_it(string json, bool byDefault)
    {
        string problem = LuaGameSettingsCo.Parse(json, "record").Problem()!;
        Assert.StartsWith("UpdateWebUrl is empty while UpdateMode is on", problem);
        // Both records are refused for the same reason; only the one that omits UpdateMode gets
        // the added explanation.
        Assert.Equal(byDefault, problem.EndsWith(" (UpdateMode is on unless the record turns it off)", StringComparison.Ordinal));
        Assert.EndsWith("(the record has no ResVersion)", LuaGameSettingsCo.Parse("{\"AppName\": \"A\"}", "record").Problem());
    }
}
