/*
 * Draws nothing, letting a host step frames without a real renderer.
 */
namespace Emberkit.Engine.Core;

public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    public void Render(GameHost host) { }
}
