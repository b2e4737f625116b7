using System.Runtime.InteropServices;

namespace Emberkit.Scripting.Modules.Json;

/// <summary>
/// Settings of one cjson instance. It lives inside a Lua full userdata (an upvalue of every
/// function of that instance), so each state and each cjson.new() has its own copy.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct JsonConfig
{
    public int EncodeSparseConvert;
    public int EncodeSparseRatio;
    public int EncodeSparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    /// <summary>0 "off", 1 "on", 2 "null".</summary>
    public int EncodeInvalidNumbers;
    public int DecodeInvalidNumbers;
    public int EncodeKeepBuffer;
    public int EncodeNumberPrecision;
    /// <summary>Set while an encode uses <see cref="Buffer"/> (a finalizer may encode meanwhile).</summary>
    public int BufferBusy;
    public NativeBuffer Buffer;

    public void SetDefaults()
    {
        EncodeSparseConvert = 0;
        EncodeSparseRatio = 2;
        EncodeSparseSafe = 10;
        EncodeMaxDepth = 1000;
        DecodeMaxDepth = 1000;
        EncodeInvalidNumbers = 0;
        DecodeInvalidNumbers = 1;
        EncodeKeepBuffer = 1;
        EncodeNumberPrecision = 14;
        BufferBusy = 0;
        Buffer = default;
    }
}
