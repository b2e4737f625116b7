/*
 * Exercises ResourceManager from Lua, with the script doing what game code would: initialise,
 * load, count, unload and load asynchronously. The constructor registers the shell's bindings,
 * creates the virtual machine and exposes one manager as the global rm. Immediate results are
 * returned from the script, while the asynchronous asset lands in a global that is polled as
 * frames are stepped.
 */
using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Managers;

/// <summary>What scripts reach of the resource manager, over the package's built-in data (the packed fixture game).</summary>
public sealed class ResourceManagerScriptTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly ScriptVM _vm;

    public ResourceManagerScriptTests()
    {
        _shell.UseSettings("\"AppName\": \"Demo\"");
        // The bindings are included before the machine is created, since the script refers to
        // ResourceManager and AppConst by name.
        ScriptBindingCatalog.Include(typeof(AppConst).Assembly);
        _vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });
        _vm.SetGlobal("rm", new SceneObject("GameManager").AttachComponent<ResourceManager>());
    }

    public void Dispose()
    {
        // The machine logs to the shell's host, so it is disposed first.
        _vm.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void Scripts_initialise_load_count_and_unload_bundles_and_get_their_asynchronous_answer()
    {
        var r = _vm.DoString("""
            ResourceManager.IsLoadSAssets = true
            rm:Initialize(AppConst.AssetDir)
            local notes = rm:Load("media.pakra", "notes")
            rm:Load("MEDIA.pakra")
            local count = rm:GetLoadedBundles()["media.pakra"].m_ReferencedCount
            rm:Unload("media.pakra")
            rm:Unload("media.pakra", true)
            local left = 0
            for _ in pairs(rm:GetLoadedBundles()) do left = left + 1 end
            rm:LoadAsync("ui/hello.pakra", function(asset) answer = asset end)
            rm:LoadAsync("missing.pakra", function(asset) missing = asset == nil end)
            return notes.Text, count, left, missing, ResourceManager.BaseDownloadingURL == nil
            """, "resources.lua");
        // Two loads, one in upper case, give a count of 2, and two unloads empty the table. The
        // missing bundle has already answered nil when the script returns, with no frame stepped.
        // Lua integers arrive as long, hence 2L and 0L.
        Assert.Equal(new object?[] { "Fixture notes: a text asset.\n", 2L, 0L, true, false }, r);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_vm.DoString("return answer ~= nil", "poll.lua")[0] is false && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _shell.Host.Step();
            Thread.Sleep(1);
        }
        Assert.EndsWith("hello.template.json", (string)_vm.DoString("return answer.Source", "answer.lua")[0]!);
    }
}
