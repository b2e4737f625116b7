using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Tool.Tests.ApiPage;

// Types whose documentation file (this test project writes one) holds summaries in each of the places
// the reference page must find them: a generic base, an interface, overloads, inheritdoc and renamed members.

/// <summary>A base with a type parameter.</summary>
public abstract class DocumentedBase<TItem>
{
    /// <summary>Sets up the base.</summary>
    protected DocumentedBase() { }

    /// <summary>Items held by the base.</summary>
    public int Count => 0;

    /// <summary>Adds an item to the base.</summary>
    public void Add(TItem item) => GC.KeepAlive(item);

    /// <summary>The label of the base.</summary>
    public virtual string Label => "";
}

/// <summary>A class that declares no constructor of its own.</summary>
public sealed class UndeclaredConstructor : DocumentedBase<int>;

/// <summary>A contract with its own summaries.</summary>
public interface IDocumentedShape
{
    /// <summary>Area in square pixels.</summary>
    double Area { get; }
}

/// <summary>The documented fixture.</summary>
public sealed class DocumentedFixture : DocumentedBase<Action>, IDocumentedShape
{
    /// <summary>An empty fixture.</summary>
    public DocumentedFixture() { }

    /// <summary>A fixture of a size.</summary>
    public DocumentedFixture(int size) => Size = size;

    /// <inheritdoc/>
    public double Area => Size * Size;

    /// <summary>The size in pixels.</summary>
    [ScriptName("size")]
    public int Size { get; set; }

    /// <summary>Raised after the size changed.</summary>
    public event Action? Resized;

    /// <summary>The text form.</summary>
    public string Describe(string format) => format;

    /// <summary>The text form padded to a width.</summary>
    public string Describe(string format, int width) => format.PadLeft(width);

    /// <summary>Counts the lists.</summary>
    public static int Tally(List<string>[] lists) => lists.Length;

    /// <summary>Counts the lists and the extra numbers.</summary>
    public static int Tally(List<string>[] lists, params int[] extra) => lists.Length + extra.Length;

    /// <inheritdoc cref="Describe(string)"/>
    public string Explain(string format) => format;

    /// <inheritdoc cref="ScriptFunction.IsLive(ScriptFunction?)"/>
    public static bool Live(ScriptFunction? f) => f is not null;

    public void Add(int count, string label) => GC.KeepAlive(label + count);

    public override string Label => "fixture";

    /// <summary>Picks an object.</summary>
    public void Pick(UndeclaredConstructor item) => GC.KeepAlive(item);

    /// <summary>Picks by name.</summary>
    public void Pick(string item) => GC.KeepAlive(item);

    /// <summary>Raises <see cref="Resized"/>.</summary>
    public void Touch() => Resized?.Invoke();
}
