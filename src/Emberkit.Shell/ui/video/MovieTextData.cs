using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.UI.Video;

/// <summary>The total running time of a cut-scene's subtitles, for scripts.</summary>
[ScriptClass]
public class MovieTextData : Behaviour
{
    /// <summary>Scripts add it to an object by name.</summary>
    [ScriptHidden]
    public MovieTextData() { }

    /// <summary>Seconds: the sum of the subtitle duration overrides.</summary>
    public float m_time;
}
