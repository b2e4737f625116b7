using Emberkit.Engine.Web;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

// The ping probe scripts read through LuaHelper.ping: its address, whether it finished and its time.
[assembly: ScriptExport(typeof(PingRequest), Exclude = [".ctor", "Wait"])]
