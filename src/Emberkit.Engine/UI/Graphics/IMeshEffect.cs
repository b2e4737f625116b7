namespace Emberkit.Engine.UI;

/// <summary>Receives a graphic's freshly built mesh (on the same object) and may change it before it is drawn.</summary>
public interface IMeshEffect
{
    void ModifyMesh(MeshBuilder mesh);
}
