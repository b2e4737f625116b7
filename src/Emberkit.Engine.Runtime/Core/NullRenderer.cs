namespace Emberkit.Engine.Core;

/// <summary>The renderer of headless runs: it draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>The one instance; the renderer has no state.</summary>
    public static readonly NullRenderer Instance = new();
    /// <summary>Does nothing.</summary>
    public void Render(GameHost host) { }
}
