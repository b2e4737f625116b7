using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>The host's draw-list builder: layout, then every canvas and world sprite into the frame's list.</summary>
public sealed class UIDrawListBuilder : IDrawListBuilder
{
    private readonly UISystem _ui;

    internal UIDrawListBuilder(UISystem ui) => _ui = ui;

    /// <summary>Lays out the UI and writes every canvas and world sprite of the host into <paramref name="list"/>.</summary>
    public void Build(GameHost host, DrawList list) => _ui.Build(list);
}
