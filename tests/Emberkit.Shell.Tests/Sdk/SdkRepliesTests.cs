using Emberkit.Engine.Input;
using Emberkit.Engine.Platform;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Tests.Sdk;

/// <summary>How device-side replies reach the waiting script functions, and what happens to replies that cannot be read.</summary>
public sealed class SdkRepliesTests
{
    /// <summary>
    /// The code may be a number or a numeric text such as "0". RemoveAccount and foShare pass on
    /// the code alone, which is why the "x" in the data does not show up in "rm|1".
    /// </summary>
    [Theory]
    [InlineData("Pay", "sdk:Pay({}, got('pay'))", 1, "ok", "pay|1|ok")]
    [InlineData("Pay", "sdk:Pay('order', got('pay'), 3)", "0", "fail", "pay|0|fail")]
    [InlineData("Currency", "sdk:QueryCurrency('gems', 1, got('cur'))", 1, "[]", "cur|1|[]")]
    [InlineData("Bind", "sdk:Bind(2, got('bind'))", 1, "fb", "bind|1|fb")]
    [InlineData("RemoveAccount", "sdk:RemoveAccount({ callback = got('rm') })", 1, "x", "rm|1")]
    [InlineData("foShare", "sdk:foShareWithLink('https://a.example', 'tag', got('share'))", 7, null, "share|7")]
    public void A_reply_reaches_its_own_slot_once(string type, string request, object code, string? data, string expected)
    {
        using var rig = new SdkRig(SDKType.HWai);
        rig.Lua(request);
        rig.Notify(type, code, data);
        // The same reply again finds the slot empty, so a second entry in the list would mean the
        // function was not let go.
        rig.Notify(type, code, data);
        Assert.Equal([expected], rig.Replies());
    }

    [Fact]
    public void A_newer_request_replaces_the_waiting_function_which_is_released_uncalled()
    {
        using var rig = new SdkRig(SDKType.HWai);
        rig.Lua("sdk:Pay({}, got('first')) sdk:Pay({}, got('second')) sdk:Bind(1, got('bind'))");
        rig.Notify("Pay", 1, "");
        // The second Pay pushed 'first' out of the slot without calling it. Bind has a slot of its
        // own and still waits.
        Assert.Equal(["second|1|"], rig.Replies());
        rig.Notify("Bind", 1, "b");
        Assert.Equal(["second|1|", "bind|1|b"], rig.Replies());
    }

    [Fact]
    public void Replaced_and_answered_functions_are_released_so_Lua_can_collect_them()
    {
        using var rig = new SdkRig(SDKType.HWai);
        // The keys of held are weak, so an entry lasts only while something else refers to the
        // function. After a collection the table therefore shows which functions the manager still
        // holds.
        rig.Lua("""
            held = setmetatable({}, { __mode = 'k' })
            local function hand(kind)
              local f = function() end
              held[f] = kind
              return f
            end
            sdk:Pay({}, hand('replaced'))
            sdk:Pay({}, hand('answered'))
            sdk:AddLoginListen(hand('listener'))
            sdk:RemoveAccount({ callback = hand('removal') })
            """);
        rig.Notify("Pay", 1, "");
        rig.Notify("RemoveAccount", 1);
        // 'replaced' was dropped by the second Pay, and 'answered' and 'removal' were let go after
        // their replies. The login listener stays registered, so it is the one left.
        var r = rig.Lua("collectgarbage() collectgarbage() local left = {} for _, k in pairs(held) do left[#left + 1] = k end return table.concat(left, ',')");
        Assert.Equal("listener", r[0]);
    }

    [Fact]
    public void A_callback_that_asks_again_keeps_its_new_request_waiting()
    {
        using var rig = new SdkRig(SDKType.HWai);
        // The slot has to be emptied before the function runs. If it were emptied afterwards, the
        // Pay made inside the callback would be wiped and "again|2|" would never arrive.
        rig.Lua("local again = got('again') sdk:Pay({}, function(c) got('first')(c) sdk:Pay({}, again) end)");
        rig.Notify("Pay", 1, "");
        rig.Notify("Pay", 2, "");
        Assert.Equal(["first|1", "again|2|"], rig.Replies());
    }

