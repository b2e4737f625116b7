/*
 * Fixes how DeviceLogText.Of prepares a text for the log, and that LoggingDeviceBridge applies the
 * same masking to the string arguments of a call.
 */
using Emberkit.Engine.Logging;
using Emberkit.Engine.Platform;

namespace Emberkit.Engine.Tests.Platform;

/// <summary>How texts to and from the device side reach the log: secrets hidden, long texts cut.</summary>
public sealed class DeviceLogTextTests
{
    /// <summary>
    /// Masking goes by member name, at any depth shown here, and keeps the other members and the
    /// escaping of embedded JSON as they were. Text that does not parse comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("""{"uid":"u","token":"t1"}""", """{"uid":"u","token":"***"}""")]
    [InlineData("""{"code":1,"data":"{\"sid\":\"s1\",\"name\":\"阿明\"}"}""", """{"code":1,"data":"{\"sid\":\"***\",\"name\":\"阿明\"}"}""")]
    [InlineData("""{"order":{"gameSign":"abc","price":6}}""", """{"order":{"gameSign":"***","price":6}}""")]
    [InlineData("""{"plain":"text"}""", """{"plain":"text"}""")]
    [InlineData("not json {", "not json {")]
    [InlineData("{broken", "{broken")]
    public void Secret_members_are_hidden_also_inside_embedded_JSON_text(string text, string logged) =>
        Assert.Equal(logged, DeviceLogText.Of(text));

    [Fact]
    public void A_long_text_is_cut_with_its_length()
    {
        string logged = DeviceLogText.Of(new string('x', 100_000));
        // The suffix is 23 characters long and comes on top of MaxLength; it states the full
        // length before the cut.
        Assert.Equal(DeviceLogText.MaxLength + "... (100000 characters)".Length, logged.Length);
        Assert.EndsWith("... (100000 characters)", logged);
    }

    [Fact]
    public void The_logging_bridge_shows_texts_as_the_log_may_hold_them()
    {
        var log = new EngineLog();
        var lines = new List<string>();
        log.Written += e => lines.Add(e.Text);
        new LoggingDeviceBridge(log).CallInstance("Wex", "loginRsp", """{"token":"t-secret"}""", 3, new byte[5]);
        // Numbers are written as they are, and a byte array as its length alone.
        Assert.Equal(["device call Wex.instance.loginRsp({\"token\":\"***\"}, 3, [5 bytes])"], lines);
    }
}
