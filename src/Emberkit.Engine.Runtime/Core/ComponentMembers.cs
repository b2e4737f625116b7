namespace Emberkit.Engine.Core;

/// <summary>
/// The instance methods of a component class that data may call by name (device replies, animation
/// events, delayed calls), by the one argument they take, and the fields templates set and copy, in the
/// order they are applied. Methods of the engine's own base classes are not among them.
/// </summary>
public sealed class ComponentMembers
{
    /// <summary>Takes the fields and the methods the component generator wrote for one class.</summary>
    public ComponentMembers(
        ComponentField[] fields,
        (string Name, Action<Component, string?> Call)[] textMethods,
        (string Name, Action<Component, int> Call)[] numberMethods,
        (string Name, Action<Component> Call)[] plainMethods)
    {
        Fields = fields;
        TextMethods = ByName(textMethods);
        NumberMethods = ByName(numberMethods);
        PlainMethods = ByName(plainMethods);
    }

    /// <summary>The fields templates set and copy, in the order they are applied.</summary>
    public IReadOnlyList<ComponentField> Fields { get; }

    /// <summary>Methods taking one string.</summary>
    public IReadOnlyDictionary<string, Action<Component, string?>> TextMethods { get; }

    /// <summary>Methods taking one 32-bit integer.</summary>
    public IReadOnlyDictionary<string, Action<Component, int>> NumberMethods { get; }

    /// <summary>Methods taking nothing.</summary>
    public IReadOnlyDictionary<string, Action<Component>> PlainMethods { get; }

    private static Dictionary<string, T> ByName<T>((string Name, T Call)[] methods)
    {
        var map = new Dictionary<string, T>(methods.Length, StringComparer.Ordinal);
        foreach (var (name, call) in methods) map.TryAdd(name, call);
        return map;
    }
}
