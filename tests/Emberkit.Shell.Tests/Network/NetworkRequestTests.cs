/*
 * Sends requests from Lua through the network manager to local servers and checks the callback
 * values, the log and the trail, a static text that the manager appends to. Most tests go through
 * Answer, which starts a request and steps frames until its callback has set the globals code and
 * text. A callback gets 1 with the body on success, or 0 with the key of a message. HttpPostNormal
 * switches the request log on and HttpPost switches it off, so the order of the calls decides what
 * the trail contains. The servers are shared by the whole class, while each test builds its own
 * rig.
 */
using System.Security.Cryptography;
using System.Text;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Network;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Network;

/// <summary>Signed posts, record posts and gate queries from scripts against servers on 127.0.0.1.</summary>
public sealed class NetworkRequestTests(GameServers servers) : IClassFixture<GameServers>
{
    /// <summary>
    /// ModeUrl is where gate queries go, so the shell settings point it at the local gate.
    /// </summary>
    private NetworkRig Rig() => new($"\"AppName\": \"Demo\", \"ModeUrl\": \"{servers.Url("/gate")}\"");

    // Runs a request whose callback stores (code, text) in the globals code and text, and waits for it.
    private static (object? Code, object? Text) Answer(NetworkRig rig, string call)
    {
        // The globals are cleared first, or the wait below would end at once on the answer of an
        // earlier request. The function done is local, so the call has to be part of the same
        // chunk.
        rig.Lua("code, text = nil, nil\nlocal function done(c, t) code, text = c, t end\n" + call);
        rig.FramesUntilSet("code");
        return (rig.Vm.GetGlobal("code"), rig.Vm.GetGlobal("text"));
    }

    /// <summary>
    /// Lower-case hex of the hash over the UTF-8 bytes, the form the cookie carries; for non-ASCII
    /// data the encoding changes the hash.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Player and token are in the cookie only when both are given; if either one is empty, just
    /// the hash remains.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}", "SECRET-TOKEN", "p7", "playerid=p7;token=SECRET-TOKEN;md5={md5}")]
    [InlineData("{\"a\":1}", "", "p7", "md5={md5}")]
    [InlineData("{\"a\":1}", "SECRET-TOKEN", "", "md5={md5}")]
    [InlineData("名字", "SECRET-TOKEN", "p7", "playerid=p7;token=SECRET-TOKEN;md5={md5}")]
    [InlineData("", "SECRET-TOKEN", "p7", "playerid=p7;token=SECRET-TOKEN;md5=d41d8cd98f00b204e9800998ecf8427e")]
    public void A_signed_post_carries_the_body_MD5_in_its_cookie(string data, string token, string playerid, string cookie)
    {
        using var rig = Rig();
        // The data is pasted into a Lua string in single quotes, so a row can't contain an
        // apostrophe or a backslash.
        var (code, text) = Answer(rig, $"net:HttpPost('{servers.Url("/sign")}', '{data}', '{token}', '{playerid}', done)");
        string md5 = Md5(data);
        Assert.Equal(1L, code);
        Assert.Equal($"{cookie.Replace("{md5}", md5)}|application/json|{md5}|{data}", text);
        // Tokens and cookies stay out of the log and the trail.
        Assert.Empty(rig.Shell.LogLines(token.Length > 0 ? token : "md5="));
        Assert.Equal("", Lua_NetworkManager.LogStr);
    }

    /// <summary>
    /// A 204 also ends with code 0 but has its own message and logs no failure, whereas 404, 500
    /// and a timeout share the network message and log one line each.
    /// </summary>
    [Theory]
    [InlineData("/status/200", 1L, "body-200")]
    [InlineData("/status/204", 0L, "tips_requestaborted")]
    [InlineData("/status/404", 0L, "tips_networkerror")]
    [InlineData("/status/500", 0L, "tips_networkerror")]
    [InlineData("/silent", 0L, "tips_networkerror")]
    public void Post_answers_become_callback_codes(string path, long expectedCode, string expectedText)
    {
        using var rig = Rig();
        // Only the silent server needs the short limit; a loaded machine may take over a second to answer the others.
        int limit = path == "/silent" ? 1 : 30;
        var (code, text) = Answer(rig, $"net.Timeout = {limit}\nnet:HttpPost('{servers.Url(path)}', '{{}}', '', '', done)");
        Assert.Equal((expectedCode, expectedText), (code, text));
        var failures = rig.Shell.LogLines("错误：").ToList();
        if (expectedText == "tips_networkerror") Assert.Single(failures);
        else Assert.Empty(failures);
        if (path == "/status/404") Assert.Equal("Warning 错误：404，消息：HTTP/1.1 404 Not Found", failures[0]);
    }

