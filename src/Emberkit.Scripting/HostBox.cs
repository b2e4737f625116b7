using System.Runtime.InteropServices;

namespace Emberkit.Scripting;

/// <summary>The bytes of a host-object userdata: a marker (to tell ours from other userdata) and a slot.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct HostBox
{
    public const long MagicValue = 0x54494B5245424D45; // "EMBERKIT"
    public long Magic;
    public int Handle;
    public int Reserved;
}
