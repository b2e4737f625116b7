
namespace Emberkit.Engine.Core;

/// <summary>
/// Delivers messages by method name with one string argument (how the device side answers). The
/// methods come from the components' generated tables, so nothing is looked up by reflection.
/// </summary>
internal sealed class MessageDispatcher(GameHost host)
{
    public bool Send(string objectName, string method, string? argument)
    {
        var target = host.Scenes.Find(objectName);
        if (target is null)
        {
            host.Log.Warning($"message {method} has no receiver: no active object named '{objectName}'");
            return false;
        }
        bool received = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            if (ComponentCatalog.For(component.GetType()) is not { } type || !type.Members.TextMethods.TryGetValue(method, out var call)) continue;
            received = true;
            try { call(component, argument); }
            catch (Exception ex) { host.Log.Exception(ex, $"in {component}.{method}"); }
        }
        if (!received) host.Log.Warning($"message {method} has no receiver on '{objectName}'");
        return received;
    }
}
