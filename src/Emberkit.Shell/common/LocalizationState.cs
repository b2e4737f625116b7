using Emberkit.Engine.Core;

namespace Emberkit.Shell.Common;

/// <summary>The shell texts of one shell run and the tables scripts give with them. One per host, among its services.</summary>
internal sealed class LocalizationState
{
    public static LocalizationState Of(GameHost host) => host.GetOrAddService(static _ => new LocalizationState());

    public Dictionary<string, string> LocalLanguageDic { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> ImgLanguageNameDic { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> HelpCodeDic { get; set; } = new(StringComparer.Ordinal);
}
