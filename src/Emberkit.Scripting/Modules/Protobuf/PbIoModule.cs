using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberkit.Scripting.Native;
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting.Modules.Protobuf;

/// <summary>
/// "pb.io": whole-file binary reads and writes. read([name]) gives a file's bytes (stdin without a
/// name), write(...) writes byte values to stdout, dump(name, ...) writes them to a file. A file that
/// cannot be read or written gives nil and "name: reason" instead of an error.
/// </summary>
internal static unsafe class PbIoModule
{
    public static void Push(IntPtr L)
    {
        var table = PbModuleTable.Begin(L, 3);
        void Add(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => table.Add(name, fn, many: true);

        Add("read", &Read);
        Add("write", &Write);
        Add("dump", &Dump);
    }

    private static int Guard(IntPtr L, delegate*<IntPtr, int> body) => PbModuleTable.Guard(L, "pb.io", body);

    /// <summary>nil, "name: reason" and the error number, as a failed C file operation reports itself.</summary>
    internal static int FileFailure(IntPtr L, string name, Exception e)
    {
        var (reason, code) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException => ("Permission denied", 13),
            _ => (e.Message, 5),
        };
        lua_settop(L, 0);
        lua_pushnil(L);
        LuaString.Push(L, name + ": " + reason);
        lua_pushinteger(L, code);
        return 3;
    }

    /// <summary>write and dump give back their last argument, as the reference module does.</summary>
    private static int LastArgument(IntPtr L)
    {
        if (lua_gettop(L) == 0)
            return 0;
        lua_settop(L, lua_gettop(L));
        return 1;
    }

    /// <summary>
    /// The two not-found exceptions derive from IOException, so they match here too.
    /// ArgumentException covers names that .NET rejects before it touches the disk. Other
    /// exceptions pass on to Guard.
    /// </summary>
    internal static bool IsFileError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>Gathers the byte arguments from <paramref name="first"/> on, failing on any other value.</summary>
    private static byte[]? Gather(IntPtr L, int first, out int failure)
    {
        failure = 0;
        var all = new MemoryStream();
        // With no byte arguments the loop does not run and the result is an empty array, not null.
        // Null is kept for a rejected argument, when failure holds what the caller must return to
        // Lua.
        for (int i = first; i <= lua_gettop(L); i++)
        {
            if (!PbBytes.Check(L, i, out byte* p, out int len, out failure))
                return null;
            all.Write(new ReadOnlySpan<byte>(p, len));
        }
        return all.ToArray();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr L) => Guard(L, &ReadBody);

    private static int ReadBody(IntPtr L)
    {
        byte[] bytes;
        if (lua_type(L, 1) is TNone or TNil)
        {
            var all = new MemoryStream();
            using (var stdin = Console.OpenStandardInput())
                stdin.CopyTo(all);
            bytes = all.ToArray();
        }
        else
        {
            if (lua_type(L, 1) is not (TString or TNumber))
                return ModuleCall.TypeError(L, 1, "string");
            string name = LuaString.Get(L, 1)!;
            try
            {
                // Opening a folder works in C and reading it gives nothing: an empty string.
                bytes = Directory.Exists(name) ? [] : File.ReadAllBytes(name);
            }
            catch (Exception e) when (IsFileError(e))
            {
                return FileFailure(L, name, e);
            }
        }
        fixed (byte* p = bytes)
            PbBytes.Push(L, p, bytes.Length);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr L) => Guard(L, &WriteBody);

    private static int WriteBody(IntPtr L)
    {
        var bytes = Gather(L, 1, out int failure);
        if (bytes == null)
            return failure;
        using (var stdout = Console.OpenStandardOutput())
        {
            stdout.Write(bytes);
            stdout.Flush();
        }
        return LastArgument(L);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(IntPtr L) => Guard(L, &DumpBody);

    private static int DumpBody(IntPtr L)
    {
        if (lua_type(L, 1) is not (TString or TNumber))
            return ModuleCall.TypeError(L, 1, "string");
        string name = LuaString.Get(L, 1)!;
        var bytes = Gather(L, 2, out int failure);
        if (bytes == null)
            return failure;
        try
        {
            File.WriteAllBytes(name, bytes);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return FileFailure(L, name, e);
        }
        return LastArgument(L);
    }
}
