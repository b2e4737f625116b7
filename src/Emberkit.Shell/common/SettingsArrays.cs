using System.Globalization;
using System.Numerics;
using Emberkit.Engine.Settings;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Common;

/// <summary>
/// Arrays and 3D vectors kept in the persistent settings as one text setting per key: numbers and bools
/// joined with "|", strings with a separator of the caller's choice (LF unless given). Setters answer
/// false instead of failing; getters of a stored text that does not parse fail with the conversion error.
/// Floats are written in their shortest round-trip form with a "." decimal point, so a value reads back
/// exactly whatever the device's language.
/// </summary>
[ScriptClass]
public static class SettingsArrays
{
    /// <summary>Separator of number and bool arrays.</summary>
    public const char NumberSeparator = '|';

    /// <summary>Separator of string arrays when none is given (LF).</summary>
    public const char DefaultStringSeparator = '\n';

    /// <summary>Stores the floats joined with "|"; an empty array stores nothing and answers false.</summary>
    public static bool SetFloatArray(string key, float[] floatArray) =>
        SetJoined(key, floatArray, v => v.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Stores the ints joined with "|"; an empty array stores nothing and answers false.</summary>
    public static bool SetIntArray(string key, int[] intArray) =>
        SetJoined(key, intArray, v => v.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores "True"/"False" joined with "|"; an empty array stores nothing and answers false.</summary>
    public static bool SetBoolArray(string key, bool[] boolArray) =>
        SetJoined(key, boolArray, v => v ? bool.TrueString : bool.FalseString);

    /// <summary>Stores the vector as the float array (x, y, z).</summary>
    public static bool SetVector3(string key, Vector3 vector) => SetFloatArray(key, [vector.X, vector.Y, vector.Z]);

    /// <summary>Stores the elements joined with <paramref name="separator"/>; an empty array stores the empty text.</summary>
    public static bool SetStringArray(string key, char separator, string[] stringArray)
    {
        if (stringArray is null) return false;
        return Store(key, string.Join(separator, stringArray));
    }

    /// <summary>Stores the elements joined with LF.</summary>
    public static bool SetStringArray(string key, string[] stringArray) =>
        SetStringArray(key, DefaultStringSeparator, stringArray);

    /// <summary>The stored floats, or an empty array when the key is missing.</summary>
    public static float[] GetFloatArray(string key) => GetSplit(key, ParseFloat, default, 0);

    /// <summary>The stored floats, or <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/> when the key is missing.</summary>
    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) =>
        GetSplit(key, ParseFloat, defaultValue, defaultSize);

    /// <summary>The stored ints, or an empty array when the key is missing.</summary>
    public static int[] GetIntArray(string key) => GetSplit(key, ParseInt, default, 0);

    /// <summary>The stored ints, or <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/> when the key is missing.</summary>
    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) =>
        GetSplit(key, ParseInt, defaultValue, defaultSize);

    /// <summary>The stored bools (any letter case), or an empty array when the key is missing.</summary>
    public static bool[] GetBoolArray(string key) => GetSplit(key, bool.Parse, default, 0);

    /// <summary>The stored bools, or <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/> when the key is missing.</summary>
    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) =>
        GetSplit(key, bool.Parse, defaultValue, defaultSize);

    /// <summary>The stored float array's first three elements, or (0, 0, 0) when it has fewer.</summary>
    public static Vector3 GetVector3(string key)
    {
        float[] values = GetFloatArray(key);
        return values.Length > 2 ? new Vector3(values[0], values[1], values[2]) : Vector3.Zero;
    }

    /// <summary>The stored text split at <paramref name="separator"/>, or an empty array when the key is missing.</summary>
    public static string[] GetStringArray(string key, char separator) =>
        TryRead(key, out string text) ? text.Split(separator) : [];

    /// <summary>The stored text split at LF, or an empty array when the key is missing.</summary>
    public static string[] GetStringArray(string key) => GetStringArray(key, DefaultStringSeparator);

    /// <summary>The stored text split at <paramref name="separator"/>, or <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/>.</summary>
    public static string[] GetStringArray(string key, char separator, string defaultValue, int defaultSize) =>
        TryRead(key, out string text) ? text.Split(separator) : Repeat(defaultValue, defaultSize);

    /// <summary>The stored text split at LF, or <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/>.</summary>
    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) =>
        GetStringArray(key, DefaultStringSeparator, defaultValue, defaultSize);

    private static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static bool SetJoined<T>(string key, T[]? values, Func<T, string> format)
    {
        if (values is null || values.Length == 0) return false;
        return Store(key, string.Join(NumberSeparator, values.Select(format)));
    }

    private static T[] GetSplit<T>(string key, Func<string, T> parse, T defaultValue, int defaultSize)
    {
        if (!TryRead(key, out string text)) return Repeat(defaultValue, defaultSize);
        return [.. text.Split(NumberSeparator).Select(parse)];
    }

    private static T[] Repeat<T>(T value, int count) => count > 0 ? Enumerable.Repeat(value, count).ToArray() : [];

    private static bool Store(string key, string text)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(key);
            Settings().SetString(key, text);
            return true;
        }
        catch (Exception ex) when (ex is PersistentSettingsException or InvalidOperationException or ArgumentException or ObjectDisposedException)
        {
            return false;
        }
    }

    private static bool TryRead(string key, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        var settings = ShellEnvironment.Settings;
        if (settings is null || !settings.Contains(key))
        {
            text = "";
            return false;
        }
        text = settings.GetString(key);
        return true;
    }

    private static PersistentSettings Settings() =>
        ShellEnvironment.Settings ?? throw new InvalidOperationException("no persistent settings on this host");
}
