using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Network;
using Emberkit.Shell.Script;
using Emberkit.Shell.Update;

namespace Emberkit.Shell.Framework;

/// <summary>The cached manager getters: each is null until its manager has been added (host code only).</summary>
public abstract partial class MVC_Base
{
    private Lua_GameManager? m_GameMgr;
    private Lua_LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private Lua_NetworkManager? m_NetMgr;
    private Lua_SoundManager? m_SoundMgr;
    private Lua_TimerManager? m_TimerMgr;
    private Lua_ObjectPoolManager? m_ObjectPoolMgr;
    private Lua_PanelManager? m_PanelMgr;

    /// <summary>The game manager (update chain), or null before it is added.</summary>
    [ScriptHidden] public Lua_GameManager? GameManager => CachedManager(ref m_GameMgr);
    /// <summary>The Lua runtime manager that owns the script VM, or null before it is added.</summary>
    [ScriptHidden] public Lua_LuaManager? LuaManager => CachedManager(ref m_LuaMgr);
    /// <summary>The resource bundle manager, or null before it is added.</summary>
    [ScriptHidden] public ResourceManager? ResManager => CachedManager(ref m_ResMgr);
    /// <summary>The network manager, or null before it is added.</summary>
    [ScriptHidden] public Lua_NetworkManager? NetManager => CachedManager(ref m_NetMgr);
    /// <summary>The sound manager, or null before it is added.</summary>
    [ScriptHidden] public Lua_SoundManager? SoundManager => CachedManager(ref m_SoundMgr);
    /// <summary>The counted timer manager, or null before it is added and again once the script side has started (the game manager removes it then).</summary>
    [ScriptHidden] public Lua_TimerManager? TimerManager => CachedManager(ref m_TimerMgr);
    /// <summary>The object pool manager, or null before it is added.</summary>
    [ScriptHidden] public Lua_ObjectPoolManager? ObjPoolManager => CachedManager(ref m_ObjectPoolMgr);

    /// <summary>The panel manager once something added it (scripts add it through LuaHelper.GetPanelManager).</summary>
    [ScriptHidden] public Lua_PanelManager? PanelManager => CachedManager(ref m_PanelMgr);
}
