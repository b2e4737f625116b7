using Emberkit.Engine.Logging;
using Emberkit.Scripting.Files;

namespace Emberkit.Scripting;

/// <summary>
/// How a <see cref="ScriptVM"/> is set up: its file finder, log, print target, memory limit, collector mode and what it
/// registers.
/// </summary>
public sealed class ScriptVMOptions
{
    /// <summary>Where require, dofile and the entry script get their bytes; null means the default finder
    /// with the VM's default package path as its search paths.</summary>
    public IScriptFileFinder? FileFinder { get; set; }

    /// <summary>Log for missing functions and, unless <see cref="PrintToLog"/> is off, script print output.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>When true, print writes to the log at info level; when false print is Lua's own (stdout).</summary>
    public bool PrintToLog { get; set; } = true;

    /// <summary>Register every host class in the binding catalog (off only for bare-VM measurements).</summary>
    public bool RegisterHostClasses { get; set; } = true;

    /// <summary>Open the native modules (cjson, pb, bit).</summary>
    public bool OpenModules { get; set; } = true;

    /// <summary>
    /// The most memory, in bytes, the VM's heap may hold (1 GiB unless set). Past it a script's allocation fails
    /// with Lua's own "not enough memory" error; the host keeps running, and the memory comes back once the
    /// script lets go of what it holds.
    /// </summary>
    public long MemoryLimit { get; set; } = Native.LuaMemory.DefaultLimit;

    /// <summary>The collector's mode; scripts may still switch it with collectgarbage.</summary>
    public ScriptCollectorMode Collector { get; set; } = ScriptCollectorMode.Generational;
}
