using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.Core;

/// <summary>Builds the frame's draw list from the scene (the UI model provides it; renderers call it).</summary>
public interface IDrawListBuilder
{
    /// <summary>
    /// Appends what <paramref name="host"/>'s scene shows this frame to <paramref name="list"/>, back to front. Main
    /// thread only.
    /// </summary>
    void Build(GameHost host, DrawList list);
}
