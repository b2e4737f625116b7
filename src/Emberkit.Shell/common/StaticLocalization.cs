using Emberkit.Engine.Scenes;

namespace Emberkit.Shell.Common;

/// <summary>Carries a text key for scripts; the host never reads it.</summary>
public sealed class StaticLocalization : Component
{
    public string m_key { get; set; } = "";
}
