namespace Emberkit.Engine.Core;

/// <summary>Draws the scene once per frame. Headless runs use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    void Render(GameHost host);
}

public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    public void Render(GameHost host) { }
}
