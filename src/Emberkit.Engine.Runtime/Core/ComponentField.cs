namespace Emberkit.Engine.Core;

/// <summary>A public settable field or property of a component, with typed accessors written at build time.</summary>
public sealed class ComponentField(string name, FieldShape shape, Func<Component, object?> get, Action<Component, object?> set)
{
    /// <summary>The field's or property's name as written in the class.</summary>
    public string Name { get; } = name;

    /// <summary>The type of the value, with its element shape for arrays and lists.</summary>
    public FieldShape Shape { get; } = shape;

    /// <summary>The type of the value.</summary>
    public Type Type => Shape.Type;

    /// <summary>Reads the value from <paramref name="target"/>.</summary>
    public object? Get(Component target) => get(target);

    /// <summary>Writes <paramref name="value"/> into <paramref name="target"/>.</summary>
    public void Set(Component target, object? value) => set(target, value);
}

/// <summary>
/// The type of a field value, and for arrays and lists the element's shape and how to build the
/// collection from its items, so collections are made without reflection.
/// </summary>
public sealed class FieldShape
{
    private readonly Func<IReadOnlyList<object?>, object>? _build;

    private FieldShape(Type type, FieldShape? element, Func<IReadOnlyList<object?>, object>? build)
    {
        Type = type;
        Element = element;
        _build = build;
    }

    /// <summary>The type of the value.</summary>
    public Type Type { get; }

    /// <summary>The shape of the items of an array or list; null for other values.</summary>
    public FieldShape? Element { get; }

    /// <summary>Builds the array or list from its items; throws for a shape that is not a collection.</summary>
    public object Build(IReadOnlyList<object?> items) =>
        (_build ?? throw new InvalidOperationException($"a {Type.Name} is not a collection"))(items);

    /// <summary>The shape of a plain value of <paramref name="type"/>.</summary>
    public static FieldShape Of(Type type) => new(type, null, null);

    /// <summary>The shape of an array of T whose items have the shape <paramref name="element"/>.</summary>
    public static FieldShape ArrayOf<T>(FieldShape element) => new(typeof(T[]), element, static items =>
    {
        var array = new T[items.Count];
        for (int i = 0; i < array.Length; i++) array[i] = Item<T>(items[i]);
        return array;
    });

    /// <summary>The shape of a List of T whose items have the shape <paramref name="element"/>.</summary>
    public static FieldShape ListOf<T>(FieldShape element) => new(typeof(List<T>), element, static items =>
    {
        var list = new List<T>(items.Count);
        foreach (var item in items) list.Add(Item<T>(item));
        return list;
    });

    private static T Item<T>(object? item) => item is null ? default! : (T)item;
}
