using Emberkit.Engine.Core;

namespace Emberkit.Shell.Framework.Config;

/// <summary>
/// The configuration of one shell run: the settings record and the build data in use (loaded from the built-in
/// resources on first read, or given by <c>Use</c>), and the values worked out from them or set by scripts
/// (<c>AppConst</c>, <c>LuaConst</c>, the scrambler key). One per host, among its services.
/// </summary>
internal sealed class ConfigState
{
    public static ConfigState Of(GameHost host) => host.GetOrAddService(static _ => new ConfigState());

    public LuaGameSettingsCo? Settings { get; set; }
    public BuildData? BuildData { get; set; }
    public string? AppPrefix { get; set; }
    public string UserId { get; set; } = "";
    public bool OpenLuaSocket { get; set; } = true;
    public bool OpenLuaDebugger { get; set; }
    public string? LuaDir { get; set; }
    public string? BindingLuaDir { get; set; }
    public string? LuaResDir { get; set; }
    public char[]? ScramblerKey { get; set; }
}
