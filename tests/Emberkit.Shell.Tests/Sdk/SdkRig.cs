using Emberkit.Engine.Platform;
using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;
using Emberkit.Shell.Sdk;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Sdk;

/// <summary>
/// A shell run on "GameManager" with the Lua runtime and the SDK manager over a recording device side.
/// Scripts see the manager as the global <c>sdk</c> and collect replies with <c>got(...)</c> into the
/// global list <c>replies</c> (each reply one text: its arguments joined by "|", tables as sorted k=v).
/// </summary>
internal sealed class SdkRig : IDisposable
{
    public SdkRig(SDKType sdk = SDKType.NONE, PlatformCode platform = PlatformCode.Android, Func<Engine.Core.GameHost, IDeviceBridge>? device = null)
    {
        Shell = new ShellFixture();
        Shell.UseSettings($"\"AppName\": \"Demo\", \"DebugMode\": false, \"SDK\": {(int)sdk}");
        Shell.Facts.Platform = platform;
        Device = new RecordingDeviceBridge();
        Shell.Host.SetService(device?.Invoke(Shell.Host) ?? Device);
        _ = new SceneObject(IDeviceBridge.ReplyObjectName);
        ScriptBindingCatalog.Include(typeof(SDKManager).Assembly);
        Runtime = AppFacade.Instance.AddManager<Lua_LuaManager>();
        Vm = Runtime.Lua!;
        Sdk = AppFacade.Instance.AddManager<SDKManager>();
        Shell.Host.Step(0); // the manager chooses its adapter when it starts
        Vm.SetGlobal("sdk", Sdk);
        Vm.DoString("""
            replies = {}
            local function text(v)
              if type(v) ~= 'table' then return tostring(v) end
              local keys = {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys)
              for i, k in ipairs(keys) do keys[i] = k .. '=' .. tostring(v[k]) end
              return '{' .. table.concat(keys, ',') .. '}'
            end
            function got(name)
              return function(...)
                local parts = { name }
                for i = 1, select('#', ...) do parts[#parts + 1] = text((select(i, ...))) end
                replies[#replies + 1] = table.concat(parts, '|')
              end
            end
            """, "rig.lua");
    }

    public ShellFixture Shell { get; }
    public RecordingDeviceBridge Device { get; }
    public Lua_LuaManager Runtime { get; }
    public ScriptVM Vm { get; }
    public SDKManager Sdk { get; }

    public object?[] Lua(string code) => Vm.DoString(code, "test.lua");

    /// <summary>The replies the scripts got so far, in order.</summary>
    public string[] Replies()
    {
        var t = Vm.GetTable("replies")!;
        using (t) return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
    }

    /// <summary>A device-side reply delivered the way the engine delivers it.</summary>
    public void Reply(string method, string? text) => Shell.Host.SendMessage(IDeviceBridge.ReplyObjectName, method, text);

    /// <summary>A channel bridge reply with "callbackType", "code" and "data".</summary>
    public void Notify(string type, object code, string? data = null)
    {
        var record = new SdkRecord().Add("callbackType", type).Add("code", code);
        if (data is not null) record.Add("data", data);
        Reply("ReceiveNotifyFromSDK", record.ToJson());
    }

    public void Dispose()
    {
        Runtime.Close();
        Shell.Dispose();
    }
}
