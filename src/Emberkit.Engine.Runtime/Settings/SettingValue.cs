namespace Emberkit.Engine.Settings;

/// <summary>The type a setting was stored with; kept beside the value so a read of another type gives its default.</summary>
internal enum SettingKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>One cached setting: its kind and the value (int, float or string, boxed once when cached).</summary>
internal readonly record struct SettingValue(SettingKind Kind, object Value);
