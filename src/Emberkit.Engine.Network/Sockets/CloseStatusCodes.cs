namespace Emberkit.Engine.Sockets;

/// <summary>The close status codes a close frame may carry on the wire.</summary>
internal static class CloseStatusCodes
{
    public const ushort Normal = 1000;
    public const ushort ProtocolError = 1002;
    public const ushort Abnormal = 1006;
    public const ushort InvalidPayload = 1007;
    public const ushort PolicyViolation = 1008;
    public const ushort MessageTooBig = 1009;

    /// <summary>The defined codes of the protocol's own range, and the ranges left to libraries and applications.
    /// 1004 is reserved, and 1005, 1006 and 1015 only ever describe a close locally.</summary>
    public static bool IsValid(ushort code) =>
        code is (>= 1000 and <= 1003) or (>= 1007 and <= 1014) or (>= 3000 and <= 4999);
}
