using System.Collections;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Script;

/// <summary>
/// The script-side waits: global functions that wait for a moment of the frame loop and then call a script
/// function back. Every wait is a resumable task on one host behaviour (the Lua runtime manager), handed
/// over by <see cref="Register"/>; scripts get a <see cref="RoutineReference"/> they can only pass back to
/// <see cref="StopCoroutine"/> (or to <see cref="Yield"/>, to wait for that wait).
/// Callbacks are called without arguments and their results are ignored; a nil callback makes a wait that
/// calls nothing. A callback's error is logged and ends its own task only. Each callback reference is
/// released as soon as its task ends, so the function (and what it captured) can be collected.
/// </summary>
[ScriptClass]
public static class LuaCoroutine
{
    /// <summary>The globals <see cref="Register"/> puts into a VM.</summary>
    [ScriptHidden]
    public static readonly IReadOnlyList<string> GlobalNames =
        ["WaitForSeconds", "WaitUntil", "WaitForFixedUpdate", "WaitForEndOfFrame", "Yield", "StopCoroutine", "WrapLuaCoroutine"];

    // The behaviour the tasks run on is one per host: the host's Lua runtime manager owns its VM.
    private sealed class TaskHost(Behaviour behaviour)
    {
        public Behaviour Mb { get; } = behaviour;
    }

    /// <summary>
    /// Puts the wait functions into the global table of <paramref name="state"/> and makes
    /// <paramref name="behaviour"/> the host of their tasks for the rest of the run, so they end when it is
    /// disabled or destroyed.
    /// </summary>
    [ScriptHidden]
    public static void Register(ScriptVM state, Behaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviour.Host.SetService(new TaskHost(behaviour));
        // The globals are the bound functions themselves, so argument errors name them as scripts call them.
        state.DoString("""
            local waits = LuaCoroutine
            if type(waits) ~= 'table' then error('the host classes are not registered in this VM', 0) end
            for _, name in ipairs({ ... }) do _G[name] = waits[name] end
            """.Replace("...", string.Join(", ", GlobalNames.Select(n => "'" + n + "'")), StringComparison.Ordinal), "LuaCoroutine");
    }

    /// <summary>The behaviour the waits of the current host run on.</summary>
    [ScriptHidden]
    public static Behaviour? Mb => GameHost.Current?.GetService<TaskHost>()?.Mb;

    private static Behaviour RequireMb() =>
        Mb ?? throw new InvalidOperationException("the script waits have no host behaviour: LuaCoroutine.Register was not called");

    /// <summary>Calls <paramref name="func"/> once <paramref name="sec"/> seconds of scaled game time have passed (0: next frame).</summary>
    public static RoutineReference WaitForSeconds(double sec, ScriptFunction? func) =>
        Start(func, Wait.Seconds(sec));

    /// <summary>Calls <paramref name="cFunc"/> on the first frame, checked after the updates, where <paramref name="uFunc"/>() is true.</summary>
    public static RoutineReference WaitUntil(ScriptFunction uFunc, ScriptFunction? cFunc)
    {
        var mb = RequireMb();
        return StartOn(mb, cFunc, Wait.Until(() => IsTrue(uFunc.Invoke())), uFunc);
    }

    /// <summary>Calls <paramref name="func"/> right after the next fixed step.</summary>
    public static RoutineReference WaitForFixedUpdate(ScriptFunction? func) => Start(func, Wait.FixedStep);

    /// <summary>Calls <paramref name="func"/> at the end of the current frame, after rendering.</summary>
    public static RoutineReference WaitForEndOfFrame(ScriptFunction? func) => Start(func, Wait.EndOfFrame);

    /// <summary>
    /// Waits for <paramref name="o"/>, then calls <paramref name="func"/>: a host routine (such as one from
    /// <see cref="WrapLuaCoroutine"/>) runs as a task of its own until it ends; anything else is the wait
    /// itself (nil waits one frame, a routine reference until that wait is over, a pending operation until
    /// it is done, other values one frame).
    /// </summary>
    public static RoutineReference Yield(object? o, ScriptFunction? func)
    {
        return StartOn(RequireMb(), func, o, o as ScriptReference);
    }

    /// <summary>Stops that wait; its callback is never called. A wait that is over already is left alone.</summary>
    public static void StopCoroutine(RoutineReference routine) => routine.Stop();

    /// <summary>
    /// A host routine that, each time the frame loop advances it, calls <paramref name="func"/>() and goes
    /// on to the next frame while the result is true (in the script's sense: neither nil nor false). It ends
    /// as soon as the result is not, and at once when <paramref name="func"/> is nil. It does not start by
    /// itself: pass it to <see cref="Yield"/>.
    /// </summary>
    public static IEnumerator WrapLuaCoroutine(ScriptFunction? func) => new WrappedFunction(func);

    private static RoutineReference Start(ScriptFunction? func, object? wait) => StartOn(RequireMb(), func, wait, null);

    private static RoutineReference StartOn(Behaviour mb, ScriptFunction? func, object? wait, ScriptReference? held)
    {
        var reference = new RoutineReference(func, held);
        reference.Start(mb, wait);
        return reference;
    }

    /// <summary>Script truth of a call's first result: anything but nothing, nil and false.</summary>
    internal static bool IsTrue(object?[] results) => results.Length > 0 && results[0] is not null and not false;
}
