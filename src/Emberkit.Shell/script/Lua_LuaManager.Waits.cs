using Emberkit.Scripting;

namespace Emberkit.Shell.Script;

public partial class Lua_LuaManager
{
    // The waits' tasks run on the manager, so they end with it (disabled or destroyed).
    partial void RegisterScriptWaits(ScriptVM vm) => LuaCoroutine.Register(vm, this);
}
