using System.Numerics;
using Engine.Assets;
using Engine.Scene3D.Models;
using static ContentBuilder.Models.GeneratedContent;

namespace ContentBuilder.Models;

/// <summary>
/// The sample items' rigid models (weapons for every carry position, a shield, a hat) and the
/// effects a worn item shows: the weapon glow at each flare level, the element blade effects and the
/// dragon effect. Body items reuse the numbered skinned pieces of <see cref="Humanoid"/>.
/// </summary>
public static class AvatarItems
{
    /// <summary>Weapon model numbers of the sample item table (data/model/weapon/{id}).</summary>
    public static readonly int[] WeaponModels = [1001, 1002, 1003, 1004, 1005, 1006];

    /// <summary>The hat number: data/model/{sex}/{sex}10_hr is a rigid piece hung on tag_Hat.</summary>
    public const int HatModel = 10;

    /// <summary>Glow base name; the flare levels 1 to 6 each have their own effect.</summary>
    public const string GlowBase = "glow_white";

    public const string DragonEffect = "longhun01";

    public static IEnumerable<Builder.Asset> Assets()
    {
        foreach (var a in Model("data/model/weapon/1002", Humanoid.Sword("1002"), null, "")) yield return a;
        foreach (var a in Model("data/model/weapon/1003", Bow("1003"), null, "")) yield return a;
        foreach (var a in Model("data/model/weapon/1004", Dagger("1004"), null, "")) yield return a;
        foreach (var a in Model("data/model/weapon/1005", Shield("1005"), null, "")) yield return a;
        foreach (var a in Model("data/model/weapon/1006", GreatBlade("1006"), null, "")) yield return a;
        foreach (var word in new[] { "male", "female" })
            foreach (var a in Model($"data/model/{word}/{word}{HatModel:d2}_hr", Hat($"{word}{HatModel:d2}_hr"), null, "")) yield return a;

        for (int level = 1; level <= 6; level++) yield return Effect($"{GlowBase}_{level:D2}", Glow(level));
        for (int element = 1; element <= 6; element++) yield return Effect($"bf0{element}", Blade(element));
        yield return Effect(DragonEffect, Dragon());
    }

    private static Builder.Asset Effect(string name, TemplateNode root)
    {
        var (bundle, asset) = Builder.Locate("data/effect/combat/" + name, AssetKind.ObjectTemplate);
        return new Builder.Asset(bundle, asset, AssetKind.ObjectTemplate, new ObjectTemplate(asset, root).Write(), "generated");
    }

    private static ModelData Rigid(string name, (string Name, byte[] Texture)[] materials, Action<MeshKit, int[]> build,
        params (string Name, Vector3 At)[] tags)
    {
        var m = new ModelData { Name = name };
        var kit = new MeshKit();
        var subs = new int[materials.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            m.Materials.Add(new MaterialData { Name = materials[i].Name, Color = Vector4.One, Texture = materials[i].Texture });
            subs[i] = kit.SubMesh(i);
        }
        build(kit, subs);
        m.Meshes.Add(kit.Build(name, false));
        m.Nodes.Add(new ModelNode { Name = name });
        m.Nodes.Add(new ModelNode { Name = "mesh", Parent = 0, Mesh = 0 });
        foreach (var (tag, at) in tags) m.Nodes.Add(new ModelNode { Name = tag, Parent = 0, Translation = at });
        return m;
    }

    private static ModelData Bow(string name) =>
        Rigid(name, [("wood", TexturePainter.Planks(new(0.45f, 0.3f, 0.15f), 1, 101)), ("string", TexturePainter.Leather(new(0.9f, 0.9f, 0.85f), 102))],
        (k, s) =>
    {
        k.Box(s[0], new(-0.02f, -0.02f, -0.05f), new(0.02f, 0.02f, 0.05f));
        k.Box(s[0], new(-0.015f, 0.02f, 0f), new(0.015f, 0.5f, 0.06f));
        k.Box(s[0], new(-0.015f, -0.5f, 0f), new(0.015f, -0.02f, 0.06f));
        k.Box(s[1], new(-0.004f, -0.5f, -0.09f), new(0.004f, 0.5f, -0.08f));
    });

    private static ModelData Dagger(string name) =>
        Rigid(name, [("blade", TexturePainter.Metal(new(0.75f, 0.78f, 0.85f), 103)), ("grip", TexturePainter.Leather(new(0.2f, 0.15f, 0.1f), 104))], (k, s) =>
    {
        k.Box(s[1], new(-0.015f, -0.015f, -0.08f), new(0.015f, 0.015f, 0.03f));
        k.Box(s[0], new(-0.02f, -0.006f, 0.03f), new(0.02f, 0.006f, 0.35f));
    }, ("tag_BF00", new(0, 0, 0.2f)));

    private static ModelData Shield(string name) =>
        Rigid(name, [("board", TexturePainter.Planks(new(0.5f, 0.35f, 0.2f), 4, 105, true)), ("boss", TexturePainter.Metal(new(0.7f, 0.7f, 0.75f), 106))],
        (k, s) =>
    {
        k.Box(s[0], new(-0.03f, -0.3f, -0.25f), new(0.03f, 0.3f, 0.25f));
        k.Box(s[1], new(0.03f, -0.06f, -0.06f), new(0.07f, 0.06f, 0.06f));
    });

