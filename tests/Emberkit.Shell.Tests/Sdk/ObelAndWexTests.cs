using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Tests.Sdk;

/// <summary>The Obel SDK's replies and the role and purchase reports to the Wex SDK.</summary>
public sealed class ObelAndWexTests
{
    private const string W = "com.emberdemo.sdk.wex.WexGameSdk.getInstance()";

    /// <summary>
    /// Filtering by class name leaves out calls to other device classes and the activity. The text
    /// form includes the arguments, so one string compare covers the whole call.
    /// </summary>
    private static string[] WexCalls(SdkRig rig) =>
        rig.Device.Calls.Where(c => c.ClassName == "com.emberdemo.sdk.wex.WexGameSdk").Select(c => c.ToString()).ToArray();

    [Theory]
    [InlineData("initCallBack", """{"retCode":64,"msg":""}""", W + ".getSDKConfigInfo()", null)]
    [InlineData("initCallBack", """{"retCode":65,"msg":"bad"}""", null, "[SDK_Obel回调]初始化失败：bad")]
    [InlineData("loginRspCallBack", """{"retCode":7,"msg":""}""", null, "[SDK_Obel回调]回传二次验证数据成功")]
    [InlineData("loginRspCallBack", """{"retCode":8,"msg":"expired"}""", W + ".logout()", "[SDK_Obel回调]回传二次验证数据失败:expired")]
    [InlineData("getUserInfoCallBack", """{"retCode":1,"msg":"","is_real_name":0}""", W + ".showRealName()", "[SDK]显示实名认证窗口接口")]
    [InlineData("getUserInfoCallBack", """{"retCode":0,"msg":"down","is_real_name":1}""", null, "[SDK_Obel回调]获取信息失败:down")]
    [InlineData("showRealNameCallBack", """{"retCode":2,"msg":""}""", null, "[SDK_Obel回调]当前账号已经实名认证过")]
    [InlineData("showRealNameCallBack", """{"retCode":1,"msg":""}""", null, "[SDK_Obel回调]账号实名认证成功")]
    [InlineData("showRealNameCallBack", """{"retCode":0,"msg":"no"}""", null, "[SDK_Obel回调]实名认证 取消/失败 , no")]
    [InlineData("payCallBack", """{"retCode":34,"msg":""}""", null, "[SDK_Obel回调]支付取消")]
    [InlineData("payCallBack", """{"retCode":33,"msg":"card"}""", null, "[SDK_Obel回调]支付失败：card")]
    [InlineData("loginCallBack", """{"retCode":"0"}""", null, "loginCallBack dropped: \"retCode\" is missing or not an integer")]
    [InlineData("payCallBack", "<html>", null, "payCallBack dropped: the reply is not JSON")]
    public void Obel_replies_log_and_answer_the_SDK(string method, string text, string? wexCall, string? logLine)
    {
        using var rig = new SdkRig(SDKType.Obel);
        // Starting the manager already makes device calls. Clearing them leaves just the reaction
        // to the single reply below.
        rig.Device.Clear();
        rig.Reply(method, text);
        // A null wexCall means that no Wex call may follow at all, not that the call is left
        // unchecked.
        Assert.Equal(wexCall is null ? [] : [wexCall], WexCalls(rig));
        if (logLine is not null) Assert.Single(rig.Shell.LogLines(logLine));
    }

    [Fact]
    public void Obel_login_and_payment_replies_reach_the_waiting_functions()
    {
        using var rig = new SdkRig(SDKType.Obel);
        rig.Lua("sdk:Login(got('login'), 0) sdk:Pay({}, got('pay'))");
        rig.Reply("loginCallBack", """{"retCode":2,"msg":"cancel"}""");
        rig.Reply("payCallBack", """{"retCode":34,"msg":""}""");
        // The cancel codes, 2 for login and 34 for payment, answer nobody and leave both functions
        // waiting. The success codes 0 and 32 below then reach those same functions.
        Assert.Empty(rig.Replies());
        rig.Reply("loginCallBack", """{"retCode":0,"sid":"S-1","extra":"E"}""");
        rig.Reply("payCallBack", """{"retCode":32,"msg":""}""");
        rig.Reply("getSDKConfigInfoCallBack", """{"retCode":1,"gameID":77,"channelID":"ch","appID":"a1"}""");
        Assert.Equal(["login|S-1|E", "pay|32|"], rig.Replies());
        // gameID arrives as the number 77 and is kept as the text "77".
        Assert.Equal(("77", "ch", "a1"), (rig.Sdk.GameId, rig.Sdk.ChannelId, rig.Sdk.AppId));
    }

    [Fact]
    public void The_exit_reply_ends_the_application()
    {
        using var rig = new SdkRig(SDKType.Obel);
        // This reply carries no text, and the quit request is visible without running a frame.
        rig.Reply("exitCallBack", null);
        Assert.True(rig.Shell.Host.QuitRequested);
    }

    [Fact]
    public void Role_and_purchase_reports_send_the_Wex_records()
    {
        using var rig = new SdkRig();
        rig.Lua("""
            local role = { account = 'acc', roleId = '9007199254740993', roleName = '阿明', roleLv = 12.0, serverId = '3', serverName = 'S3', gold = 50 }
            sdk:UploadCreateRole(role)
            sdk:UploadRoleInfo({ account = 42 })
            sdk:UpdateRoleInfo(role)
            sdk:UploadBuy(role, { ischarge = true, isadd = 1, value = '30', currentvalue = 80, module = 'shop' })
            sdk:GetUserInfo()
            """);
        // The role id is 2^53 + 1, given as text and written as a bare number. A trip through a
        // double would turn it into 9007199254740992. The level 12.0 must come out as 12.
        const string role = """{"uid":"acc","rid":9007199254740993,"rn":"阿明","rl":12,"vl":1,"sid":3,"sn":"S3","rcoin":50,"party":"unknown","rctime":-1}""";
        // The second record shows the defaults: missing numbers become 0 and missing names null,
        // while account = 42 stays a number. In the purchase record, value '30' becomes coin 30,
        // currentvalue 80 becomes rcoin, and module fills aname, iname and idecs.
        Assert.Equal(
        [
            W + ".onUploadCreateRole(\"" + role + "\")",
            W + ".onLoginRoleInfo(\"" + """{"uid":42,"rid":0,"rn":null,"rl":0,"vl":1,"sid":0,"sn":null,"rcoin":0,"party":"unknown","rctime":-1}""" + "\")",
            W + ".onUpdateRoleInfo(\"" + role + "\")",
            W + ".onBuyItem(\"" + role + "\", \"" + """{"isPay":true,"isGain":1,"bind":false,"coin":30,"rcoin":80,"aname":"shop","icount":1,"iname":"shop","idecs":"shop"}""" + "\")",
            W + ".getUserInfo()",
        ], WexCalls(rig));
    }

    [Fact]
    public void A_role_field_that_is_no_number_is_a_script_error()
    {
        using var rig = new SdkRig();
        // pcall turns the error into false plus a message, so DoString returns normally and the
        // message can be checked for the field name.
        var r = rig.Lua("return pcall(function() sdk:UploadRoleInfo({ roleId = 'abc' }) end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("roleId", r[1]?.ToString());
    }
}
