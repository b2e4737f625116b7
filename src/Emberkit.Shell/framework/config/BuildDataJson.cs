/*
 * Turns build data text into a BuildData object and checks only its shape; whether the values are
 * usable is left to BuildData.Problem, which BuildData.Parse calls on the result. One forward-only
 * reader is passed by reference from Read to ReadRecord and on to ReadTokens, so a nested call
 * continues where its caller stopped. Values are gathered in locals that start from a new object's
 * defaults, which keeps a member left out of the file distinct from one written as null.
 */
using System.Text.Json;

namespace Emberkit.Shell.Framework.Config;

/// <summary>
/// Reads the build data's JSON (see <see cref="RecordJson"/> for the rules). A null written in the file
/// is kept, so that <see cref="BuildData.Problem"/> can name the member.
/// </summary>
internal static class BuildDataJson
{
    /// <summary>The build data, or null for the JSON null.</summary>
    /// <exception cref="JsonException">Not JSON, not an object, an unknown member or a value of the wrong type.</exception>
    public static BuildData? Read(string json)
    {
        var r = RecordJson.Open(json);
        // The reader is a struct: passed by value, it would leave TokenStartIndex here at its
        // starting position, and the error could not be placed where reading stopped.
        try { return ReadRecord(ref r); }
        catch (JsonException ex) { throw RecordJson.Placed(ex, json, r.TokenStartIndex); }
    }

    private static BuildData? ReadRecord(ref Utf8JsonReader r)
    {
        BuildData? data = null;
        if (RecordJson.StartObject(ref r, "the build data"))
        {
            // The properties are init-only, so values collect in locals and the object is built
            // once, after the loop; members may therefore come in any order.
            var defaults = new BuildData();
            string?[]? gateUrls = defaults.GateUrls;
            string? signing = defaults.RecordSigningConstant, scrambler = defaults.ScriptScramblerKey, familyHost = defaults.NetworkFamilyCheckHost, publicKey = defaults.UpdatePublicKey;
            Dictionary<string, BuildData.EventTokens?>? tokens = defaults.AnalyticsEventTokens!;
            Dictionary<string, string?>? adapters = defaults.AdapterValues!;
            bool demonstration = defaults.Demonstration;
            while (RecordJson.NextMember(ref r) is { } m)
            {
                switch (m)
                {
                    case "demonstration": demonstration = RecordJson.Bool(ref r, m); break;
                    case "gateUrls": gateUrls = RecordJson.StringArray(ref r, m); break;
                    case "recordSigningConstant": signing = RecordJson.String(ref r, m); break;
                    case "scriptScramblerKey": scrambler = RecordJson.String(ref r, m); break;
                    case "networkFamilyCheckHost": familyHost = RecordJson.String(ref r, m); break;
                    case "updatePublicKey": publicKey = RecordJson.String(ref r, m); break;
                    case "analyticsEventTokens": tokens = ReadTokens(ref r, m); break;
                    case "adapterValues": adapters = RecordJson.StringMap(ref r, m); break;
                    // A misspelled member name stops the load here instead of silently leaving the
                    // default in place.
                    default: throw RecordJson.Unknown(m, "build data");
                }
            }
            // The "!" marks only quiet the compiler: a null from the file passes through and stays
            // until Problem reports it.
            data = new BuildData
            {
                GateUrls = gateUrls!,
                RecordSigningConstant = signing!,
                ScriptScramblerKey = scrambler!,
                NetworkFamilyCheckHost = familyHost!,
                UpdatePublicKey = publicKey!,
                AnalyticsEventTokens = tokens!,
                AdapterValues = adapters!,
                Demonstration = demonstration,
            };
        }
        RecordJson.End(ref r);
        return data;
    }

    private static Dictionary<string, BuildData.EventTokens?>? ReadTokens(ref Utf8JsonReader r, string member)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartObject) throw RecordJson.Wrong(ref r, member, "an object of event tokens");
        // Event names are compared exactly, so two that differ only in case are separate entries.
        var map = new Dictionary<string, BuildData.EventTokens?>(StringComparer.Ordinal);
        while (RecordJson.NextMember(ref r) is { } key)
        {
            string path = $"{member}.{key}";
            // The entry is stored as null rather than skipped, so that Problem can report it as,
            // for example, "analyticsEventTokens.vemofirstgetresdir".
            if (r.TokenType == JsonTokenType.Null) { map[key] = null; continue; }
            if (r.TokenType != JsonTokenType.StartObject) throw RecordJson.Wrong(ref r, path, "an object with \"platform1\" and \"other\"");
            // An event that gives only "other" keeps the default Platform1, which is not null and
            // so passes Problem.
            var defaults = new BuildData.EventTokens();
            string? platform1 = defaults.Platform1, other = defaults.Other;
            while (RecordJson.NextMember(ref r) is { } m)
            {
                switch (m)
                {
                    case "platform1": platform1 = RecordJson.String(ref r, $"{path}.{m}"); break;
                    case "other": other = RecordJson.String(ref r, $"{path}.{m}"); break;
                    default: throw RecordJson.Unknown($"{path}.{m}", "build data");
                }
            }
            map[key] = new BuildData.EventTokens { Platform1 = platform1!, Other = other! };
        }
        return map;
    }
}
