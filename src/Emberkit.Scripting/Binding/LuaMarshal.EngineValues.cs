namespace Emberkit.Scripting.Binding;

public static partial class LuaMarshal
{
    // Colours and rectangles of the engine cross as value tables; until the engine's types are bound
    // here they reach host code as their channel tuples.
    private static partial bool TryPushEngineValue(IntPtr L, ScriptVM vm, object o) => false;

    private static partial object? ReadEngineValue(IntPtr L, int idx, ValueKind kind) => kind switch
    {
        ValueKind.Color => CheckColor(L, idx, 0, "value"),
        ValueKind.Rect => CheckRect(L, idx, 0, "value"),
        _ => null,
    };
}
