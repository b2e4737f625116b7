/*
 * Checks SettingsArrays from both ends: what its setters leave in the settings as raw text, and
 * what its getters make of text that was stored or put there by hand. Values are joined with a
 * separator, '|' for numbers and bools and a line break for strings unless another is given.
 * Missing keys, empty arrays and malformed text have different outcomes, which the tests keep
 * apart. The last test repeats the main calls from a script.
 */
using System.Globalization;
using System.Numerics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Common;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Common;

/// <summary>Arrays and vectors in the persistent settings: stored texts, defaults, failures, and the script side.</summary>
public sealed class SettingsArraysTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Reads the raw text past SettingsArrays. The marker keeps a missing key distinct from a
    /// stored empty string.
    /// </summary>
    private string Stored(string key) => _shell.Settings.GetString(key, "<absent>");

    [Fact]
    public void Arrays_are_stored_as_joined_text_and_read_back()
    {
        Assert.True(SettingsArrays.SetIntArray("ints", [1, 2, 3]));
        Assert.True(SettingsArrays.SetBoolArray("bools", [true, false]));
        Assert.True(SettingsArrays.SetVector3("vector", new Vector3(1.5f, -2f, 0.25f)));
        Assert.True(SettingsArrays.SetStringArray("lines", ["a", "b c", ""]));
        Assert.True(SettingsArrays.SetStringArray("commas", ',', ["x", "y"]));

        // The line break at the end of "a\nb c\n" is no terminator: it separates "b c" from the
        // empty last item, which is how that item survives reading back.
        Assert.Equal(("1|2|3", "True|False", "1.5|-2|0.25", "a\nb c\n", "x,y"),
            (Stored("ints"), Stored("bools"), Stored("vector"), Stored("lines"), Stored("commas")));
        Assert.Equal([1, 2, 3], SettingsArrays.GetIntArray("ints"));
        Assert.Equal([true, false], SettingsArrays.GetBoolArray("bools"));
        Assert.Equal(new Vector3(1.5f, -2f, 0.25f), SettingsArrays.GetVector3("vector"));
        Assert.Equal(["a", "b c", ""], SettingsArrays.GetStringArray("lines"));
        Assert.Equal(["x", "y"], SettingsArrays.GetStringArray("commas", ','));
    }

    [Fact]
    public void Floats_read_back_exactly_whatever_the_language()
    {
        // Includes the largest and smallest positive floats and values that need many digits, so
        // rounding in the stored text would show.
        float[] values = [0.1f, -1e-8f, float.MaxValue, float.Epsilon, 3.4028235e38f / 3, 123456.79f];
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German and French both write a decimal comma. Writing under one and reading under
            // the other shows that the text does not depend on the culture, which is restored
            // afterwards because it belongs to the thread.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.True(SettingsArrays.SetFloatArray("floats", values));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            Assert.Equal(values, SettingsArrays.GetFloatArray("floats"));
        }
        finally { CultureInfo.CurrentCulture = before; }
        Assert.DoesNotContain(",", Stored("floats"));
    }

    [Fact]
    public void Empty_arrays_store_nothing_except_for_strings()
    {
        // A value is stored first, so the refused writes below can be shown to leave it untouched.
        SettingsArrays.SetFloatArray("k", [2.5f]);

        Assert.False(SettingsArrays.SetFloatArray("k", []));
        Assert.False(SettingsArrays.SetIntArray("k", []));
        Assert.False(SettingsArrays.SetBoolArray("k", []));
        Assert.False(SettingsArrays.SetIntArray("k", null!));
        Assert.Equal("2.5", Stored("k"));

        Assert.True(SettingsArrays.SetStringArray("s", []));
        Assert.Equal("", Stored("s"));
        // An empty string array is stored as "", which splits into one empty item, so it reads
        // back with length 1, not 0.
        Assert.Equal([""], SettingsArrays.GetStringArray("s"));
    }

    [Fact]
    public void Missing_keys_give_empty_arrays_or_the_defaults()
    {
        Assert.Empty(SettingsArrays.GetFloatArray("none"));
        Assert.Empty(SettingsArrays.GetIntArray("none"));
        Assert.Empty(SettingsArrays.GetBoolArray("none"));
        Assert.Empty(SettingsArrays.GetStringArray("none"));
        // The arguments are the default and then the count, so 7 and 3 give three sevens; a count
        // of zero gives an empty array.
        Assert.Equal([7, 7, 7], SettingsArrays.GetIntArray("none", 7, 3));
        Assert.Equal([0.5f, 0.5f], SettingsArrays.GetFloatArray("none", 0.5f, 2));
        Assert.Equal([true], SettingsArrays.GetBoolArray("none", true, 1));
        Assert.Equal(["d", "d"], SettingsArrays.GetStringArray("none", "d", 2));
        Assert.Equal(["d"], SettingsArrays.GetStringArray("none", ';', "d", 1));
        Assert.Empty(SettingsArrays.GetIntArray("none", 7, 0));
        Assert.Equal(Vector3.Zero, SettingsArrays.GetVector3("none"));
        SettingsArrays.SetIntArray("present", [4]);
        // Once the key exists, default and count play no part: one stored number gives one
        // element, not three.
        Assert.Equal([4], SettingsArrays.GetIntArray("present", 7, 3));
    }

    [Theory]
    [InlineData("1|2", 0f, 0f, 0f)]
    [InlineData("1|2|3|4", 1f, 2f, 3f)]
    public void A_vector_needs_at_least_three_numbers(string stored, float x, float y, float z)
    {
        _shell.Settings.SetString("v", stored);

        // Two numbers give the zero vector as a whole, not (1, 2, 0), while a fourth number is
        // ignored.
        Assert.Equal(new Vector3(x, y, z), SettingsArrays.GetVector3("v"));
    }

    [Fact]
    public void Stored_text_is_parsed_strictly_except_for_the_case_of_bools()
    {
        _shell.Settings.SetString("bools", "true|FALSE|True");
        _shell.Settings.SetString("bad", "1|x|3");
        _shell.Settings.SetString("empty", "");

        Assert.Equal([true, false, true], SettingsArrays.GetBoolArray("bools"));
        Assert.Throws<FormatException>(() => SettingsArrays.GetIntArray("bad"));
        Assert.Throws<FormatException>(() => SettingsArrays.GetFloatArray("bad"));
        // Empty text splits into one empty item, which is no number. So a present but empty key
        // throws, where a missing one gives an empty array.
        Assert.Throws<FormatException>(() => SettingsArrays.GetIntArray("empty"));
    }

    [Fact]
    public void Setters_answer_false_when_the_store_fails()
    {
        // Disposing the store makes later writes fail; the setters have to report that as false,
        // not let the exception out.
        _shell.Settings.Dispose();

        Assert.False(SettingsArrays.SetIntArray("k", [1]));
        Assert.False(SettingsArrays.SetStringArray("k", ["a"]));
        Assert.False(SettingsArrays.SetVector3("k", Vector3.One));
    }

    [Fact]
    public void Scripts_store_and_read_arrays_and_vectors()
    {
        // Registers the assembly's bindings before the VM is created, so that the script finds
        // SettingsArrays by name.
        ScriptBindingCatalog.Include(typeof(SettingsArrays).Assembly);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });

        var r = vm.DoString("""
            assert(SettingsArrays.SetIntArray('ints', { 4, 5, 6 }))
            assert(SettingsArrays.SetVector3('pos', Vector3(1, 2, 3)))
            assert(SettingsArrays.SetStringArray('names', ';', { 'ann', 'bo' }))
            local ints = SettingsArrays.GetIntArray('ints')
            local pos = SettingsArrays.GetVector3('pos')
            local names = SettingsArrays.GetStringArray('names', ';')
            local defaults = SettingsArrays.GetIntArray('missing', 7, 3)
            return #ints, ints[1] + ints[3], pos.x + pos.z, names[2], #defaults, defaults[3], SettingsArrays.SetFloatArray('f', {})
            """, "arrays.lua");

        // Lua tables count from 1, so ints[1] + ints[3] is 4 + 6 = 10. Integers come back as long,
        // while vector components are floats, hence 1 + 3 = 4.0. The last value is false because
        // an empty table is refused like an empty array.
        Assert.Equal(new object?[] { 3L, 10L, 4.0, "bo", 3L, 7L, false }, r);
        Assert.Equal("4|5|6", Stored("ints"));
    }
}
