/*
 * Runs Lua chunks against the manager of an UpdateRig and checks the answers it gives to script
 * functions. The server starts in InitializeAsync, but a test must call Start before Lua, because
 * each test chooses its own rig, with or without a server. Values such as answers and n are Lua
 * globals, so a later chunk reads what earlier chunks and frames left there.
 */
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Update;

namespace Emberkit.Shell.Tests.Update;

/// <summary>What scripts do with the game manager: the update question, the per-frame hook, the paths.</summary>
public sealed class GameManagerScriptTests : IAsyncLifetime
{
    private ResourceServer _server = null!;
    private UpdateRig _rig = null!;
    private ScriptVM _vm = null!;

    public async Task InitializeAsync()
    {
        _server = await ResourceServer.StartAsync();
        _server.Publish(1, new Dictionary<string, byte[]> { ["a"] = "a"u8.ToArray() });
    }

    /// <summary>
    /// Defines ask in Lua, which appends each answer to the answers table; joining that table later
    /// shows both the values and how often the function was called.
    /// </summary>
    private void Start(UpdateRig rig)
    {
        _rig = rig;
        ScriptBindingCatalog.Include(typeof(Lua_GameManager).Assembly);
        _vm = new ScriptVM(new ScriptVMOptions { Log = rig.Shell.Host.Log });
        _vm.SetGlobal("gm", rig.Manager);
        _vm.DoString("answers = {} function ask() gm:GetIsNeedUpdateRes(function(s) answers[#answers + 1] = s end) end", "setup.lua");
    }

    /// <summary>
    /// Rig and VM are null when a test failed before Start had made them.
    /// </summary>
    public async Task DisposeAsync()
    {
        _vm?.Dispose();
        _rig?.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Gives the first return value of the chunk, or null when it returns nothing.
    /// </summary>
    private object? Lua(string code) => _vm.DoString(code, "test.lua").FirstOrDefault();

    [Fact]
    public void Without_update_mode_the_answer_is_0_at_once_and_the_hook_is_released()
    {
        Start(new UpdateRig(null));
        Lua("ask()");
        Assert.Equal("0", Lua("return table.concat(answers, ',')"));
        // A second answer is pushed by hand; the list stays at "0" because the first answer
        // already released the function.
        _rig.Manager.ProcessIsNeedUpdateRes(1);
        Assert.Equal("0", Lua("return table.concat(answers, ',')"));
    }

    [Fact]
    public void Without_network_the_answer_is_2_twice_and_the_hook_stays_for_the_real_answer()
    {
        Start(new UpdateRig(_server));
        _rig.Reachable = false;
        Lua("ask()");
        _rig.Frames(90);
        Assert.Equal("2,2", Lua("return table.concat(answers, ',')"));
        _server.Publish(5, new Dictionary<string, byte[]> { ["a"] = "a5"u8.ToArray() });
        _rig.Reachable = true;
        // The answer 2 does not use up the function, so the same one later gets 1 for the newer
        // stamp.
        _rig.FramesUntil(() => (string?)Lua("return table.concat(answers, ',')") == "2,2,1", "the answer 1");
        Assert.False(_rig.Ended);
        Assert.Empty(_server.FilesRequested());
    }

    [Fact]
    public void The_per_frame_hook_runs_every_frame_and_a_replaced_hook_is_released()
    {
        Start(new UpdateRig(null));
        Lua("n = 0 first = function() n = n + 1 end gm:RegisterUpdate(first)");
        _rig.Frames(3);
        Assert.Equal(3L, Lua("return n"));
        Lua("gm:RegisterUpdate(function() n = n + 100 end)");
        // Only the new hook adds to n: 3 + 100 = 103. With the old one still registered it would
        // be 104.
        _rig.Frames(1);
        Assert.Equal(103L, Lua("return n"));
        Assert.Equal(new object?[] { "file:///data/app/x/files.txt", "file://a", "android/" },
            _vm.DoString("local G = Lua_GameManager return G.PersistPath2Url('/data/app/x/files.txt'), G.PersistPath2Url('file://a'), G.GetPlatformFolder()", "paths.lua"));
        Lua("gm.writeTofileCount = 7 gm.ServerResourceDir = 'vR1/r3/'");
        Assert.Equal((7, "vR1/r3/"), (_rig.Manager.writeTofileCount, _rig.Manager.ServerResourceDir));
    }
}
