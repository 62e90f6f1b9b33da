/*
 * Generates five small models to lie on the ground, each built from simple solids with painted
 * textures. Assets walks a table of number, model and collider size and sends each row through
 * GeneratedContent.Model, which yields the binary and its template. The shape methods fill a
 * MeshKit and pass it to One, which wraps it as a model with a single node. Shapes are modelled
 * upwards from the ground plane at y = 0, and each collider size in the table is set by hand to
 * enclose its shape.
 */
using System.Numerics;
using Engine.Scene3D.Models;

namespace ContentBuilder.Models;

/// <summary>
/// The models of items lying on the ground, "data/model/item/{n}" by the item table's "drop" number:
/// 1 a money pouch, 2 a fat pouch (much money), 3 a bottle, 4 a blade, 5 a folded armour. Each
/// carries a box collider so the pointer finds it.
/// </summary>
public static class GroundItems
{
    public static IEnumerable<Builder.Asset> Assets()
    {
        foreach (var (n, model, size) in new (int, ModelData, Vector3)[]
        {
            (1, Pouch("1", 0.16f), new(0.4f, 0.4f, 0.4f)),
            (2, Pouch("2", 0.24f), new(0.55f, 0.55f, 0.55f)),
            (3, Bottle("3"), new(0.3f, 0.5f, 0.3f)),
            (4, Blade("4"), new(0.3f, 0.2f, 1f)),
            (5, Armour("5"), new(0.7f, 0.25f, 0.6f)),
        })
        {
            // The collider is centred at half its height so that it rises from the ground: the
            // bottle's 0.5 gives a centre of 0,0.25,0. Its size is independent of the mesh, so a
            // shape that grows needs its table row changed too.
            var box = size;
            foreach (var a in GeneratedContent.Model($"data/model/item/{n}", model, root =>
                root.Components.Add(new Engine.Assets.TemplateComponent("BoxCollider").Set("Center", GeneratedContent.V(new Vector3(0, box.Y / 2, 0)))
                    .Set("Size", GeneratedContent.V(box))), ""))
                yield return a;
        }
    }

    /// <summary>
    /// Materials must arrive in the order of the kit's submesh numbers, since the mesh refers to
    /// them by position. The kit is built with false, where the skinned humanoid pieces pass true.
    /// </summary>
    private static ModelData One(string name, MeshKit kit, params MaterialData[] materials)
    {
        var m = new ModelData { Name = name };
        m.Materials.AddRange(materials);
        m.Meshes.Add(kit.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name, Mesh = 0 });
        return m;
    }

    private static ModelData Pouch(string name, float r)
    {
        var kit = new MeshKit();
        int cloth = kit.SubMesh(0), cord = kit.SubMesh(1);
        // Centre height and vertical radius are both 0.9 r, so the bag just touches the ground.
        // The neck above ends at 2 r, which is 0.32 for the small pouch and 0.48 for the fat one,
        // inside their colliders of 0.4 and 0.55.
        kit.Ellipsoid(cloth, new(0, r * 0.9f, 0), new(r, r * 0.9f, r), 0);
        kit.Lathe(cloth, new(0, r * 1.6f, 0), Vector3.UnitY, [(0, r * 0.25f), (r * 0.4f, r * 0.45f)], 0);
        kit.Box(cord, new(-r * 0.3f, r * 1.55f, -r * 0.3f), new(r * 0.3f, r * 1.65f, r * 0.3f));
        return One(name, kit,
            new MaterialData { Name = "cloth", Color = Vector4.One, Texture = TexturePainter.Leather(new(0.55f, 0.38f, 0.18f), 71) },
            new MaterialData { Name = "cord", Color = Vector4.One, Texture = TexturePainter.Cloth(new(0.9f, 0.75f, 0.2f), new(0.7f, 0.55f, 0.1f), 75) });
    }

    private static ModelData Bottle(string name)
    {
        var kit = new MeshKit();
        int glass = kit.SubMesh(0), cork = kit.SubMesh(1);
        // Each profile pair is a height along the axis and a radius there. The glass ends at 0.38,
        // exactly where the cork begins.
        kit.Lathe(glass, Vector3.Zero, Vector3.UnitY, [(0, 0.01f), (0.01f, 0.11f), (0.2f, 0.12f), (0.28f, 0.05f), (0.38f, 0.04f)], 0);
        kit.Box(cork, new(-0.035f, 0.38f, -0.035f), new(0.035f, 0.44f, 0.035f));
        return One(name, kit,
            new MaterialData
            {
                Name = "glass", Shader = "Custom/Normal-Specular", Color = Vector4.One,
                Texture = TexturePainter.Metal(new(0.85f, 0.2f, 0.25f), 76)
            },
            new MaterialData { Name = "cork", Color = Vector4.One, Texture = TexturePainter.Leather(new(0.6f, 0.45f, 0.3f), 77) });
    }

    private static ModelData Blade(string name)
    {
        var kit = new MeshKit();
        int blade = kit.SubMesh(0), grip = kit.SubMesh(1);
        // Lying flat, the point forward.
        kit.Box(grip, new(-0.025f, 0.02f, -0.45f), new(0.025f, 0.06f, -0.28f));
        // The guard takes the grip's submesh and so its leather. Grip, guard and blade meet end to
        // end at z -0.28 and -0.24, and the whole is 0.9 long inside a collider of 1.
        kit.Box(grip, new(-0.1f, 0.02f, -0.28f), new(0.1f, 0.06f, -0.24f));
        kit.Box(blade, new(-0.035f, 0.03f, -0.24f), new(0.035f, 0.05f, 0.45f));
        return One(name, kit,
            new MaterialData
            {
                Name = "blade", Shader = "Custom/Normal-Specular", Color = Vector4.One,
                Texture = TexturePainter.Metal(new(0.8f, 0.82f, 0.9f), 72)
            },
            new MaterialData { Name = "grip", Color = Vector4.One, Texture = TexturePainter.Leather(new(0.4f, 0.25f, 0.1f), 73) });
    }

    private static ModelData Armour(string name)
    {
        var kit = new MeshKit();
        int hide = kit.SubMesh(0);
        kit.Box(hide, new(-0.3f, 0, -0.25f), new(0.3f, 0.1f, 0.25f));
        // The upper fold starts at 0.1, where the lower one ends, and is smaller, so the stack
        // reads as folded layers.
        kit.Box(hide, new(-0.25f, 0.1f, -0.2f), new(0.25f, 0.18f, 0.15f));
        return One(name, kit, new MaterialData { Name = "hide", Color = Vector4.One, Texture = TexturePainter.Leather(new(0.5f, 0.32f, 0.16f), 74) });
    }
}
