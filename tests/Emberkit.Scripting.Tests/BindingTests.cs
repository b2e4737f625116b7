/*
 * Checks the binding between Lua scripts and C# types by running short scripts in a ScriptVM and
 * comparing what comes back with C# values. xUnit builds a new instance of the class for each test
 * case, so each gets its own VM, disposed afterwards. Static state on the fixture types, such as
 * Calculator.Instances and Calculator.Announced, is not tied to a VM and outlives it. Host objects
 * go in through SetGlobal or are constructed by the script, and results return as an array in the
 * script's return order.
 */
using System.Numerics;
using Emberkit.Scripting.Binding;
using Emberkit.Scripting.Tests.Fixtures;

namespace Emberkit.Scripting.Tests;

public class BindingTests : IDisposable
{
    private readonly ScriptVM _vm = new();

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// Puts "return " in front, so the code must be an expression. Only the first result is kept,
    /// and null stands both for a nil result and for no result at all.
    /// </summary>
    private object? Eval(string code) => _vm.DoString("return " + code, "test.lua") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// Lua integers and enum values are expected as long, hence 5L, and floats as double. Pick(1,
    /// 2) must choose the int overload while Pick(1.5, 2) must choose float, so the overload
    /// depends on the Lua number's subtype. Join keeps the nil in its place among the arguments.
    /// </summary>
    [Theory]
    [InlineData("Calculator.Add(2, 3.5)", 5.5)]
    [InlineData("Calculator.Pick(1, 2)", "int")]
    [InlineData("Calculator.Pick(1.5, 2)", "float")]
    [InlineData("Calculator.Pick('x')", "string")]
    [InlineData("Calculator.Pick(Calculator())", "calculator")]
    [InlineData("Calculator.Pick(1, 2, 3)", "three:3")]
    [InlineData("Calculator.Join('-', 1, 'a', true, nil, 2.5)", "1-a-True-nil-2.5")]
    [InlineData("Calculator.Join(',')", "")]
    [InlineData("Calculator.Version", "1.2")]
    [InlineData("Level.High", 5L)]
    [InlineData("Level.Mid", 1L)]
    [InlineData("Calculator(4):Increment()", 5L)]
    [InlineData("Calculator.New(4):Increment(10)", 14L)]
    [InlineData("Calculator(2).ReadOnlyCounter", 20L)]
    [InlineData("Calculator().Fixed", 3L)]
    [InlineData("Calculator():renamed()", "renamed works")]
    [InlineData("Calculator().Secret", null)]
    [InlineData("Calculator():Next(Level.Low)", 1L)]
    [InlineData("Calculator():MaybeDouble(nil)", null)]
    [InlineData("Calculator():MaybeDouble(4)", 8L)]
    [InlineData("Calculator():Bytes('abc')", "cba")]
    [InlineData("Calculator():CallBack(function(x) return x * 3 end, 5)", 15L)]
    [InlineData("Calculator():Echo('e')", "e")]
    public void MembersAndOverloads(string code, object? expected) => Assert.Equal(expected, Eval(code));

    [Theory]
    [InlineData("Calculator.Repeat('ab')", "abab")]
    [InlineData("Calculator.Repeat('ab', 3)", "ababab")]
    public void AVmParameterReceivesTheCallingVmAndIsNoScriptArgument(string code, string repeated)
    {
        // Only the text, and perhaps a count, is passed from Lua, yet the result names the VM that
        // ran the call. Leaving the count out repeats the text twice.
        Assert.Equal($"{repeated} in {_vm}", Eval(code));
        using var other = new ScriptVM();
        Assert.Equal($"{repeated} in {other}", other.DoString("return " + code)[0]);
        var described = ScriptBindingCatalog.Describe([typeof(Calculator).Assembly]).Single(c => c.Name == "Calculator");
        // The described signature leaves out the VM parameter and shows the optional count in
        // brackets.
        Assert.Contains(described.Members, m => m.Signature == "Calculator.Repeat(text: string, [times: integer]) → string");
    }

