using Emberkit.Shell.Common;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The shell's process-wide state (facade, router, registry, settings, texts) lives for the whole run.
/// Tests and tools that start several runs in one process forget it between runs with <see cref="Reset"/>.
/// </summary>
public static class ShellState
{
    public static void Reset()
    {
        AppFacade.ResetInstance();
        Controller.ResetInstance();
        Facade.ResetRegistry();
        LuaGameSettingsCo.Forget();
        BuildData.Forget();
        AppConst.Reset();
        LuaConst.Reset();
        Util.ResetPaths();
        MD5Tools.Reset();
        StartUpCommand.ManagerOrder = StartUpCommand.DefaultManagerOrder;
        LocalizationManager.Reset();
        LuaCommonFun.Reset();
        MV_Game.ResetStatics();
    }
}
