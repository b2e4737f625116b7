namespace Emberkit.Engine.Rendering;

/// <summary>Builds the frame's draw list from the scene (the UI model provides it; renderers call it).</summary>
public interface IDrawListBuilder
{
    void Build(Core.GameHost host, DrawList list);
}
