using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Emberkit.Engine.Core;
using Emberkit.Engine.Resources;

namespace Emberkit.Shell.Framework.Config;

/// <summary>
/// The build's own values that must not live in source: the gate table, the record signing constant, the
/// script scrambler key, the one-time analytics event tokens, the Android class names and keys of the
/// channel adapters, and the host name of the network-family check. A built-in JSON resource named
/// "BuildData", or the file given with --build-data.
/// </summary>
public sealed class BuildData
{
    /// <summary>Name of the built-in resource that holds the build data.</summary>
    public const string ResourceName = "BuildData";

    /// <summary>Number of gate addresses the build data must give, one per <see cref="GameMode"/>.</summary>
    public const int GateCount = 9;

    /// <summary>Length of <see cref="ScriptScramblerKey"/> in UTF-16 code units.</summary>
    public const int ScramblerKeyLength = 6;

    /// <summary>
    /// True only in the shipped demonstration data, whose class names, keys and addresses are public: a
    /// run outside development that starts with it warns once (a release's own build data leaves it out).
    /// </summary>
    [JsonPropertyName("demonstration")] public bool Demonstration { get; init; }

    /// <summary>Gate base addresses indexed by <see cref="GameMode"/>: "http://host:port", no path, no trailing slash.</summary>
    [JsonPropertyName("gateUrls")] public string[] GateUrls { get; init; } = [];

    /// <summary>32 lower-case hex digits shared with the record server; appended to the record before hashing.</summary>
    [JsonPropertyName("recordSigningConstant")] public string RecordSigningConstant { get; init; } = "";

    /// <summary>The 6 UTF-16 code units that scramble loose script files (shared with the packing tool).</summary>
    [JsonPropertyName("scriptScramblerKey")] public string ScriptScramblerKey { get; init; } = "";

    /// <summary>The host name resolved to learn whether the network is IPv6 or IPv4.</summary>
    [JsonPropertyName("networkFamilyCheckHost")] public string NetworkFamilyCheckHost { get; init; } = "";

    /// <summary>
    /// The public key (base64 SubjectPublicKeyInfo, ECDSA P-256) that signs the resource server's lists;
    /// empty (the default) takes lists unsigned. Made with "emberkit keygen".
    /// </summary>
    [JsonPropertyName("updatePublicKey")] public string UpdatePublicKey { get; init; } = "";

    /// <summary>Six-character event tokens per one-time event ("vemofirstgetresdir" ...), for platform
    /// configuration 1 ("platform1") and for every other value ("other").</summary>
    [JsonPropertyName("analyticsEventTokens")] public Dictionary<string, EventTokens> AnalyticsEventTokens { get; init; } = new();

    /// <summary>Class names, ids and keys of the channel adapters, by their code name ("SDK_NAME",
    /// "TDSDK_NAME", "WexConfig.SDK_JAVA_CLASS", "TavorSDK.APP_KEY", "preGoodsGoogleID" ...).</summary>
    [JsonPropertyName("adapterValues")] public Dictionary<string, string> AdapterValues { get; init; } = new();

    /// <summary>The two tokens of one one-time analytics event.</summary>
    public sealed class EventTokens
    {
        /// <summary>The token sent in platform configuration 1 (<see cref="PlatformSet.HaiWai"/>).</summary>
        [JsonPropertyName("platform1")] public string Platform1 { get; init; } = "";
        /// <summary>The token sent in every other platform configuration.</summary>
        [JsonPropertyName("other")] public string Other { get; init; } = "";
    }

    /// <summary>The build data of this thread's shell run (see <see cref="ConfigState"/>), or null before it is loaded.</summary>
    public static BuildData? Instance => GameHost.Current is { } host ? ConfigState.Of(host).BuildData : null;

    /// <summary>The build data, loaded from the built-in resources of the current host on first call.</summary>
    /// <exception cref="ShellConfigurationException">Missing or not valid.</exception>
    public static BuildData Get()
    {
        var host = GameHost.Current
            ?? throw new ShellConfigurationException($"the build data \"{ResourceName}\" cannot be loaded: no game host runs on this thread");
        var context = ConfigState.Of(host);
        if (context.BuildData is { } loaded) return loaded;
        var resources = host.GetService<BuiltInResources>()
            ?? throw new ShellConfigurationException($"the build data \"{ResourceName}\" cannot be loaded: no built-in resources are set up");
        context.BuildData = LoadBuiltIn(resources);
        return context.BuildData;
    }

    /// <summary>Makes <paramref name="data"/> the build data of this thread's shell run.</summary>
    public static void Use(BuildData data) => ConfigState.Of(ShellEnvironment.Host).BuildData = data;

    /// <summary>Reads and checks the build data from <paramref name="resources"/> without keeping it.</summary>
    /// <exception cref="ShellConfigurationException">Missing, not valid JSON, or not usable.</exception>
    public static BuildData LoadBuiltIn(BuiltInResources resources) =>
        resources.TryLoadText(ResourceName, out var text)
            ? Parse(text, $"built-in resource \"{ResourceName}\"")
            : throw new ShellConfigurationException($"the build data \"{ResourceName}\" is missing from the built-in resources in \"{resources.ResourcesPath}\"");

