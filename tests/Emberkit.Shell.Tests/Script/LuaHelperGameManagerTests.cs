/*
 * Checks that LuaHelper's per-frame hook and update question go through the Lua_GameManager held
 * by AppFacade. The rig supplies the host and its frames, while the scripts run in a VM made here
 * that logs to the same host. Lua globals record what each function did.
 */
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Tests.Update;
using Emberkit.Shell.Update;

namespace Emberkit.Shell.Tests.Script;

/// <summary>The helper library's per-frame hook and update question go to the game manager.</summary>
public sealed class LuaHelperGameManagerTests : IDisposable
{
    private readonly UpdateRig _rig = new(null);
    private readonly ScriptVM _vm;

    public LuaHelperGameManagerTests()
    {
        ScriptBindingCatalog.Include(typeof(Lua_GameManager).Assembly);
        _vm = new ScriptVM(new ScriptVMOptions { Log = _rig.Shell.Host.Log });
    }

    public void Dispose()
    {
        // The VM goes first, while the host whose log it writes to still exists.
        _vm.Dispose();
        _rig.Dispose();
    }

    private object? Lua(string code) => _vm.DoString(code, "test.lua").FirstOrDefault();

    [Fact]
    public void The_hook_runs_every_frame_until_replaced_and_the_update_question_is_answered()
    {
        Lua("n = 0 LuaHelper.RegisterLuaUpdate(function() n = n + 1 end)");
        _rig.Frames(3);
        Lua("LuaHelper.RegisterLuaUpdate(function() n = n + 100 end)");
        _rig.Frames(1);
        // Three frames add 1 each and the fourth adds 100. Had the first hook stayed on, the sum
        // would be 104.
        Assert.Equal(103L, Lua("return n"));
        // Updates are off in this build: the answer is 0 at once.
        Assert.Equal(0L, Lua("local a LuaHelper.CheckIsNeedUpdateRes(function(s) a = s end) return a"));
    }

    [Fact]
    public void Without_a_game_manager_both_let_the_function_go_quietly()
    {
        AppFacade.Instance.RemoveManager<Lua_GameManager>();
        _rig.Frames(1);
        Lua("n = 0 LuaHelper.RegisterLuaUpdate(function() n = n + 1 end) LuaHelper.CheckIsNeedUpdateRes(function() n = 99 end)");
        _rig.Frames(2);
        // Zero means neither function ran: the hook would have counted the two frames, and an
        // answer would have set 99.
        Assert.Equal(0L, Lua("return n"));
    }
}
