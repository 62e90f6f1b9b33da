using System.Numerics;
using Engine.Scene3D.Models;

namespace ContentBuilder.Models;

/// <summary>Rigid scenery: a small house and a crate, boxes with a material each.</summary>
public static class Props
{
    public static ModelData House(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData { Name = "wall", Color = new(0.75f, 0.68f, 0.55f, 1) });
        m.Materials.Add(new MaterialData { Name = "roof", Color = new(0.55f, 0.2f, 0.15f, 1) });
        m.Materials.Add(new MaterialData { Name = "door", Color = new(0.35f, 0.22f, 0.1f, 1) });
        var k = new MeshKit();
        int wall = k.SubMesh(0), roof = k.SubMesh(1), door = k.SubMesh(2);
        k.Box(wall, new(-3, 0, -2.5f), new(3, 3, 2.5f));
        k.Box(roof, new(-3.3f, 3, -2.8f), new(3.3f, 3.6f, 2.8f));
        k.Box(roof, new(-2.4f, 3.6f, -2.0f), new(2.4f, 4.2f, 2.0f));
        k.Box(door, new(-0.6f, 0, 2.5f), new(0.6f, 2, 2.6f));
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }

    public static ModelData Crate(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData { Name = "wood", Color = new(0.6f, 0.42f, 0.2f, 1) });
        var k = new MeshKit();
        int s = k.SubMesh(0);
        k.Box(s, new(-0.5f, 0, -0.5f), new(0.5f, 1, 0.5f));
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }

    /// <summary>A unit square of still water, one unit across and a hair thick, scaled to the lake.</summary>
    public static ModelData Water(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData { Name = "water", Shader = "Custom/Normal-Specular", Color = new(0.2f, 0.42f, 0.75f, 1f) });
        var k = new MeshKit();
        int s = k.SubMesh(0);
        k.Box(s, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f));
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }
}
