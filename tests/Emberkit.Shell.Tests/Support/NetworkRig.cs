using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Network;
using Emberkit.Shell.Script;

namespace Emberkit.Shell.Tests.Support;

/// <summary>
/// A shell run with the network manager and the Lua runtime manager on "GameManager"; the runtime's VM
/// sees the network manager as the global <c>net</c>. Frames are stepped on the test's thread, which is
/// the host's main thread.
/// </summary>
public sealed class NetworkRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public NetworkRig(string settings = "\"AppName\": \"Demo\"")
    {
        Shell = new ShellFixture();
        Shell.UseSettings(settings);
        _ = new SceneObject("GameManager");
        Net = AppFacade.Instance.AddManager<Lua_NetworkManager>();
        ScriptBindingCatalog.Include(typeof(Lua_NetworkManager).Assembly);
        Runtime = AppFacade.Instance.AddManager<Lua_LuaManager>();
        Vm = Runtime.Lua!;
        Vm.SetGlobal("net", Net);
    }

    public ShellFixture Shell { get; }
    public Lua_NetworkManager Net { get; }
    public Lua_LuaManager Runtime { get; }
    public ScriptVM Vm { get; }

    public object?[] Lua(string code) => Vm.DoString(code, "test.lua");

    /// <summary>Steps frames until <paramref name="condition"/> holds (network answers arrive in real time).</summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + what);
            Shell.Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits, without stepping frames, until another thread makes <paramref name="condition"/> hold.</summary>
    public static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Gave up waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the script global <paramref name="global"/> is set.</summary>
    public object? FramesUntilSet(string global)
    {
        FramesUntil(() => Vm.GetGlobal(global) is not null, global);
        return Vm.GetGlobal(global);
    }

    public void Dispose()
    {
        Runtime.Close();
        Shell.Dispose();
    }
}
