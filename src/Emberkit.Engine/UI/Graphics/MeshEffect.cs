using Emberkit.Engine.Rendering;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.UI;

/// <summary>
/// Base of mesh effect components. Override <see cref="ModifyMesh"/> to work on the indexed mesh, or
/// <see cref="ModifyVertices"/> to work on the triangle stream (three vertices per triangle, six per quad;
/// the mesh is rebuilt from the changed stream). Enabling, disabling or <see cref="Refresh"/> rebuilds the
/// graphic.
/// </summary>
public abstract class MeshEffect : Behaviour, IMeshEffect
{
    [ThreadStatic] private static List<MeshVertex>? _stream;

    public Graphic? Graphic => FirstComponent<Graphic>();

    public virtual void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsEnabledInTree) return;
        var stream = _stream ??= new List<MeshVertex>();
        mesh.CopyTriangleList(stream);
        ModifyVertices(stream);
        mesh.Clear();
        mesh.AddTriangleList(stream);
    }

    public virtual void ModifyVertices(List<MeshVertex> vertices) { }

    /// <summary>Asks the graphic on this object to rebuild its mesh (after changing the effect's settings).</summary>
    public void Refresh() => Graphic?.MarkMeshDirty();

    protected override void OnActivated() => Refresh();
    protected override void OnDeactivated() => Refresh();
}
