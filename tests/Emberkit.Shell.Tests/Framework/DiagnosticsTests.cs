using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Emberkit.Engine.Scenes;
using Emberkit.Engine.UI;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Network;
using Emberkit.Shell.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Emberkit.Shell.Tests.Framework;

/// <summary>The start record as a record server receives it, and the self-opening log viewer.</summary>
public sealed class DiagnosticsTests
{
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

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
        rig.Shell.Facts.DeviceUniqueIdentifier = deviceId;
        var root = new SceneObject("root").AddComponent<MV_Game>();

        // Before scripts set the record address nothing is sent.
        root.sendRecord(action, remark);
        rig.Shell.Host.RunFrames(3);
        Lua_NetworkManager.RecordUrl = server.Url("/record");
        rig.Vm.SetGlobal("root", root);
        rig.Lua($"root:sendRecord({action}, [==[{remark}]==])");
        rig.FramesUntil(() => !got.IsEmpty, "the record");

        string msgs = "[{\"tablename\":\"openGame\", \"deviceId\":\"" + idText + "\",\"action\":" + action + ",\"remark\":\"" + remarkText + "\"}]";
        string constant = BuildData.Get().RecordSigningConstant;
        string token = Md5(msgs + constant);
        var (body, type) = Assert.Single(got);
        Assert.Equal("{\"msgs\":" + msgs + ",\"token\":\"" + token + "\"}", Encoding.UTF8.GetString(body));
        Assert.Equal(Encoding.UTF8.GetBytes("{\"msgs\":" + msgs + ",\"token\":\"" + token + "\"}"), body);
        Assert.Equal("application/json", type);
        using var parsed = JsonDocument.Parse(body);
        Assert.Equal(remark, parsed.RootElement.GetProperty("msgs")[0].GetProperty("remark").GetString());
        Assert.Equal(deviceId, parsed.RootElement.GetProperty("msgs")[0].GetProperty("deviceId").GetString());
        Assert.Empty(rig.Shell.LogLines(token));
        Assert.Empty(rig.Shell.LogLines(constant));
    }
}
