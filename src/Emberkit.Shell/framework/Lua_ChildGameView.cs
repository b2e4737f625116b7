using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The view that starts the script runtime once the game manager announces "gameStartUpChildFrameWork".
/// The start scene's application root derives from it.
/// Scripts see <c>OnMessage</c> and <c>OnDeleteLocalData</c>.
/// </summary>
[ScriptClass]
public class Lua_ChildGameView : View
{
    /// <summary>Made with the start scene: the application root <see cref="MV_Game"/> is one.</summary>
    public Lua_ChildGameView() { }

    /// <summary>Registers for "gameStartUpChildFrameWork" (once, even when created again).</summary>
    protected override void Awake() => ListenTo(this, NotiConst.GAME_STARTUP_CHILD_FRAMEWORK);

    /// <summary>Does nothing here.</summary>
    protected override void Start() { }

    /// <summary>
    /// On "gameStartUpChildFrameWork", runs <see cref="OnChildFrameWorkStartUp"/> and then starts the script
    /// runtime; every other message is ignored. Called by the facade; a script calling it with such a
    /// message starts the runtime again.
    /// </summary>
    public override void OnMessage(IMessage message)
    {
        if (message.Name != NotiConst.GAME_STARTUP_CHILD_FRAMEWORK) return;
        OnChildFrameWorkStartUp();
        StartLua(null);
    }

    /// <summary>Runs just before the script runtime starts; does nothing here.</summary>
    protected virtual void OnChildFrameWorkStartUp() { }

    /// <summary>Starts the script VM through the Lua runtime manager.</summary>
    [ScriptHidden]
    public void StartLua(object?[]? param)
    {
        if (LuaManager is not ILuaRuntime runtime)
        {
            Host.Log.Error("StartLua: no Lua runtime manager with a VM is registered; the scripts cannot start");
            return;
        }
        runtime.InitStart(param);
    }

    /// <summary>A hook for scripts that delete the player's local data; does nothing in the shell.</summary>
    public virtual void OnDeleteLocalData() { }
}
