namespace Emberkit.Engine.Core;

/// <summary>Draws the scene once per frame. Headless runs use <see cref="NullRenderer"/>.</summary>
public interface IRenderer
{
    /// <summary>
    /// Draws <paramref name="host"/>'s scene for the current frame; called on the main thread once a frame, after the
    /// late updates. An exception is logged and the frame goes on.
    /// </summary>
    void Render(GameHost host);
}
