
using static Emberkit.Scripting.Native.LuaApi;

namespace Emberkit.Scripting;

public sealed partial class ScriptVM
{
    private ScriptFunction? _stepUpdate, _stepAfterUpdate, _stepFixed;

    /// <summary>True once <see cref="Start"/> has run the binding's start-up script.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// Runs the binding's start-up script: the per-frame event tables UpdateEvent, AfterUpdateEvent and
    /// FixedStepEvent with the step functions the frame driver calls, and the script-side waits (the
    /// Waits table, built on the host's global wait functions). A second call does nothing.
    /// </summary>
    public void Start()
    {
        EnsureAlive();
        if (IsStarted) return;
        int top = lua_gettop(Handle);
        RunEmbedded("startup.lua", 0, 3);
        _stepFixed = new ScriptFunction(this, luaL_ref(Handle, RegistryIndex));
        _stepAfterUpdate = new ScriptFunction(this, luaL_ref(Handle, RegistryIndex));
        _stepUpdate = new ScriptFunction(this, luaL_ref(Handle, RegistryIndex));
        lua_settop(Handle, top);
        RunEmbedded("waits.lua", 0, 0);
        IsStarted = true;
    }

    /// <summary>Throws when one of the per-frame event tables is missing on the script side.</summary>
    public void CheckFrameEventTables()
    {
        EnsureAlive();
        foreach (var name in (string[])["UpdateEvent", "AfterUpdateEvent", "FixedStepEvent"])
        {
            if (PushPath(name) != TTable)
            {
                lua_pop(Handle, 1);
                throw new ScriptException($"per-frame event table '{name}' is missing");
            }
            lua_pop(Handle, 1);
        }
    }

    /// <summary>Fires UpdateEvent with the frame time and the unscaled frame time.</summary>
    public void StepUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (IsDisposed || _stepUpdate is null) return;
        DrainReleased();
        _stepUpdate.Call(deltaTime, unscaledDeltaTime);
    }

    /// <summary>Fires AfterUpdateEvent, after every update of the frame.</summary>
    public void StepAfterUpdate()
    {
        if (IsDisposed || _stepAfterUpdate is null) return;
        _stepAfterUpdate.Call();
    }

    /// <summary>Fires FixedStepEvent with the fixed step length.</summary>
    public void StepFixed(float fixedDeltaTime)
    {
        if (IsDisposed || _stepFixed is null) return;
        _stepFixed.Call(fixedDeltaTime);
    }

    private void StopFrameSteps()
    {
        _stepUpdate?.Release();
        _stepAfterUpdate?.Release();
        _stepFixed?.Release();
        _stepUpdate = _stepAfterUpdate = _stepFixed = null;
    }
}
