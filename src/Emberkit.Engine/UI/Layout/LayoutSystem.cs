namespace Emberkit.Engine.UI;

/// <summary>Runs the layout controllers (groups and size fitters) before each walk of the UI.</summary>
public sealed class LayoutSystem
{
    internal void Run() { }
}