    [Fact]
    public void Login_replies_go_to_the_requester_else_to_the_standing_listener()
    {
        using var rig = new SdkRig();
        // Both are registered, and the requester comes first: it takes the first reply, the
        // listener gets the second, and after RemoveLoginListen the third goes to nobody.
        rig.Lua("sdk:AddLoginListen(got('listen')) sdk:Login(got('login'), 1)");
        rig.Notify("Login", 0, """{"uid":12345,"name":"p","vip":true}""");
        rig.Notify("Login", 0, """{"uid":"u2"}""");
        rig.Lua("sdk:RemoveLoginListen()");
        rig.Notify("Login", 0, """{"uid":"u3"}""");
        Assert.Equal(["login|{name=p,uid=12345,vip=true}", "listen|{uid=u2}"], rig.Replies());
    }

    [Theory]
    [InlineData("1", "tok", "{code=1,token=tok}")]
    [InlineData("0", "denied", "{code=0,msg=denied}")]
    public void ProcessLoginCallBack_gives_a_token_only_for_code_1(string code, string param, string expected)
    {
        using var rig = new SdkRig();
        // The extra call with 'again' finds no requester, since the first one used it up. For code
        // 0 the parameter is handed over as msg instead of token.
        rig.Lua($"sdk:Login(got('login'), 1) sdk:ProcessLoginCallBack('{code}', '{param}') sdk:ProcessLoginCallBack('1', 'again')");
        Assert.Equal(["login|" + expected], rig.Replies());
    }

    [Fact]
    public void Logout_replies_and_account_switches_call_GF_LOGOUT()
    {
        using var rig = new SdkRig(SDKType.Obel);
        // Each call adds 1 plus its number of arguments, so the total equals the number of calls
        // only if GF_LOGOUT is called without arguments.
        rig.Lua("logouts = 0 function GF_LOGOUT(...) logouts = logouts + 1 + select('#', ...) end");
        rig.Notify("Logout", 1);
        rig.Reply("loginCallBack", """{"retCode":5,"msg":"switched"}""");
        rig.Reply("logoutCallBack", """{"retCode":21,"msg":""}""");
        rig.Reply("logoutCallBack", """{"retCode":22,"msg":"no"}""");
        rig.Lua("sdk:CallLuaLogOut()");
        // The four calls come from the Logout notification, login code 5, logout code 21 and
        // CallLuaLogOut. Logout code 22 is a failure and is just logged. Lua integers arrive as
        // long, hence 4L.
        Assert.Equal(4L, rig.Vm.GetGlobal("logouts"));
        Assert.Single(rig.Shell.LogLines("[SDK_Obel回调]注销账号失败：no"));
    }

    /// <summary>
    /// Types 4 and 1 are answered inside the call with code 2 and an empty text. For type 3 the
    /// function is left waiting, so the list is still empty.
    /// </summary>
    [Theory]
    [InlineData(4, "cur|2|")]
    [InlineData(1, "cur|2|")]
    [InlineData(3, "")]
    public void QueryCurrency_answers_at_once_unless_the_channel_queries_the_store(int sdkType, string expected)
    {
        using var rig = new SdkRig((SDKType)sdkType);
        rig.Lua("sdk:QueryCurrency('gems', 1, got('cur'))");
        Assert.Equal(expected, string.Join(";", rig.Replies()));
    }

    [Fact]
    public void RemoveAccount_without_a_callback_keeps_the_earlier_one()
    {
        using var rig = new SdkRig(SDKType.Pellion);
        // The second request has no callback and must not overwrite the slot with nothing.
        rig.Lua("sdk:RemoveAccount({ userid = 'u', playerId = 1, callback = got('rm') }) sdk:RemoveAccount({ userid = 'u' })");
        rig.Notify("RemoveAccount", "1");
        Assert.Equal(["rm|1"], rig.Replies());
    }

    [Fact]
    public void Safe_area_support_follows_the_reported_API_level()
    {
        using var rig = new SdkRig();
        rig.Lua("sdk:GetSafeAreaSupport(got('a'))");
        rig.Notify("AndroidSDKInt", 1, "27");
        rig.Lua("sdk:GetSafeAreaSupport(got('b'))");
        rig.Notify("AndroidSDKInt", 1, "28");
        rig.Lua("sdk:GetSafeAreaSupport(got('c'))");
        // The limit lies between 27 and 28, and before a report the answer is false. A value that
        // cannot be read leaves the last level, 28, in place, so 'd' still gets true.
        rig.Notify("AndroidSDKInt", 1, "not a number");
        rig.Lua("sdk:GetSafeAreaSupport(got('d'))");
        Assert.Equal(["a|false", "b|false", "c|true", "d|true"], rig.Replies());
    }

