/*
 * Checks the content that SampleContent generates against what the engine can read and what
 * callers ask for by name. One test walks the assets for readable models, valid templates and
 * required names; another inspects textures, normals and terrain weights. The last feeds damaged
 * strings straight to a Terrain component. The first two register the 3D components before they
 * touch templates or scenes.
 */
using Engine.Assets;
using Engine.Scene3D.Models;

namespace Engine.Tests.Scene3D;

public class GeneratedContentTests : EngineTest
{
    [Fact]
    public void Every_generated_model_reads_and_every_template_names_known_components()
    {
        // Must come before Validate, which checks component names against the registry.
        Engine.Scene3D.Scene3DComponents.Register();
        var assets = SampleContent.Assets;
        foreach (var a in assets)
        {
            if (a.Kind == AssetKind.Model) Assert.NotNull(GltfModelReader.TryRead(a.Bytes, a.Name));
            else if (a.Kind is AssetKind.ObjectTemplate or AssetKind.Scene)
                Assert.Empty(ComponentRegistry.Validate(ObjectTemplate.Read(a.Name, a.Bytes)));
        }
        // The pieces the avatar assembles by default, and the clips the world asks for first.
        foreach (var sex in new[] { "male", "female" })
        {
            // Asset names join the two parts, for example "male00_hr" in bundle "data/model/male".
            // Changing either scheme breaks the lookup.
            foreach (var part in new[] { "00_hr", "04_hr", "00_fc", "04_fc", "01_ss", "01_xs", "01_hw", "01_bo" })
                Assert.Contains(assets, a => a.Bundle == "data/model/" + sex && a.Name == sex + part && a.Kind == AssetKind.ObjectTemplate);
            // Filters by kind as well as name, so only a model asset is handed to the reader.
            // First throws if there is none.
            var skel = GltfModelReader.TryRead(assets.First(a => a.Name == sex + "_skeleton" && a.Kind == AssetKind.Model).Bytes, "s")!;
            foreach (var clip in new[] { "std1", "std3", "zee1", "zee2", "rdy1", "wlk1", "run1", "atk1", "hurt", "dead", "jmp1", "jmp2", "jmp3" })
                Assert.NotNull(skel.FindClip(clip));
            // FindNode returns an index, with a negative value for a missing node; the tag is
            // passed as the failure message.
            foreach (var tag in new[] { "Bip001 Head", "tag_head", "tag_Face", "tag_RHd", "tag_LHd", "tag_Wep1", "tag_Wep5", "tag_Back" })
                Assert.True(skel.FindNode(tag) >= 0, tag);
        }
        Assert.Contains(assets, a => a.Bundle == "data/scene/select" && a.Kind == AssetKind.Scene);
        Assert.Contains(assets, a => a.Bundle == "data/scene/prestart" && a.Kind == AssetKind.Scene);
        Assert.Contains(assets, a => a.Bundle == "data/model/weapon" && a.Name == "1001");
    }

    [Fact]
    public void Generated_models_are_textured_and_rounded_and_the_terrain_has_blended_layers()
    {
        Engine.Scene3D.Scene3DComponents.Register();
        foreach (var a in SampleContent.Assets.Where(a => a.Kind == AssetKind.Model && !a.Name.EndsWith("_skeleton", StringComparison.Ordinal)))
        {
            var model = GltfModelReader.TryRead(a.Bytes, a.Name)!;
            // Bytes 1 and 2 of a PNG signature are "PN". The signature is 8 bytes long, so more
            // than 8 means that data follows it.
            foreach (var m in model.Materials)
                Assert.True(m.Texture is { Length: > 8 } t && t[1] == (byte)'P' && t[2] == (byte)'N', $"{a.Name}: material {m.Name} has no picture");
            var mats = Engine.Scene3D.ModelLibrary.MaterialsOf(model);
            Assert.All(mats, m => Assert.IsType<byte[]>(m.MainTexture));
            // Bodies (roles, monsters, NPCs) are smooth: almost no normal lies along an axis, as a box's do.
            if (a.Bundle is not ("data/model/male" or "data/model/female" or "data/model/sprite")) continue;
            var normals = model.Meshes.SelectMany(x => x.Normals).ToList();
            // For a unit normal, a largest component above 0.999 means it lies within about 2.6
            // degrees of an axis.
            int boxy = normals.Count(n => MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))) > 0.999f);
            // Integer division: a body with fewer than 10 normals gives a limit of 0 and fails
            // even with no boxy normal.
            Assert.True(boxy < normals.Count / 10, $"{a.Name}: {boxy} of {normals.Count} normals lie along an axis");
        }

        var scene = ObjectTemplate.Read("m01", SampleContent.Assets.First(a => a.Kind == AssetKind.Scene && a.Name == "m01").Bytes);
        var map = SampleContent.Spawn(scene);
        var terrain = map.GetComponentInChildren<Engine.Scene3D.Terrain>()!;
        Assert.Equal(3, terrain.LayerImages.Length);
        var w = terrain.SplatWeights!;
        Assert.Equal(terrain.Resolution * terrain.Resolution * 3, w.Length);
        // Weights are interleaved, three bytes per ground sample, so layer 1 of sample 4 is w[13].
        // Above 128 of 255 means the layer dominates at least one sample.
        for (int layer = 0; layer < 3; layer++)
            Assert.True(Enumerable.Range(0, w.Length / 3).Any(i => w[i * 3 + layer] > 128), $"layer {layer} covers no ground");
    }

    [Fact]
    public void Damaged_terrain_layers_or_weights_leave_the_plain_ground()
    {
        var go = new Engine.Scene.GameObject("t");
        var t = go.AddComponent<Engine.Scene3D.Terrain>();
        // Four samples in all, so two layers need 4 * 2 = 8 weights.
        t.Resolution = 2;
        // Only the second entry is invalid base64, yet no layer is kept: the list is accepted
        // whole or not at all.
        t.Layers = "AAAA;not base64!";
        Assert.Empty(t.LayerImages);
        t.Layers = "AAAA;AAAA";
        t.Splat = Engine.Scene3D.Terrain.EncodeSplat([1, 0, 0.5f, 0.5f, 0, 1]); // three samples' worth, four needed
        Assert.Null(t.SplatWeights);
        t.Splat = Engine.Scene3D.Terrain.EncodeSplat([1, 0, 0.5f, 0.5f, 0, 1, 0, 0]);
        // Weights from 0 to 1 are stored as bytes: 0.5 * 255 = 127.5 becomes 128.
        Assert.Equal([255, 0, 128, 128, 0, 255, 0, 0], t.SplatWeights!);
    }
}