    [Fact]
    public void The_request_log_writes_the_command_status_and_error_while_it_is_on()
    {
        using var rig = Rig();
        // The trail labels an entry with the cmd value of the posted object and keeps the rest of
        // the data, such as the password, out.
        Answer(rig, $"net:HttpPostNormal('{servers.Url("/sign")}', '{{\"cmd\":\"login\",\"pw\":\"hunter2\"}}', 'T', 'P', done)");
        Answer(rig, $"net:HttpPostNormal('{servers.Url("/status/404")}', '[1, 2]', '', '', done)");
        Answer(rig, $"net:HttpPost('{servers.Url("/sign")}', '{{\"cmd\":\"quiet\"}}', '', '', done)");
        // The first post gives "login result(200 - ) end" and a tab, the second has no label
        // because its data is an array, and the third adds nothing because HttpPost turned the log
        // off.
        Assert.Equal("login result(200 - ) end\t result(404 - HTTP/1.1 404 Not Found) end\t", Lua_NetworkManager.LogStr);
        // Data that is not an object still goes out; the log says why it has no label but never shows the data.
        Assert.Single(rig.Shell.LogLines("HttpPostNormal: the data is a JSON array, not an object"));
        Assert.Empty(rig.Shell.LogLines("hunter2"));

        // One flag for the manager: a post answered after a later HttpPost follows that call.
        rig.Lua($$"""
            net:HttpPostNormal('{{servers.Url("/sign")}}', '{"cmd":"first"}', '', '', function() first = true end)
            net:HttpPost('{{servers.Url("/sign")}}', '{}', '', '', function() second = true end)
            """);
        // The two answers may arrive in either order, so both are awaited.
        rig.FramesUntil(() => rig.Vm.GetGlobal("first") is true && rig.Vm.GetGlobal("second") is true, "both posts");
        // The log was on when the first post was sent but off again before it was answered, and
        // the flag at the time of the answer decides.
        Assert.DoesNotContain("first", Lua_NetworkManager.LogStr);
    }

    [Fact]
    public void Scripts_append_to_read_and_replace_the_trail()
    {
        using var rig = Rig();
        // Setting the builder to nil starts the trail afresh: the next append creates a new
        // builder, and the script still holds the old one in mine.
        var r = rig.Lua("""
            net:AppendLog('gate ok end\t')
            net:AppendLog('x')
            local before = Lua_NetworkManager.LogStr
            local mine = Lua_NetworkManager.LogStrBuilder
            Lua_NetworkManager.LogStrBuilder = nil
            net:AppendLog('fresh')
            return before, Lua_NetworkManager.LogStr, mine ~= Lua_NetworkManager.LogStrBuilder
            """);
        Assert.Equal(new object?[] { "gate ok end\tx", "fresh", true }, r);
    }

    [Fact]
    public void The_trail_and_RecordUrl_outlive_the_manager()
    {
        using var rig = Rig();
        // Both values are static and so belong to the class, not to the manager that is removed
        // next.
        rig.Lua("net:AppendLog('kept end\t')\nLua_NetworkManager.RecordUrl = 'http://127.0.0.1:1/r'");
        AppFacade.Instance.RemoveManager<Lua_NetworkManager>();
        // The log line about the destruction is looked for after one more frame has run.
        rig.Shell.Host.RunFrames(1);
        Assert.Single(rig.Shell.LogLines("~NetworkManager was destroy"));
        var again = AppFacade.Instance.AddManager<Lua_NetworkManager>();
        Assert.NotSame(rig.Net, again);
        Assert.Equal(("kept end\t", "http://127.0.0.1:1/r"), (Lua_NetworkManager.LogStr, Lua_NetworkManager.RecordUrl));
    }

