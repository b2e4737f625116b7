/*
 * Runs the network manager's identity check and help page from scripts against local servers. The
 * identity check blocks: the script gets its answer through a callback before the call returns, or
 * a script error if no answer comes. The help page instead needs frames to run before the browser
 * is asked to open it. The tests also look for the player's details in the log, in the manager's
 * log text and in error messages, where they must not appear.
 */
using System.Diagnostics;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Web;
using Emberkit.Shell.Network;
using Emberkit.Shell.Tests.Support;
using Microsoft.AspNetCore.Builder;

namespace Emberkit.Shell.Tests.Network;

/// <summary>The identity check (a blocking form post) and the help page.</summary>
public sealed class IdentityAndHelpTests(GameServers servers) : IClassFixture<GameServers>
{
    private const string IdNo = "110101199001011234";
    private const string Name = "张 三";

    /// <summary>
    /// Builds the script call as text. The values are placed between single quotes without
    /// escaping, so they may not contain a quote or a backslash. The default callback stores the
    /// answer in a global that the script can read afterwards.
    /// </summary>
    private static string IdenAuth(string host, string path, string callback = "function(t) answer = t end") =>
        $"net:IdenAuth('APP-CODE-1', '{host}', '{path}', '{Name}', '{IdNo}', {callback})";

    /// <summary>
    /// The script reads the answer on the line after each call, with no frame in between, so the
    /// callback must have run inside it. The second address shows that the body of an error status
    /// is handed over like any other.
    /// </summary>
    [Fact]
    public void The_form_goes_out_encoded_and_the_answer_comes_back_in_the_same_call_even_for_an_error_status()
    {
        using var rig = new NetworkRig();
        var r = rig.Lua(IdenAuth(servers.Url(""), "/iden") + "\nlocal first = answer\n"
            + IdenAuth(servers.Url(""), "/iden-denied") + "\nreturn first, answer");
        // The first answer repeats what the server received: header, content type and form. The
        // space in the name is sent as %20, not as a plus sign.
        Assert.Equal(new object?[]
        {
            "APPCODE APP-CODE-1|application/x-www-form-urlencoded; charset=UTF-8|idNo=110101199001011234&name=%E5%BC%A0%20%E4%B8%89",
            "denied",
        }, r);
        Assert.Empty(rig.Shell.LogLines(IdNo));
        Assert.Empty(rig.Shell.LogLines("张"));
        Assert.DoesNotContain(IdNo, Lua_NetworkManager.LogStr);
    }

    [Theory]
    [InlineData("/silent", "Request timeout after 1 s")]
    [InlineData("refused", "Connection refused")]
    public void No_answer_is_a_script_error_within_the_time_limit(string path, string reason)
    {
        using var rig = new NetworkRig();
        bool refused = path == "refused";
        string host = refused ? "http://127.0.0.1:9" : servers.Url("");
        // A refusal must end the call by itself, so it gets a limit it never reaches even on a loaded machine.
        int limit = refused ? 30 : 1;
        var clock = Stopwatch.StartNew();
        // pcall turns the script error into a false result plus its message, so both can be
        // inspected here.
        var r = rig.Lua($"net.Timeout = {limit}\nlocal ok, err = pcall(function() " + IdenAuth(host, refused ? "/x" : path)
            + " end)\nreturn ok, err, answer");
        // The four extra seconds allow for a slow machine. In the refused case the reason in the
        // message, not this wide range, tells a refusal from a timeout.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, limit + 4);
        Assert.Equal(false, r[0]);
        Assert.Contains("IdenAuth: no answer from " + host, (string)r[1]!);
        Assert.Contains(reason, (string)r[1]!);
        Assert.DoesNotContain(IdNo, (string)r[1]!);
        // The answer is still nil, so the callback was not called for a failed request.
        Assert.Null(r[2]);
    }

    [Fact]
    public async Task An_https_check_keeps_chain_validation_and_applies_to_that_request_alone()
    {
        using var certificate = TestCertificate.SelfSigned();
        await using var secure = await LocalServer.StartAsync(app => app.MapPost("/iden", () => "checked"), certificate);
        // A host-wide hook that would accept anything: the identity check ignores it and leaves it in place.
        System.Net.Security.RemoteCertificateValidationCallback acceptAll = (_, _, _, _) => true;
        using var rig = new NetworkRig();
        var certificates = ServerCertificateCheck.Of(rig.Shell.Host);
        certificates.Custom = acceptAll;
        var r = rig.Lua("local ok, err = pcall(function() " + IdenAuth(secure.BaseUrl, "/iden") + " end)\nreturn ok, err");
        // The certificate is self-signed, so chain validation fails even though the host-wide hook
        // would have accepted it.
        Assert.Equal(false, r[0]);
        Assert.Contains("SSL", (string)r[1]!, StringComparison.OrdinalIgnoreCase);
        Assert.Same(acceptAll, certificates.Custom);
    }

    /// <summary>
    /// An address that already has a query gets its details joined with "&amp;", otherwise with
    /// "?".
    /// </summary>
    [Theory]
    [InlineData("/help", "?")]
    [InlineData("/help?from=game", "&")]
    public void The_help_page_is_requested_with_the_player_details_and_then_opened(string path, string joiner)
    {
        using var rig = new NetworkRig();
        var browser = new RecordingBrowser();
        // Set before the call so that the address ends up in a list and no real browser starts.
        rig.Shell.Host.SetService<ISystemBrowser>(browser);
        rig.Lua($"net:SendHelpInfo('{servers.Url(path)}', 12, 'u 1', '名字', 's1', 'Pixel 7', 'Android 14')");
        rig.FramesUntil(() => browser.Opened.Count > 0, "the browser");
        string query = "game_id=12&uid=u%201&char_name=%E5%90%8D%E5%AD%97&server_name=s1&mobile_info=Pixel%207&os_version=Android%2014";
        Assert.Equal(servers.Url(path) + joiner + query, Assert.Single(browser.Opened));
        // The server fixture is shared by the tests of this class, so its list may hold requests
        // from other rows; this looks for a match and not for a single entry.
        Assert.Contains(servers.Got("help"), h => h.Text.EndsWith(query, StringComparison.Ordinal));
        Assert.Single(rig.Shell.LogLines("这个object的封箱和拆箱有什么好办法吗"));
    }

    private sealed class RecordingBrowser : ISystemBrowser
    {
        public List<string> Opened { get; } = [];
        public bool Open(string address)
        {
            Opened.Add(address);
            // Reports success, so the caller sees the page as opened.
            return true;
        }
    }

}