    [Fact]
    public void The_push_token_is_handed_over_once_it_is_known()
    {
        using var rig = new SdkRig();
        // While the token is empty, neither call of ProcessFirebaseTokenCallBack may run 'empty'.
        // Once the token is set, SendFirebaseToken answers by itself.
        rig.Lua("sdk:SendFirebaseToken(got('empty')) sdk:ProcessFirebaseTokenCallBack() sdk:ProcessFirebaseTokenCallBack()");
        rig.Lua("sdk.FirebaseToken = 'fcm-1' sdk:SendFirebaseToken(got('token'))");
        Assert.Equal(["token|fcm-1"], rig.Replies());
        Assert.Empty(rig.Shell.LogLines("fcm-1"));
    }

    /// <summary>
    /// Reply texts, each with a fragment that the log must give as the reason. In the Login row the
    /// outer record is sound and the data inside it is broken, so the failure comes from the second
    /// parse.
    /// </summary>
    public static TheoryData<string?, string> Malformed => new()
    {
        { "not json at all", "not JSON" },
        { "[1,2]", "not a JSON object" },
        { """{"callbackType":7,"code":1,"data":"x"}""", "\"callbackType\"" },
        { """{"callbackType":"Pay","data":"x"}""", "\"code\"" },
        { """{"callbackType":"Pay","code":"one","data":"x"}""", "\"code\"" },
        { """{"callbackType":"Pay","code":1.5,"data":"x"}""", "\"code\"" },
        { """{"callbackType":"Pay","code":1,"data":{"x":1}}""", "\"data\"" },
        { """{"callbackType":"NoSuchKind","code":1,"data":"x"}""", "unknown kind" },
        { """{"callbackType":"Login","code":1,"data":"[oops"}""", "Login reply dropped" },
        { "", "empty" },
        { null, "empty" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_reply_that_cannot_be_read_is_logged_and_dropped_and_the_slots_keep_their_functions(string? text, string reason)
    {
        using var rig = new SdkRig(SDKType.HWai);
        rig.Lua("sdk:Pay({}, got('pay')) sdk:Login(got('login'), 1)");
        rig.Reply("ReceiveNotifyFromSDK", text);
        Assert.Empty(rig.Replies());
        // The excluded Info line echoes the received text, which can itself contain the fragment,
        // for example "callbackType". Without the exclusion the test could pass on that echo.
        Assert.Contains(rig.Shell.Log, l => l.Contains(reason, StringComparison.Ordinal) && !l.StartsWith("Info ReceiveNotifyFromSDK:", StringComparison.Ordinal));
        // Good replies now reach both functions, which shows that the dropped one used up neither
        // slot.
        rig.Notify("Pay", 1, "ok");
        rig.Notify("Login", 0, """{"uid":"u"}""");
        Assert.Equal(["pay|1|ok", "login|{uid=u}"], rig.Replies());
    }

    [Fact]
    public void Huge_replies_reach_the_log_cut_short_and_tokens_never_reach_it()
    {
        using var rig = new SdkRig();
        string huge = new('x', 5_000_000);
        rig.Reply("ReceiveNotifyFromSDK", huge);
        // This time the long text sits in a well-formed record, so it takes the path of a readable
        // reply.
        rig.Notify("Pay", 1, huge);
        rig.Lua("sdk:Login(got('login'), 1)");
        rig.Notify("Login", 0, """{"uid":"u","token":"s3cr3t-session"}""");
        rig.Reply("loginCallBack", """{"retCode":1,"sid":"s3cr3t-sid","extra":"e"}""");
        Assert.All(rig.Shell.Log, l => Assert.InRange(l.Length, 0, 10_000));
        Assert.Empty(rig.Shell.LogLines("s3cr3t"));
        // The script receives the token in full, although no log line contains it.
        Assert.Equal(["login|{token=s3cr3t-session,uid=u}"], rig.Replies());
    }

    [Fact]
    public void The_Back_key_asks_the_channel_to_exit_on_Android_only()
    {
        foreach (var (platform, exits) in new[] { (PlatformCode.Android, 1), (PlatformCode.LinuxDesktop, 0) })
        {
            // The rig is disposed at the end of each pass, before the next one sets up the
            // process-wide shell state again.
            using var rig = new SdkRig(SDKType.Obel, platform);
            rig.Shell.Host.Input.SetKey(Key.Escape, true);
            // The key stays down for three frames and exit is still asked once, so the press
            // counts and not the held state.
            rig.Shell.Host.RunFrames(3);
            Assert.Equal(exits, rig.Device.Calls.Count(c => c.Method == "exit"));
            Assert.Equal(exits, rig.Shell.LogLines("[SDK]退出游戏接口").Count());
        }
    }
}
