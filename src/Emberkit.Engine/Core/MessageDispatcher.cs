/*
 * Looks up a scene object by name and calls, through reflection, the named one-string method on
 * its components. What a handler throws is logged, so the remaining components still get the
 * message.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.Core;

/// <summary>Delivers messages by method name with one string argument (how the device side answers).</summary>
internal sealed class MessageDispatcher(GameHost host)
{
    /// <summary>
    /// Shared by all hosts; a null value remembers that a type lacks the method, so misses are not
    /// searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public bool Send(string objectName, string method, string? argument)
    {
        var target = host.Scenes.Find(objectName);
        if (target is null)
        {
            host.Log.Warning($"message {method} has no receiver: no active object named '{objectName}'");
            return false;
        }
        bool received = false;
        // Loops over a copy because a handler may change the component list.
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var m = Methods.GetOrAdd((component.GetType(), method), static key => key.Item1.GetMethod(key.Item2,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]));
            if (m is null) continue;
            // Set before the call, so a handler that throws still counts as a receiver.
            received = true;
            try { m.Invoke(component, [argument]); }
            catch (TargetInvocationException ex) { host.Log.Exception(ex.InnerException ?? ex, $"in {component}.{method}"); }
        }
        if (!received) host.Log.Warning($"message {method} has no receiver on '{objectName}'");
        return received;
    }
}
