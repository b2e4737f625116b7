using System.Globalization;
using Emberkit.Scripting;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Managers;

namespace Emberkit.Shell.Update;

/// <summary>The game manager: runs the update chain and then starts the script side.</summary>
[ScriptClass]
public class Lua_GameManager : MVC_Manager
{
    /// <summary>
    /// Game time of the last successful download or of the last retry tip; the next tip waits 120 s after
    /// it. One value per shell run, kept between update runs.
    /// </summary>
    public static float downNormalTime
    {
        get => ShellContext.Current.DownNormalTime;
        set => ShellContext.Current.DownNormalTime = value;
    }

    /// <inheritdoc/>
    public override void Init() { }

    /// <summary>Starts the script side once the loading screen may give way (the update view calls it).</summary>
    public void OnInitializeLuaStartup() => OnInitialize();

    /// <summary>Tells the application root to start the Lua runtime and drops the timer manager.</summary>
    private void OnInitialize()
    {
        Host.Log.Info("GAME_STARTUP_CHILD_FRAMEWORK:" + DateTime.Now.ToString(CultureInfo.InvariantCulture));
        facade.SendMessageCommand(NotiConst.GAME_STARTUP_CHILD_FRAMEWORK, null);
        facade.RemoveManager<Lua_TimerManager>();
    }
}
