using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Common;

/// <summary>Carries a text key for scripts; the host never reads it.</summary>
[ScriptClass]
public sealed class StaticLocalization : Component
{
    /// <summary>Scripts add it to an object by name; a free-standing one has no use.</summary>
    [ScriptHidden]
    public StaticLocalization() { }

    /// <summary>The text key, set by the scene or by scripts.</summary>
    public string m_key { get; set; } = "";
}