    private static ModelData GreatBlade(string name) =>
        Rigid(name, [("blade", TexturePainter.Metal(new(0.7f, 0.72f, 0.8f), 107)), ("grip", TexturePainter.Leather(new(0.3f, 0.1f, 0.1f), 108))], (k, s) =>
    {
        k.Box(s[1], new(-0.025f, -0.025f, -0.25f), new(0.025f, 0.025f, 0.06f));
        k.Box(s[1], new(-0.14f, -0.03f, 0.06f), new(0.14f, 0.03f, 0.1f));
        k.Box(s[0], new(-0.06f, -0.01f, 0.1f), new(0.06f, 0.01f, 1.3f));
    }, ("tag_BF00", new(0, 0, 0.8f)), ("tag_BG0", new(0, 0, 0.15f)));

    /// <summary>A round felt hat: wide brim, a crown narrowing to the top, and a band.</summary>
    private static ModelData Hat(string name) => Rigid(name, [("felt", TexturePainter.Cloth(new(0.25f, 0.3f, 0.2f), new(0.2f, 0.25f, 0.15f), 109)),
        ("band", TexturePainter.Cloth(new(0.7f, 0.6f, 0.2f), new(0.6f, 0.5f, 0.15f), 110, true))], (k, s) =>
    {
        // The seam is turned off the axes so that no normal of the round parts lies along one.
        var seam = Vector3.Normalize(new Vector3(0.3f, 0, 1));
        k.Lathe(s[0], new(0, -0.07f, -0.01f), Vector3.UnitY,
            [(0f, 0.17f), (0.02f, 0.21f), (0.035f, 0.2f), (0.045f, 0.12f), (0.13f, 0.11f), (0.17f, 0.08f), (0.19f, 0.03f)], 0, 19, front: seam);
        k.Lathe(s[1], new(0, -0.025f, -0.01f), Vector3.UnitY, [(0f, 0.122f), (0.015f, 0.126f), (0.03f, 0.12f)], 0, 19, front: seam);
    });

    private static TemplateComponent Particles(Vector4 start, Vector4 end, float size, float rate, float life, float speed, string shape) =>
        new TemplateComponent("ParticleSystem").Set("Loop", "true").Set("Duration", "1").Set("StartColor", V(start)).Set("EndColor", V(end))
            .Set("StartSize", F(size)).Set("RateOverTime", F(rate)).Set("StartLifetime", F(life)).Set("StartSpeed", F(speed))
            .Set("Shape", shape).Set("ShapeRadius", "0.05").Set("MaxParticles", "200");

    /// <summary>A glow that rises with the flare level: more, larger and whiter sparks along the model's mesh.</summary>
    private static TemplateNode Glow(int level)
    {
        float t = (level - 1) / 5f;
        var root = new TemplateNode($"{GlowBase}_{level:D2}");
        var glow = new TemplateNode("glow");
        // Light: it adds to the model and the sky behind it.
        glow.Components.Add(Particles(new(0.7f + 0.3f * t, 0.8f + 0.2f * t, 1, 0.9f), new(0.6f, 0.8f, 1, 0), 0.05f + 0.02f * level, 20 + 15 * level, 0.6f,
            0.05f, "Mesh")
            .Set("Blend", "Additive"));
        root.Add(glow);
        return root;
    }

    private static readonly Vector4[] ElementColours =
    [
        new(0.9f, 0.9f, 1, 0.7f), new(1, 0.35f, 0.1f, 0.8f), new(0.3f, 0.6f, 1, 0.8f),
        new(0.4f, 1, 0.3f, 0.8f), new(1, 0.9f, 0.2f, 0.8f), new(0.7f, 0.3f, 1, 0.8f),
    ];

    /// <summary>A blade effect: a trail that the attack switches on, over a few sparks of the element's colour.</summary>
    private static TemplateNode Blade(int element)
    {
        var c = ElementColours[element - 1];
        var root = new TemplateNode($"bf0{element}");
        root.Components.Add(Particles(c, c with { W = 0 }, 0.06f, 12, 0.4f, 0.1f, "Sphere"));
        var trail = new TemplateNode("trail") { Position = new(0, 0, 0.3f) };
        trail.Components.Add(new TemplateComponent("TrailRenderer").Set("TrailTime", "0.25").Set("StartWidth", "0.25").Set("EndWidth", "0").Set("Color", V(c))
            .Set("Emitting", "false"));
        root.Add(trail);
        return root;
    }

    /// <summary>The dragon effect: a gold swirl around the weapon's dragon mount.</summary>
    private static TemplateNode Dragon()
    {
        var root = new TemplateNode(DragonEffect);
        root.Components.Add(Particles(new(1, 0.8f, 0.2f, 1), new(1, 0.3f, 0.05f, 0), 0.12f, 40, 1.2f, 0.3f, "Sphere"));
        return root;
    }
}
