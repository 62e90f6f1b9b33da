
namespace Engine.Scene3D.Models;

public sealed class SubMesh
{
    public int[] Indices { get; set; } = [];
    /// <summary>Index into the model's material list, -1 for none.</summary>
    public int Material { get; set; } = -1;
}
