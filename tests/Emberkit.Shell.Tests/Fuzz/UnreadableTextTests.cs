using System.Text.Json;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Sdk.Adapters;
using Emberkit.Shell.Update;

namespace Emberkit.Shell.Tests.Fuzz;

/// <summary>
/// A JSON string with a lone surrogate escape is valid JSON that no .NET string can hold: reading it threw
/// InvalidOperationException out of every reader of outside JSON. Each now refuses it like other bad text.
/// </summary>
public class UnreadableTextTests
{
    private const string Lone = "\\ud800";

    [Fact]
    public void Gate_and_device_replies_are_refused_with_a_reason()
    {
        Assert.Null(ServerDiscoveryStep.ParseGateReply($$"""{"code":1,"param":"{{Lone}}"}""", out string gate));
        Assert.NotEmpty(gate);
        Assert.Null(ReplyMessage.Parse($$"""{"callbackType":"Pay","code":1,"data":"{{Lone}}"}""", out string reply));
        Assert.StartsWith("the reply is not JSON", reply);
        Assert.Null(ObelReply.Parse($$"""{"retCode":0,"openId":"{{Lone}}"}""", out string obel));
        Assert.StartsWith("the reply is not JSON", obel);
        Assert.Throws<JsonException>(() => ReplyMessage.LoginMembers($$"""{"{{Lone}}":"x"}"""));
    }

    [Fact]
    public void Settings_record_and_build_data_are_configuration_errors()
    {
        Assert.Contains("not a valid settings record", Assert.Throws<ShellConfigurationException>(() => LuaGameSettingsCo.Parse($$"""{"AppName":"{{Lone}}"}""", "record")).Message);
        Assert.Contains("not valid build data", Assert.Throws<ShellConfigurationException>(() => BuildData.Parse($$"""{"scriptScramblerKey":"{{Lone}}"}""", "data")).Message);
    }
}
