using Emberkit.Scripting;

namespace Emberkit.Shell.Framework;

/// <summary>
/// The view that starts the script runtime once the game manager announces "gameStartUpChildFrameWork".
/// The start scene's application root derives from it.
/// Scripts see <c>OnMessage</c> and <c>OnDeleteLocalData</c>.
/// </summary>
[ScriptClass]
public class Lua_ChildGameView : View
{
    protected override void Awake() => ListenTo(this, NotiConst.GAME_STARTUP_CHILD_FRAMEWORK);

    protected override void Start() { }

    public override void OnMessage(IMessage message)
    {
        if (message.Name != NotiConst.GAME_STARTUP_CHILD_FRAMEWORK) return;
        OnChildFrameWorkStartUp();
        StartLua(null);
    }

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

    public virtual void OnDeleteLocalData() { }
}
