namespace Emberkit.Engine.Scenes;

/// <summary>A public settable field or property of a component, with typed accessors written at build time.</summary>
public sealed class ComponentField(string name, FieldShape shape, Func<Component, object?> get, Action<Component, object?> set)
{
    public string Name { get; } = name;

    public FieldShape Shape { get; } = shape;

    public Type Type => Shape.Type;

    public object? Get(Component target) => get(target);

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

    public Type Type { get; }

    /// <summary>The shape of the items of an array or list; null for other values.</summary>
    public FieldShape? Element { get; }

    public object Build(IReadOnlyList<object?> items) =>
        (_build ?? throw new InvalidOperationException($"a {Type.Name} is not a collection"))(items);

    public static FieldShape Of(Type type) => new(type, null, null);

    public static FieldShape ArrayOf<T>(FieldShape element) => new(typeof(T[]), element, static items =>
    {
        var array = new T[items.Count];
        for (int i = 0; i < array.Length; i++) array[i] = Item<T>(items[i]);
        return array;
    });

    public static FieldShape ListOf<T>(FieldShape element) => new(typeof(List<T>), element, static items =>
    {
        var list = new List<T>(items.Count);
        foreach (var item in items) list.Add(Item<T>(item));
        return list;
    });

    private static T Item<T>(object? item) => item is null ? default! : (T)item;
}
