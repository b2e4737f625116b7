namespace Emberkit.Engine.UI.Graphics;

/// <summary>Receives a graphic's freshly built mesh (on the same object) and may change it before it is drawn.</summary>
public interface IMeshEffect
{
    /// <summary>
    /// Changes the mesh in place; called on the main thread after the graphic built it, in component order.
    /// </summary>
    void ModifyMesh(MeshBuilder mesh);
}
