using System.Numerics;
using Engine.Scene3D.Models;

namespace ContentBuilder.Models;

/// <summary>
/// Rigid scenery: a timber-framed house (stone footing, plastered walls between beams, a tiled gable
/// roof with a chimney, a planked door, shuttered windows), a planked crate, the town's wall, towers
/// and arched way out, and the land that surrounds a map beyond its walkable ground.
/// </summary>
public static class Props
{
    public static ModelData House(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData
        {
            Name = "wall", Color = Vector4.One,
            Texture = TexturePainter.TimberWall(new(0.86f, 0.8f, 0.66f), new(0.3f, 0.2f, 0.12f), 1)
        });
        m.Materials.Add(new MaterialData { Name = "roof", Color = Vector4.One, Texture = TexturePainter.RoofTiles(new(0.62f, 0.24f, 0.16f), 2) });
        m.Materials.Add(new MaterialData { Name = "door", Color = Vector4.One, Texture = TexturePainter.Planks(new(0.42f, 0.27f, 0.14f), 5, 3, frame: true) });
        m.Materials.Add(new MaterialData
        {
            Name = "window", Shader = "Custom/Normal-Specular", Color = Vector4.One,
            Texture = TexturePainter.Window(new(0.28f, 0.18f, 0.1f), 4)
        });
        m.Materials.Add(new MaterialData { Name = "stone", Color = Vector4.One, Texture = TexturePainter.Stone(new(0.55f, 0.53f, 0.5f), 5) });
        m.Materials.Add(new MaterialData { Name = "shutter", Color = Vector4.One, Texture = TexturePainter.Planks(new(0.25f, 0.38f, 0.3f), 4, 6) });
        var k = new MeshKit();
        int wall = k.SubMesh(0), roof = k.SubMesh(1), door = k.SubMesh(2), window = k.SubMesh(3), stone = k.SubMesh(4), shutter = k.SubMesh(5);
        const float W = 3, D = 2.5f, H = 3, Ridge = 4.6f, Over = 0.35f;
        k.TiledBox(stone, new(-W - 0.08f, -0.3f, -D - 0.08f), new(W + 0.08f, 0.45f, D + 0.08f), 1.5f);
        k.TiledBox(wall, new(-W, 0.45f, -D), new(W, H, D), 2f);
        // Gables above the side walls, under the roof's slope.
        foreach (float x in new[] { -W, W })
            k.Triangle(wall, new(x, H, -D), new(x, H, D), new(x, Ridge, 0), new(0, 0.8f), new(2.5f, 0.8f), new(1.25f, 0));
        // Two roof slopes meeting at the ridge, overhanging the walls, each a slab with an underside.
        foreach (float side in new[] { -1f, 1f })
        {
            var eaveL = new Vector3(-W - Over, H - 0.12f, side * (D + Over));
            var eaveR = new Vector3(W + Over, H - 0.12f, side * (D + Over));
            var ridgeL = new Vector3(-W - Over, Ridge, 0);
            var ridgeR = new Vector3(W + Over, Ridge, 0);
            var thick = new Vector3(0, 0.12f, 0);
            k.Quad(roof, eaveL + thick, eaveR + thick, ridgeR + thick, ridgeL + thick, uvScale: new Vector2(3.3f, 1.8f));
            k.Quad(roof, eaveL, eaveR, ridgeR, ridgeL, uvScale: new Vector2(3.3f, 1.8f));
            k.Quad(roof, eaveL, eaveR, eaveR + thick, eaveL + thick, uvScale: new Vector2(3.3f, 0.06f));
        }
        k.TiledBox(roof, new(-W - Over, Ridge - 0.02f, -0.12f), new(W + Over, Ridge + 0.14f, 0.12f), 1f);
        k.TiledBox(stone, new(1.6f, 3.2f, -1.1f), new(2.3f, 5.3f, -0.4f), 1f);
        k.TiledBox(stone, new(1.5f, 5.3f, -1.2f), new(2.4f, 5.45f, -0.3f), 1f);
        // The door with its frame, and a window either side of it and on the walls.
        k.Box(door, new(-0.6f, 0.45f, D), new(0.6f, 2.4f, D + 0.06f));
        k.TiledBox(shutter, new(-0.72f, 2.4f, D), new(0.72f, 2.55f, D + 0.12f), 1f);
        foreach (var (cx, cy, face) in new[] { (-1.9f, 1.7f, 1), (1.9f, 1.7f, 1), (-1.5f, 1.7f, -1), (1.5f, 1.7f, -1) })
        {
            float z = face * (D + 0.02f);
            Vector3 P(float x, float y) => new(x, y, z);
            if (face > 0) k.Quad(window, P(cx - 0.5f, cy - 0.5f), P(cx + 0.5f, cy - 0.5f), P(cx + 0.5f, cy + 0.5f), P(cx - 0.5f, cy + 0.5f));
            else k.Quad(window, P(cx + 0.5f, cy - 0.5f), P(cx - 0.5f, cy - 0.5f), P(cx - 0.5f, cy + 0.5f), P(cx + 0.5f, cy + 0.5f));
            k.TiledBox(stone, new(cx - 0.6f, cy - 0.62f, z - 0.05f), new(cx + 0.6f, cy - 0.5f, z + face * 0.12f), 1f);
            foreach (float sx in new[] { -1f, 1f })
                k.Box(shutter, new(cx + sx * 0.5f - (sx < 0 ? 0.42f : 0), cy - 0.5f, MathF.Min(z, z + face * 0.05f)),
                    new(cx + sx * 0.5f + (sx > 0 ? 0.42f : 0), cy + 0.5f, MathF.Max(z, z + face * 0.05f)));
        }
        foreach (float wz in new[] { -0.6f, 0.6f })
            foreach (float x in new[] { -W - 0.02f, W + 0.02f })
            {
                float y = 1.7f;
                if (x < 0) k.Quad(window, new(x, y - 0.45f, wz + 0.4f), new(x, y - 0.45f, wz - 0.4f), new(x, y + 0.45f, wz - 0.4f),
                    new(x, y + 0.45f, wz + 0.4f));
                else k.Quad(window, new(x, y - 0.45f, wz - 0.4f), new(x, y - 0.45f, wz + 0.4f), new(x, y + 0.45f, wz + 0.4f), new(x, y + 0.45f, wz - 0.4f));
            }
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }

    /// <summary>
    /// The land around a map beyond its walkable ground: a grid whose heights the map gives (rising
    /// away from the map's edge), grass on the gentle cells, rock on the steep ones and earth where
    /// <paramref name="road"/> says a road runs on.
    /// </summary>
    public static ModelData Surroundings(string name, Func<float, float, float> height, Vector2 min, Vector2 max, Func<float, float, bool> road)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData { Name = "grass", Color = Vector4.One, Texture = TexturePainter.Grass(31) });
        m.Materials.Add(new MaterialData { Name = "rock", Color = Vector4.One, Texture = TexturePainter.Rock(32) });
        m.Materials.Add(new MaterialData { Name = "earth", Color = Vector4.One, Texture = TexturePainter.Earth(33) });
        var k = new MeshKit();
        int grass = k.SubMesh(0), rock = k.SubMesh(1), earth = k.SubMesh(2);
        k.Grid(height, min, max, 4f, 5f, (slope, x, z) => road(x, z) ? earth : slope > 0.9f ? rock : grass);
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }

    /// <summary>A stretch of town wall, 4 m along x (centred), 3 m high, with a walk and merlons on top.</summary>
    public static ModelData Wall(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData { Name = "stone", Color = Vector4.One, Texture = TexturePainter.Stone(new(0.6f, 0.57f, 0.52f), 21) });
        var k = new MeshKit();
        int st = k.SubMesh(0);
        k.TiledBox(st, new(-2, -0.5f, -0.45f), new(2, 3f, 0.45f), 1.5f);
        k.TiledBox(st, new(-2, 2.9f, -0.55f), new(2, 3.1f, 0.55f), 1.5f);
        for (int i = 0; i < 4; i++)
            foreach (float side in new[] { -0.45f, 0.45f })
                k.TiledBox(st, new(-1.85f + i, 3.1f, side - 0.1f), new(-1.35f + i, 3.6f, side + 0.1f), 1.5f);
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }

    /// <summary>A square corner tower, 2 m across and 4.6 m high, with a capped top.</summary>
    public static ModelData Tower(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData { Name = "stone", Color = Vector4.One, Texture = TexturePainter.Stone(new(0.56f, 0.53f, 0.5f), 22) });
        m.Materials.Add(new MaterialData { Name = "roof", Color = Vector4.One, Texture = TexturePainter.RoofTiles(new(0.45f, 0.25f, 0.18f), 23) });
        var k = new MeshKit();
        int st = k.SubMesh(0), roof = k.SubMesh(1);
        k.TiledBox(st, new(-1, -0.5f, -1), new(1, 4.2f, 1), 1.5f);
        k.TiledBox(st, new(-1.15f, 4.2f, -1.15f), new(1.15f, 4.4f, 1.15f), 1.5f);
        // A low pyramid cap over the top.
        Vector3 top = new(0, 5.6f, 0);
        Vector3[] c = [new(-1.2f, 4.4f, -1.2f), new(1.2f, 4.4f, -1.2f), new(1.2f, 4.4f, 1.2f), new(-1.2f, 4.4f, 1.2f)];
        for (int i = 0; i < 4; i++)
            k.Triangle(roof, c[(i + 1) % 4], c[i], top, new(1, 1), new(0, 1), new(0.5f, 0));
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }

    /// <summary>The town's way out: two towers 8 m apart (centres) joined by an arch beam with a sign board; the road runs through along z.</summary>
    public static ModelData Arch(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData { Name = "stone", Color = Vector4.One, Texture = TexturePainter.Stone(new(0.6f, 0.57f, 0.52f), 24) });
        m.Materials.Add(new MaterialData { Name = "wood", Color = Vector4.One, Texture = TexturePainter.Planks(new(0.45f, 0.3f, 0.15f), 4, 25, frame: true) });
        var k = new MeshKit();
        int st = k.SubMesh(0), wood = k.SubMesh(1);
        foreach (float x in new[] { -4f, 4f })
        {
            k.TiledBox(st, new(x - 0.75f, -0.5f, -0.75f), new(x + 0.75f, 4.8f, 0.75f), 1.5f);
            k.TiledBox(st, new(x - 0.9f, 4.8f, -0.9f), new(x + 0.9f, 5.1f, 0.9f), 1.5f);
        }
        k.TiledBox(st, new(-3.3f, 4.1f, -0.5f), new(3.3f, 4.8f, 0.5f), 1.5f);
        k.Box(wood, new(-1.6f, 3.3f, -0.56f), new(1.6f, 4.05f, 0.56f));
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }

    public static ModelData Crate(string name)
    {
        var m = new ModelData { Name = name };
        m.Materials.Add(new MaterialData { Name = "wood", Color = Vector4.One, Texture = TexturePainter.Planks(new(0.62f, 0.45f, 0.24f), 4, 7, frame: true) });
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
        m.Materials.Add(new MaterialData
        {
            Name = "water", Shader = "Custom/Normal-Specular", Color = Vector4.One,
            Texture = TexturePainter.Water(new(0.2f, 0.42f, 0.75f), 17)
        });
        var k = new MeshKit();
        int s = k.SubMesh(0);
        k.Box(s, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f));
        m.Meshes.Add(k.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }
}
