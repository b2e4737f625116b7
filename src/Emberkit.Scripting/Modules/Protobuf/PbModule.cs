using KeraLua;

namespace Emberkit.Scripting.Modules.Protobuf;

public static class PbModule
{
    public const string ModuleName = "pb";

    public static void Open(Lua state)
    {
    }
}