    [Fact]
    public void Scripts_keep_their_number_set_the_limits_and_ask_the_certificate_verdict()
    {
        using var rig = Rig();
        // The defaults are copied into a table before anything is set, so one script run returns
        // the old and the new values together.
        var r = rig.Lua("""
            local before = { net.msgTime, net.Timeout, Lua_NetworkManager.RecordUrl }
            net.msgTime, net.Timeout = 2.5, 3
            Lua_NetworkManager.RecordUrl = 'http://127.0.0.1:1/r'
            return before[1], before[2], before[3], net.msgTime, net.Timeout, Lua_NetworkManager.RecordUrl,
                   Lua_NetworkManager.CheckValidationResult(nil, nil, nil, 0), Lua_NetworkManager.CheckValidationResult(nil, nil, nil, 4)
            """);
        // The number msgTime comes back as a float and Timeout as an integer. The certificate
        // verdict depends on the last argument: 0 is accepted and 4 refused, even with nil for the
        // others.
        Assert.Equal(new object?[] { 0.0, 10L, "", 2.5, 3L, "http://127.0.0.1:1/r", true, false }, r);
    }

    /// <summary>
    /// An empty answer from the gate counts as a success with empty text, unlike a post answered
    /// with 204.
    /// </summary>
    [Theory]
    [InlineData("ReqAndroidHotfixSuffix", 1L, "{\"code\":0,\"param\":\"ReqAndroidHotfixSuffix\"}")]
    [InlineData("empty", 1L, "")]
    [InlineData("missing", 0L, "tips_networkerror")]
    public void Gate_answers_become_callback_codes(string cmd, long expectedCode, string expectedText)
    {
        using var rig = Rig();
        var (code, text) = Answer(rig, $"net:GetGatesInfoByLua('{cmd}', done)");
        Assert.Equal((expectedCode, expectedText), (code, text));
        Assert.Equal(expectedCode == 0 ? 1 : 0, rig.Shell.LogLines("错误：404").Count());
    }

    [Fact]
    public void A_failed_gate_query_is_in_the_trail_while_the_request_log_is_on_and_host_callbacks_hear_it_too()
    {
        using var rig = Rig();
        // This post is here to switch the request log on; without it the failed gate query would
        // leave no entry in the trail.
        Answer(rig, $"net:HttpPostNormal('{servers.Url("/sign")}', '{{}}', '', '', done)");
        (int, string)? answer = null;
        rig.Net.GetGatesInfo("missing", (c, t) => answer = (c, t));
        // The callback is optional: this query is sent without one.
        rig.Net.GetGatesInfo("fine");
        rig.FramesUntil(() => answer is not null, "the gate");
        Assert.Equal((0, "tips_networkerror"), answer);
        // The posted object has no cmd, so its entry starts without a label; the failed gate query
        // is marked IRequest error instead.
        Assert.EndsWith(" result(200 - ) end\tIRequest error(404 - HTTP/1.1 404 Not Found) end\t", Lua_NetworkManager.LogStr);
    }

    [Fact]
    public void Records_go_to_RecordUrl_and_nowhere_while_it_is_empty()
    {
        using var rig = Rig();
        // With no address set, the record is dropped and its callback never called; the ten frames
        // give a wrongly sent one time to answer.
        rig.Lua("net:RecordHttpPost('{\"early\":1}', function() called = true end)");
        rig.Shell.Host.RunFrames(10);
        Assert.Null(rig.Vm.GetGlobal("called"));

        rig.Lua($"Lua_NetworkManager.RecordUrl = '{servers.Url("/record")}'");
        var (code, text) = Answer(rig, "net:RecordHttpPost('{\"step\":6}', done)");
        Assert.Equal((1L, "recorded"), (code, text));
        // Other entries may be in the shared list, so the record is picked out by its text.
        var record = Assert.Single(servers.Got("record"), r => r.Text.Contains("step"));
        Assert.Equal("{\"step\":6}", record.Text);
        Assert.True(string.IsNullOrEmpty(record.Cookie), "a record carries no signature");
        // The early record must not have been kept back and sent once the address was set.
        Assert.DoesNotContain(servers.Got("record"), r => r.Text.Contains("early"));
    }
}
