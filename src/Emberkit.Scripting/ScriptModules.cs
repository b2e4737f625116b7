using Emberkit.Engine.Templates;
using KeraLua;

namespace Emberkit.Scripting;

/// <summary>
/// Opens every native-style module the game scripts require: "bit" (also as a global, as in
/// LuaJIT), "cjson", "cjson.safe" and "pb". All module state lives in the given Lua state, so any
/// number of states can be open at once on different threads. Needs Lua's base library.
/// </summary>
public static class ScriptModules
{
    /// <summary>Opens "bit", "cjson", "cjson.safe" and "pb" in <paramref name="state"/>.</summary>
    public static void OpenAll(Lua state)
    {
        Modules.Bit.BitModule.Open(state);
        Modules.Json.CjsonModule.Open(state);
        Modules.Protobuf.PbModule.Open(state);
    }
}