    [Fact]
    public void PropertiesAndFieldsReadAndWriteLikeTableFields()
    {
        var r = _vm.DoString("""
            local c = Calculator()
            c.Counter = 7
            c.Label = 'hi'
            Calculator.Instances = 3
            return c.Counter, c.Label, Calculator.Instances, c
            """);
        Assert.Equal(7L, r[0]);
        Assert.Equal("hi", r[1]);
        Assert.Equal(3, Calculator.Instances);
        // The fourth result is the host object itself, so the write made by the script is visible
        // on its C# property.
        Assert.Equal(7, Assert.IsType<Calculator>(r[3]).Counter);
    }

    /// <summary>
    /// Increment called with a dot passes 3 as self, hence the bad self message. In the colon call
    /// to Scale, self is not counted, so 5 is argument #1.
    /// </summary>
    [Theory]
    [InlineData("Calculator().Fixed = 1", "member 'Fixed' of Calculator is read-only")]
    [InlineData("Calculator().Nope = 1", "cannot set member 'Nope' of Calculator")]
    [InlineData("Calculator.Add('x', 1)", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("Calculator.Pick({})", "no overload of 'Pick' takes (table)")]
    [InlineData("Calculator.Increment(3)", "calling 'Increment' on bad self")]
    [InlineData("Calculator():Scale(5, 1)", "bad argument #1 to 'Scale' (Vector3 expected, got number)")]
    public void MisuseGivesClearErrors(string code, string message)
    {
        var e = Assert.Throws<ScriptException>(() => _vm.DoString(code, "bad.lua"));
        Assert.Contains(message, e.Message);
        // The chunk name given to DoString and the line within the chunk must lead the message, so
        // script authors can find the mistake.
        Assert.StartsWith("bad.lua:1:", e.Message);
    }

    [Fact]
    public void SameHostObjectIsSameUserdata()
    {
        var c = new Calculator();
        _vm.SetGlobal("a", c);
        _vm.SetGlobal("b", c);
        // rawequal ignores any __eq metamethod, so it holds only if both globals are one userdata.
        // The table lookup below needs the same, because Lua keys userdata by identity.
        Assert.Equal(true, Eval("a == b and rawequal(a, b)"));
        Assert.Equal(true, Eval("({[a] = 1})[b] == 1"));
    }

    [Fact]
    public void InheritanceAndExtensionMethods()
    {
        // Greet is reached both as a method on the object and as a plain static call that takes
        // the object first; both must give the same form of result.
        var r = _vm.DoString("""
            local d = Dog()
            d.Name = 'fido'
            local p = AnimalTricks.MakePuppy()
            return d:Speak(), d:Fetch(), d:Greet('bob'), p.Kind, p:Fetch(), p:Greet('amy'), AnimalTricks.Greet(d, 'x')
            """);
        Assert.Equal(new object?[] { "fido the dog speaks", "fetched", "fido greets bob", "puppy", "fetched", "rex greets amy", "fido greets x" }, r);
    }

    [Fact]
    public void EventsTakeFunctionsAndGiveThemBackForRemoval()
    {
        var c = new Calculator();
        _vm.SetGlobal("c", c);
        // Add returns a value that Remove accepts later, so the script keeps it in the global
        // handler for the next chunk. Raise(1) records 1, Raise(2) records 2 and 200, and after
        // the removal Raise(3) records only 300.
        _vm.DoString("""
            seen = {}
            handler = c.Changed:Add(function(v) seen[#seen + 1] = v end)
            c:Raise(1)
            c.Changed = c.Changed + function(v) seen[#seen + 1] = v * 100 end
            c:Raise(2)
            """);
        Assert.Equal(2, c.ListenerCount);
        _vm.DoString("c.Changed:Remove(handler) c:Raise(3)");
        Assert.Equal(1, c.ListenerCount);
        Assert.Equal(new object?[] { "1,2,200,300" }, _vm.DoString("return table.concat(seen, ',')"));

        // Announced is static, so the script removes its listener before C# raises the event
        // again; heard must still be 'yo' afterwards.
        _vm.DoString("heard = nil local f = function(s) heard = s end Calculator.Announced:Add(f) Calculator.Announce('yo') Calculator.Announced:Remove(f)");
        Calculator.Announce("ignored");
        Assert.Equal("yo", _vm.GetGlobal("heard"));
    }

    [Fact]
    public void ValueTypesCrossWithArithmetic()
    {
        // Scaling (1, 2, 2) by 2 gives (2, 4, 4), whose magnitude is the square root of 36, that
        // is 6. Results that pass through roots or rotations are compared to a few decimals
        // because of float rounding.
        var r = _vm.DoString("""
            local c = Calculator()
            local v = c:Scale(Vector3(1, 2, 2), 2)
            local n = v.normalized
            local q = c:Identity()
            local h = c:Half(Vector2.New(4, 6))
            return v, v.magnitude, tostring(n), v == Vector3(2, 4, 4), (v - Vector3.one).x, (q * Vector3.up).y, h, tostring(Color.red), (Vector3.up * 3 / 3 + -Vector3.up) == Vector3.zero
            """);
        Assert.Equal(new Vector3(2, 4, 4), r[0]);
        Assert.Equal(6.0, (double)r[1]!, 5);
        Assert.Equal("(0.33, 0.67, 0.67)", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(1.0, r[4]);
        Assert.Equal(1.0, (double)r[5]!, 5);
        Assert.Equal(new Vector2(2, 3), r[6]);
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", r[7]);
        Assert.Equal(true, r[8]);
        // A 90 degree turn about y carries forward onto the x axis, so x becomes 1 and z becomes
        // 0.
        var rot = _vm.DoString("local q = Quaternion.Euler(0, 90, 0) local v = q * Vector3.forward return v.x, v.z, q.eulerAngles.y");
        Assert.Equal(1.0, (double)rot[0]!, 5);
        Assert.Equal(0.0, (double)rot[1]!, 5);
        Assert.Equal(90.0, (double)rot[2]!, 4);
    }

    [Fact]
    public void CollectionsCrossAsTables()
    {
        // The list comes back indexed from 1, so d[3] is 3 doubled, and the string-keyed result
        // can be read by field name.
        var r = _vm.DoString("""
            local c = Calculator()
            local d = c:Doubled({1, 2, 3})
            local m = c:Lengths({'a', 'abc'})
            return #d, d[3], m.abc, m.a
            """);
        Assert.Equal(new object?[] { 3L, 6L, 3L, 1L }, r);
    }

    [Fact]
    public void StructsCrossBoxed()
    {
        var r = _vm.DoString("local p = Pair(2, 3) return p:Sum(), p.A, p");
        Assert.Equal(5L, r[0]);
        // Pair is compared by value here, not by reference.
        Assert.Equal(new Pair(2, 3), r[2]);
    }

    [Fact]
    public void HostObjectsAreReleasedWhenScriptsDropThem()
    {
        // Each c is local to one pass of the loop, so nothing in the script holds the hundred
        // objects once it ends.
        _vm.DoString("for i = 1, 100 do local c = Calculator(i) end");
        _vm.Collect();
        // Lua runs a finalizer in one collection and frees the object in a later one, so two
        // passes are made before counting.
        _vm.Collect();
        Assert.Equal(0, _vm.HostObjectCount);
    }

    [Fact]
    public void StoredFunctionPropertyRoundTrips()
    {
        var c = new Calculator();
        _vm.SetGlobal("c", c);
        _vm.DoString("c.Stored = function(x) return x + 1 end");
        // C# calls the Lua function through the stored property, and 10 + 1 comes back as a long.
        Assert.Equal(11L, c.Stored!.Invoke<long>(10));
        Assert.Equal(true, Eval("type(c.Stored) == 'function'"));
    }
}
