using Emberkit.Engine.Core;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Sdk;

/// <summary>
/// The adapters' class-wide configuration (bridge class names, ids, keys, tokens) of one shell run: the
/// build data's values, which scripts may replace for the run. Kept per host, so runs never share them.
/// None of these values is ever written to the log.
/// </summary>
public sealed class AdapterValues
{
    /// <summary>The names of the values (keys of the build data's adapter values): the device-side class of the channel bridge.</summary>
    public const string SdkName = "SDK_NAME";

    /// <summary>The device-side class of the analytics bridge.</summary>
    public const string AnalyticsSdkName = "TDSDK_NAME";

    /// <summary>The device-side class of the Wex SDK.</summary>
    public const string WexClass = "WexConfig.SDK_JAVA_CLASS";

    /// <summary>The store product id of the pre-registration reward.</summary>
    public const string PreGoodsGoogleId = "preGoodsGoogleID";

    /// <summary>The Kestry channel's attribution app token.</summary>
    public const string KestryAdjustAppToken = "KestryHWSDK.ADJUSTAPPTOKEN";

    /// <summary>This application's package identifier, whose store page StoreRating opens.</summary>
    public const string ApplicationIdentifier = "applicationIdentifier";

    /// <summary>The store page address a package identifier is appended to, outside Android.</summary>
    public const string StorePageAddress = "storePageAddress";

    private readonly Dictionary<string, string> _replaced = new(StringComparer.Ordinal);

    /// <summary>The values of the host that runs on this thread.</summary>
    public static AdapterValues Current
    {
        get
        {
            var host = GameHost.RequireCurrent();
            var values = host.GetService<AdapterValues>();
            if (values is null) { values = new AdapterValues(); host.SetService(values); }
            return values;
        }
    }

    /// <summary>The value of <paramref name="name"/>: the one a script set, else the build data's.</summary>
    /// <exception cref="ShellConfigurationException">The build data has no such value.</exception>
    public static string Get(string name)
    {
        var values = Current;
        lock (values._replaced)
            if (values._replaced.TryGetValue(name, out var v)) return v;
        return BuildData.Get().Adapter(name);
    }

    /// <summary>Replaces <paramref name="name"/> for the rest of this run.</summary>
    public static void Set(string name, string value)
    {
        var values = Current;
        lock (values._replaced) values._replaced[name] = value ?? "";
    }
}
