
using Quillrun.Engine.Rendering;

namespace Quillrun.Game.World;

/// <summary>
/// One look of a marker: our models carry their colours in the mesh, so a look is a mesh with its
/// material, swapped on the marker's renderers as a whole.
/// </summary>
public sealed class MarkerLook(Mesh mesh, Material material)
{
    public Mesh Mesh { get; } = mesh;

    public Material Material { get; } = material;

    public void ApplyTo(MeshRenderer renderer)
    {
        renderer.Mesh = Mesh;
        renderer.Material = Material;
    }
}
