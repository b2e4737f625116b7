using System.Text.Json;

namespace Emberkit.Shell.Framework.Config;

/// <summary>Reads the settings record's JSON (see <see cref="RecordJson"/> for the rules).</summary>
internal static class LuaGameSettingsCoJson
{
    /// <summary>The record, or null for the JSON null.</summary>
    /// <exception cref="JsonException">Not JSON, not an object, an unknown member or a value of the wrong type.</exception>
    public static LuaGameSettingsCo? Read(string json)
    {
        var r = RecordJson.Open(json);
        try
        {
            LuaGameSettingsCo? record = null;
            if (RecordJson.StartObject(ref r, "the settings record"))
            {
                record = new LuaGameSettingsCo();
                while (RecordJson.NextMember(ref r) is { } member)
                {
                    Assign(record, member, ref r);
                    record.GivenMembers.Add(member);
                }
            }
            RecordJson.End(ref r);
            return record;
        }
        catch (JsonException ex) { throw RecordJson.Placed(ex, json, r.TokenStartIndex); }
    }

    // Enumerations are read as their numbers, as the record has always stored them.
    private static void Assign(LuaGameSettingsCo s, string m, ref Utf8JsonReader r)
    {
        switch (m)
        {
            case nameof(LuaGameSettingsCo.AppName): s.AppName = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.LuaStartupName): s.LuaStartupName = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.ResVersion): s.ResVersion = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.UpdateWebUrl): s.UpdateWebUrl = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.BackUpWebUrl): s.BackUpWebUrl = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.ResPath): s.ResPath = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.RelativeResPath): s.RelativeResPath = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.ServerIp): s.ServerIp = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.ServerPort): s.ServerPort = RecordJson.Int(ref r, m); break;
            case nameof(LuaGameSettingsCo.IsForceLoadPathRes): s.IsForceLoadPathRes = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.ModeUrl): s.ModeUrl = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.Mode): s.Mode = (GameMode)RecordJson.Int(ref r, m); break;
            case nameof(LuaGameSettingsCo.DebugMode): s.DebugMode = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.LogMode): s.LogMode = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.configPlatform): s.configPlatform = (PlatformSet)RecordJson.Int(ref r, m); break;
            case nameof(LuaGameSettingsCo.SDK): s.SDK = (SDKType)RecordJson.Int(ref r, m); break;
            case nameof(LuaGameSettingsCo.IsShootLog): s.IsShootLog = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.ExampleMode): s.ExampleMode = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.UpdateMode): s.UpdateMode = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.LuaByteMode): s.LuaByteMode = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.LuaBundleMode): s.LuaBundleMode = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.GameFrameRate): s.GameFrameRate = RecordJson.Int(ref r, m); break;
            case nameof(LuaGameSettingsCo.IsPlayBackgroundSound): s.IsPlayBackgroundSound = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.IsPlayEffectSound): s.IsPlayEffectSound = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.BackgroundSoundVolumeRate): s.BackgroundSoundVolumeRate = RecordJson.Float(ref r, m); break;
            case nameof(LuaGameSettingsCo.EffectSoundVolumeRate): s.EffectSoundVolumeRate = RecordJson.Float(ref r, m); break;
            case nameof(LuaGameSettingsCo.CurrentMode): s.CurrentMode = RecordJson.String(ref r, m); break;
            case nameof(LuaGameSettingsCo.IsPreHot): s.IsPreHot = RecordJson.Bool(ref r, m); break;
            case nameof(LuaGameSettingsCo.LuaMemoryLimitMB): s.LuaMemoryLimitMB = RecordJson.Int(ref r, m); break;
            case nameof(LuaGameSettingsCo.PreHotPath): s.PreHotPath = RecordJson.String(ref r, m); break;
            default: throw RecordJson.Unknown(m, "settings record");
        }
    }
}
