using Emberkit.Engine.Rendering;
using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Graphics;

/// <summary>
/// Base of mesh effect components. Override <see cref="ModifyMesh"/> to work on the indexed mesh, or
/// <see cref="ModifyVertices"/> to work on the triangle stream (three vertices per triangle, six per quad;
/// the mesh is rebuilt from the changed stream). Enabling, disabling or <see cref="Refresh"/> rebuilds the
/// graphic.
/// </summary>
public abstract class MeshEffect : Behaviour, IMeshEffect
{
    [ThreadStatic] private static List<MeshVertex>? _stream;

    /// <summary>The graphic on the same object whose mesh this effect changes, or null.</summary>
    public Graphic? Graphic => FirstComponent<Graphic>();

    /// <summary>
    /// Hands the mesh to <see cref="ModifyVertices"/> as a triangle stream and rebuilds it from the changed
    /// stream; does nothing while the effect is disabled.
    /// </summary>
    public virtual void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsEnabledInTree) return;
        var stream = _stream ??= new List<MeshVertex>();
        mesh.CopyTriangleList(stream);
        ModifyVertices(stream);
        mesh.Clear();
        mesh.AddTriangleList(stream);
    }

    /// <summary>
    /// Changes the triangle stream in place (three vertices per triangle, six per quad); vertices may be added
    /// or removed in threes. The default does nothing.
    /// </summary>
    public virtual void ModifyVertices(List<MeshVertex> vertices) { }

    /// <summary>Asks the graphic on this object to rebuild its mesh (after changing the effect's settings).</summary>
    public void Refresh() => Graphic?.MarkMeshDirty();

    /// <summary>Rebuilds the graphic so the effect applies.</summary>
    protected override void OnActivated() => Refresh();
    /// <summary>Rebuilds the graphic so the effect no longer applies.</summary>
    protected override void OnDeactivated() => Refresh();
}
