namespace Emberkit.Engine.Core;

/// <summary>Draws the scene once per frame. Headless runs use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    void Render(GameHost host);
}