    /// <summary>Reads and checks build data from a JSON file (the --build-data option) without keeping it.</summary>
    /// <exception cref="ShellConfigurationException">The file cannot be read, is not valid JSON, or is not usable.</exception>
    public static BuildData LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ShellConfigurationException($"the build data file \"{path}\" cannot be read: {ex.Message}", ex);
        }
        return Parse(text, $"build data file \"{path}\"");
    }

    /// <summary>Reads and checks build data from JSON text; <paramref name="source"/> names where it came from in error messages.</summary>
    /// <exception cref="ShellConfigurationException">Not valid JSON, or a value has the wrong form.</exception>
    public static BuildData Parse(string json, string source)
    {
        BuildData? data;
        try { data = BuildDataJson.Read(json); }
        // A string with a lone surrogate escape ("\ud800") is valid JSON that no .NET string can hold.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { throw new ShellConfigurationException($"the {source} is not valid build data: {ex.Message}", ex); }
        if (data is null) throw new ShellConfigurationException($"the {source} is empty (null)");
        if (data.Problem() is { } problem) throw new ShellConfigurationException($"the {source} is not usable: {problem}");
        return data;
    }

    /// <summary>The key of an <see cref="UpdatePublicKey"/> text (base64 SubjectPublicKeyInfo), or null for an empty text.</summary>
    /// <exception cref="ShellConfigurationException">The value is no P-256 public key.</exception>
    public static ECDsa? ParseUpdatePublicKey(string? base64)
    {
        if (string.IsNullOrWhiteSpace(base64)) return null;
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64.Trim()), out _);
            if (key.KeySize != 256) throw new CryptographicException($"a {key.KeySize}-bit key");
            return key;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new ShellConfigurationException("updatePublicKey is not a base64 P-256 public key: " + ex.Message);
        }
    }

    /// <summary>Why these values are unusable, or null.</summary>
    public string? Problem()
    {
        if (NullMember() is { } member)
            return $"{member} is null";
        if (GateUrls.Length != GateCount)
            return $"gateUrls must hold {GateCount} addresses (one per game mode), it holds {GateUrls.Length}";
        for (int i = 0; i < GateUrls.Length; i++)
        {
            var url = GateUrls[i];
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || url.EndsWith('/'))
                return $"gateUrls[{i}] \"{url}\" is not a plain-HTTP base address without a trailing slash";
        }
        if (ScriptScramblerKey.Length != ScramblerKeyLength)
            return $"scriptScramblerKey must be {ScramblerKeyLength} characters long, it is {ScriptScramblerKey.Length}";
        // Scrambling with an ASCII key keeps every code unit in its own block of 128, so text stays valid
        // UTF-16; a wider key could turn characters into lone surrogates, which the UTF-8 round trip loses.
        if (!System.Text.Ascii.IsValid(ScriptScramblerKey))
            return "scriptScramblerKey must be ASCII: a wider key can scramble text into lone surrogates that UTF-8 cannot keep";
        try { ParseUpdatePublicKey(UpdatePublicKey)?.Dispose(); }
        catch (ShellConfigurationException ex) { return ex.Message; }
        if (RecordSigningConstant.Length != 32 || !RecordSigningConstant.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
            return "recordSigningConstant must be 32 lower-case hexadecimal digits";
        return null;
    }

    /// <summary>
    /// The JSON name of the first member that holds null ("gateUrls[3]", "adapterValues.SDK_NAME" ...),
    /// or null. A null written in the file overrides the empty default, and every reader of these values
    /// expects text.
    /// </summary>
    private string? NullMember()
    {
        if (GateUrls is null) return "gateUrls";
        for (int i = 0; i < GateUrls.Length; i++)
            if (GateUrls[i] is null) return $"gateUrls[{i}]";
        if (RecordSigningConstant is null) return "recordSigningConstant";
        if (ScriptScramblerKey is null) return "scriptScramblerKey";
        if (NetworkFamilyCheckHost is null) return "networkFamilyCheckHost";
        if (UpdatePublicKey is null) return "updatePublicKey";
        if (AnalyticsEventTokens is null) return "analyticsEventTokens";
        foreach (var (key, tokens) in AnalyticsEventTokens)
        {
            if (tokens is null) return $"analyticsEventTokens.{key}";
            if (tokens.Platform1 is null) return $"analyticsEventTokens.{key}.platform1";
            if (tokens.Other is null) return $"analyticsEventTokens.{key}.other";
        }
        if (AdapterValues is null) return "adapterValues";
        foreach (var (key, value) in AdapterValues)
            if (value is null) return $"adapterValues.{key}";
        return null;
    }

    /// <summary>An adapter value by its code name.</summary>
    /// <exception cref="ShellConfigurationException">The build data has no such value.</exception>
    public string Adapter(string name) =>
        AdapterValues.TryGetValue(name, out var value)
            ? value
            : throw new ShellConfigurationException($"the build data has no adapter value \"{name}\"");

    /// <summary>The event token of a one-time event for the platform configuration number.</summary>
    /// <exception cref="ShellConfigurationException">The build data has no tokens for the event.</exception>
    public string EventToken(string eventKey, int configPlatform) =>
        AnalyticsEventTokens.TryGetValue(eventKey, out var tokens)
            ? configPlatform == 1 ? tokens.Platform1 : tokens.Other
            : throw new ShellConfigurationException(string.Create(CultureInfo.InvariantCulture, $"the build data has no event tokens for \"{eventKey}\""));
}
