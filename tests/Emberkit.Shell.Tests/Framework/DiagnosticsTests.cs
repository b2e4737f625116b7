/*
 * Checks the signed start record against a local HTTP server, and the log viewer against a started
 * shell. The record tests set Lua_NetworkManager.RecordUrl, call sendRecord and run host frames
 * until the post or its failure line shows up. The viewer tests build the start scene with chosen
 * log switches, write to the host log and run a frame. Server handlers and one log writer run on
 * other threads, so what they share with the test is a concurrent queue, an interlocked counter or
 * a joined thread.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Diagnostics;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Network;
using Emberkit.Shell.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Shell.Tests.Framework;

/// <summary>The start record as a record server receives it, and the self-opening log viewer.</summary>
public sealed class DiagnosticsTests
{
    /// <summary>
    /// Gives the token form the server expects: lower-case hex over the UTF-8 bytes of the text.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The last two arguments are the JSON-escaped forms of the first and third. Quotes,
    /// backslashes and control characters are escaped, while 名 must arrive as plain UTF-8.
    /// </summary>
    [Theory]
    [InlineData("ABC", 1, "start", "ABC", "start")]
    [InlineData("ABC", -7, "say \"hi\"\\\n\t\u0001名", "ABC", "say \\\"hi\\\"\\\\\\n\\t\\u0001名")]
    [InlineData("id\"1", 0, "", "id\\\"1", "")]
    public async Task The_start_record_reaches_the_server_as_these_bytes_signed_with_the_build_constant(
        string deviceId, int action, string remark, string idText, string remarkText)
    {
        var got = new ConcurrentQueue<(byte[] Body, string? Type)>();
        await using var server = await LocalServer.StartAsync(app => app.MapPost("/record", async (HttpContext ctx) =>
        {
            using var buffer = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(buffer);
            got.Enqueue((buffer.ToArray(), ctx.Request.ContentType));
            return Results.Text("ok");
        }));
        using var rig = new NetworkRig("\"AppName\": \"Demo\", \"LogMode\": true");
        rig.Shell.Facts.IsDevelopmentEnvironment = true;
        rig.Shell.Facts.DeviceUniqueIdentifier = deviceId;
        var root = new SceneObject("root").AttachComponent<MV_Game>();

        // Before scripts set the record address nothing is sent.
        root.sendRecord(action, remark);
        // These frames give a wrongly sent record time to leave; the single queued request checked
        // later shows that the first call sent nothing.
        rig.Shell.Host.RunFrames(3);
        Lua_NetworkManager.RecordUrl = server.Url("/record");
        rig.Vm.SetGlobal("root", root);
        // The Lua long bracket passes the remark on without escape processing, so its quotes,
        // backslash and newline reach sendRecord as they are.
        rig.Lua($"root:sendRecord({action}, [==[{remark}]==])");
        rig.FramesUntil(() => !got.IsEmpty, "the record");

        // The spacing counts, including the one blank after "openGame",: the token is computed
        // over this exact text followed by the constant, so a reformatted message would no longer
        // match its signature.
        string msgs = "[{\"tablename\":\"openGame\", \"deviceId\":\"" + idText + "\",\"action\":" + action + ",\"remark\":\"" + remarkText + "\"}]";
        string constant = BuildData.Get().RecordSigningConstant;
        string token = Md5(msgs + constant);
        var (body, type) = Assert.Single(got);
        Assert.Equal("{\"msgs\":" + msgs + ",\"token\":\"" + token + "\"}", Encoding.UTF8.GetString(body));
        // Comparing bytes as well catches invalid UTF-8, which decoding to a string would turn
        // into replacement characters.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"msgs\":" + msgs + ",\"token\":\"" + token + "\"}"), body);
        Assert.Equal("application/json", type);
        using var parsed = JsonDocument.Parse(body);
        Assert.Equal(remark, parsed.RootElement.GetProperty("msgs")[0].GetProperty("remark").GetString());
        Assert.Equal(deviceId, parsed.RootElement.GetProperty("msgs")[0].GetProperty("deviceId").GetString());
        // Log mode is on, yet neither the token nor the signing constant may appear in any line.
        Assert.Empty(rig.Shell.LogLines(token));
        Assert.Empty(rig.Shell.LogLines(constant));
    }

    [Fact]
    public async Task A_failed_record_post_is_logged_with_status_and_error_only_and_not_retried()
    {
        int posts = 0;
        await using var server = await LocalServer.StartAsync(app => app.MapPost("/record", () =>
        {
            Interlocked.Increment(ref posts);
            return Results.Text("no", statusCode: 500);
        }));
        using var rig = new NetworkRig("\"AppName\": \"Demo\", \"LogMode\": true");
        rig.Shell.Facts.IsDevelopmentEnvironment = true;
        rig.Shell.Facts.DeviceUniqueIdentifier = "ABC";
        var root = new SceneObject("root").AttachComponent<MV_Game>();
        Lua_NetworkManager.RecordUrl = server.Url("/record");
        root.sendRecord(1, "start");
        rig.FramesUntil(() => rig.Shell.LogLines("错误：").Any(), "the failure line");
        // Thirty more frames leave room for a retry, which would raise the post count above 1 or
        // add a second failure line.
        rig.Shell.Host.RunFrames(30);
        Assert.Equal(["Warning 错误：500，消息：HTTP/1.1 500 Internal Server Error"], rig.Shell.LogLines("错误："));
        Assert.Equal(1, posts);
        Assert.Empty(rig.Shell.LogLines("openGame"));
    }

    // Runs the start scene with the given log switches; returns the shell and its viewer (null once removed).
    private static (ShellFixture Shell, LogViewer? Viewer) Start(bool logMode, bool shootLog)
    {
        // The settings must be in place before the start scene is built, since LogMode decides
        // whether the viewer remains. The caller owns the returned shell and has to dispose it.
        var shell = new ShellFixture();
        shell.UseSettings($"\"AppName\": \"D\", \"ResVersion\": \"R1\", \"UpdateMode\": false, \"LogMode\": {(logMode ? "true" : "false")}, \"IsShootLog\": {(shootLog ? "true" : "false")}");
        ShellStartup.BuildStartScene(shell.Host, new ShellOptions());
        shell.Host.RunFrames(2);
        return (shell, LogViewer.Find(shell.Host));
    }

    [Theory]
    [InlineData(true, "Warning", false)]
    [InlineData(true, "Info", false)]
    [InlineData(true, "Error", true)]
    [InlineData(true, "Exception", true)]
    [InlineData(false, "Exception", false)]
    public void With_IsShootLog_an_error_opens_the_viewer(bool shootLog, string level, bool opens)
    {
        var (shell, viewer) = Start(logMode: true, shootLog);
        using var _ = shell;
        Assert.NotNull(viewer);
        Assert.False(viewer.IsVisible);
        var log = shell.Host.Log;
        // Lines may come from any thread; the viewer opens on the main thread's next frame.
        var writer = new Thread(() =>
        {
            if (level == "Exception") log.Exception(new InvalidOperationException("boom"));
            else log.Write(Enum.Parse<Emberkit.Engine.Logging.LogLevel>(level), "boom", null);
        });
        writer.Start();
        // Joining ensures the line is written before the frame runs, so one frame is enough to
        // decide the result.
        writer.Join();
        shell.Host.RunFrames(1);
        Assert.Equal(opens, viewer.IsVisible);
    }

    [Fact]
    public void Without_log_mode_the_monitor_finds_no_viewer_and_errors_change_nothing()
    {
        var (shell, viewer) = Start(logMode: false, shootLog: true);
        using var _ = shell;
        Assert.Null(viewer);
        Assert.Null(shell.Host.Scenes.Find(MV_Game.LogViewerObjectName, includeInactive: true));
        var monitor = shell.Host.Scenes.Find(ShellStartup.RootName)!.FirstComponent<LogMonitor>()!;
        // The monitor component exists even without a viewer, and its reference then stays null.
        Assert.Null(monitor.m_rp);
        // Log mode off has disabled the log, so it is switched on by hand; otherwise the error
        // would not exercise the monitor's null reference.
        shell.Host.Log.Enabled = true;
        shell.Host.Log.Error("after the switch");
        shell.Host.RunFrames(1);
        Assert.Null(LogViewer.Find(shell.Host));
        // Running the switch again (a resume) finds nothing to remove and keeps the log off.
        MV_Game.InitReporter();
        Assert.False(shell.Host.Log.Enabled);
    }
}
