using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

// The mesh step of the gradient is script-visible: scripts may run it on a mesh a graphic is building.
[assembly: ScriptExport(typeof(MeshEffect), Exclude = ["ModifyVertices"])]
[assembly: ScriptExport(typeof(MeshBuilder), Exclude = ["ReadVertex", "WriteVertex", "GetVertex", "AddVertex", "AddQuad", "AddVertices", "AddTriangleList", "CopyTriangleList"])]
