/*
 * Supplies the sample types that the script tests bind and call, with results simple enough to
 * show which member ran and what value arrived. Calculator covers calls, overloads, properties,
 * events, delegates and value conversions around one shared Counter. Animal, Dog and Puppy form an
 * inheritance chain that AnimalTricks hands out and takes back through the base type, while Pair
 * and Level stand for value types.
 */
using System.Numerics;
using Emberkit.Scripting.Binding;

namespace Emberkit.Scripting.Tests.Fixtures;

[ScriptClass]
public class Calculator
{
    public Calculator() { }
    public Calculator(int start) => Counter = start;

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// The returned text tells which overload was chosen. Two ints also fit the three-int form, but
    /// C# prefers the overload that needs no default; Pick(1, 2, 3) gives "three:3".
    /// </summary>
    public static string Pick(int a, int b) => "int";
    public static string Pick(float a, float b) => "float";
    public static string Pick(string a) => "string";
    public static string Pick(Calculator c) => "calculator";
    public static string Pick(int a, int b, int c = 7) => "three:" + c;

    /// <summary>
    /// A null part becomes "nil" instead of vanishing, so Join("-", 1, null) gives "1-nil".
    /// </summary>
    public static string Join(string separator, params object?[] parts) => string.Join(separator, parts.Select(p => p?.ToString() ?? "nil"));

    public static void Fail(string message) => throw new InvalidOperationException(message);

    // The VM parameter is the caller's, passed by the binding; scripts give the text and the count.
    public static string Repeat(string text, ScriptVM vm, int times = 2) => $"{string.Concat(Enumerable.Repeat(text, times))} in {vm}";

    public int Counter { get; set; }
    public int ReadOnlyCounter => Counter * 10;
    public string? Label;
    public readonly int Fixed = 3;
    public const string Version = "1.2";
    public static int Instances { get; set; }

    public int Increment(int by = 1) => Counter += by;

    public event Action<int>? Changed;
    public void Raise(int value) => Changed?.Invoke(value);
    /// <summary>
    /// The event is null until something subscribes, hence the fallback to 0; a handler added twice
    /// counts twice.
    /// </summary>
    public int ListenerCount => Changed?.GetInvocationList().Length ?? 0;

    public static event Action<string>? Announced;
    public static void Announce(string s) => Announced?.Invoke(s);

    public Vector3 Scale(Vector3 v, float k) => v * k;
    public Quaternion Identity() => Quaternion.Identity;
    public Vector2 Half(Vector2 v) => v / 2;

    public int[] Doubled(int[] xs) => xs.Select(x => x * 2).ToArray();
    public Dictionary<string, int> Lengths(List<string> words) => words.ToDictionary(w => w, w => w.Length);
    public int? MaybeDouble(int? x) => x * 2;
    /// <summary>
    /// Adds one to the underlying value, so Low (0) becomes Mid (1); High wraps to Low.
    /// </summary>
    public Level Next(Level l) => l == Level.High ? Level.Low : l + 1;
    public byte[] Bytes(byte[] b) => b.Reverse().ToArray();

    public int CallBack(Func<int, int> f, int x) => f(x);
    public ScriptFunction? Stored { get; set; }
    public Action<int>? Finished { get; set; }
    public void Finish(int value) => Finished?.Invoke(value);
    public object? Echo(object? o) => o;

    [ScriptHidden] public void Secret() { }
    [ScriptName("renamed")] public string Original() => "renamed works";
}

[ScriptClass]
public enum Level { Low, Mid, High = 5 }

[ScriptClass]
public class Animal
{
    public string Name { get; set; } = "animal";
    public virtual string Kind => "animal";
    /// <summary>
    /// Kind is virtual, so the runtime type decides the text: the object from MakePuppy says "rex
    /// the puppy speaks" even when called through Animal.
    /// </summary>
    public string Speak() => $"{Name} the {Kind} speaks";
}

[ScriptClass]
public class Dog : Animal
{
    public override string Kind => "dog";
    public string Fetch() => "fetched";
}

/// <summary>Not a script class: reaches scripts with the members of its nearest bound base.</summary>
public class Puppy : Dog
{
    public override string Kind => "puppy";
}

[ScriptClass]
public static class AnimalTricks
{
    public static string Greet(this Animal a, string who) => $"{a.Name} greets {who}";
    public static Animal MakePuppy() => new Puppy { Name = "rex" };
    public static string Describe(Animal animal) => animal.Speak();
}

[ScriptClass]
public struct Pair
{
    public Pair(int a, int b) { A = a; B = b; }
    public int A { get; set; }
    public int B { get; set; }
    public int Sum() => A + B;
}
